using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Run;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Run;

/// <summary>
/// The exported tracks against the app: the whole scene's Play, or a challenge, on a headless host
/// and the same settings rendered by <see cref="PracticeTrack"/> without a scene give the same mix,
/// sample for sample, sounds cut when their player's life or the challenge ends included.
/// </summary>
public class PlayTrackMatchesTheAppTests
{
    public static TheoryData<string, double> Cases() => new()
    {
        // stored settings (key=value, ...), seconds
        { "Beat=0,Tempo=120", 4 },
        // Big Ben and Hard Clasher ring for about 4 s: their players' end at 2.6 s cuts them.
        { "Beat=14,Tempo=240,MetronomeSoundType=6,ReferenceSoundType=21", 6 },
        { "Beat=9,Tempo=30,ReferenceOnOff=0,MetronomeVolume=35", 5 },
        { "Beat=3,RampOnOff=1,RampStartTempo=60,RampEndTempo=200,RampStep=70,RampBars=1,MuteOnOff=1,MutePlayBars=1,MuteBars=1,MuteReference=1", 8 },
    };

    private static MemoryPreferenceStore Store(string settings)
    {
        var store = new MemoryPreferenceStore();
        foreach (var pair in settings.Split(','))
        {
            var kv = pair.Split('=');
            store.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return store;
    }

    /// <summary>The app's mix from the press of <paramref name="press"/>'s button after the first frame.</summary>
    private static List<float> AppMix(string settings, long samples, Func<GameManager, Button> press)
    {
        var app = new List<float>();
        var scene = new Scene(PlatformServices.CreateHeadless(seed: 1, preferences: Store(settings)));
        var gm = SceneBuilder.Build(scene).GameManager;
        var host = new HeadlessHost(scene);
        host.Frame();
        host.AudioSink = block => { foreach (float v in block) if (app.Count < samples) app.Add(v); };
        press(gm).Click();
        Assert.True(host.RunUntil(() => app.Count >= samples, samples / 96000.0 + 1));
        Assert.Contains(app, v => v != 0);
        return app;
    }

    private static void AssertSame(List<float> app, List<float> rendered) =>
        Assert.True(app.SequenceEqual(rendered), $"the mixes part at sample {app.Zip(rendered).TakeWhile(x => x.First == x.Second).Count()} of {app.Count}");

    [Theory]
    // stored settings, duration: the count-in and the run, the last sounds cut at its end
    [InlineData("Beat=0,Tempo=120,Duration=10", 10)]
    [InlineData("Beat=14,Tempo=240,Duration=10,MetronomeOnOff=0,ReferenceOnOff=0,MetronomeSoundType=6,ReferenceSoundType=21", 10)]
    [InlineData("Beat=26,Tempo=30,Duration=10,MetronomeVolume=40", 10)]
    public void The_challenge_track_is_the_apps_challenge(string settings, int duration)
    {
        var s = new AppSettings(Store(settings));
        s.InitVariables();
        double seconds = CountIn.Seconds(s.Tempo) + duration + 1;
        long samples = (long)Math.Round(seconds * 48000) * 2;
        var app = AppMix(settings, samples, gm => gm.ChallengeButton!);

        var services = PlatformServices.CreateHeadless(seed: 1, preferences: Store(settings));
        var sounds = Catalogues.Sounds();
        var track = new PracticeTrack(services.Audio, services.Clips.Load(sounds[s.MetronomeSoundType].FileName), services.Clips.Load(sounds[s.ReferenceSoundType].FileName));
        var run = new ChallengeRun(Catalogues.Beat(s.Beat, UserBeatInputField.DefaultText)!, new ChallengeOptions
        {
            Tempo = s.Tempo,
            Duration = s.Duration,
            Metronome = s.MetronomeOnOff == 1,
            Reference = s.ReferenceOnOff == 1,
        });
        var rendered = new List<float>();
        track.StartUp();
        while (rendered.Count < samples)
            track.Frame(run, track.StartTime, s.MetronomeVolume, s.ReferenceVolume, block => { foreach (float v in block) if (rendered.Count < samples) rendered.Add(v); });
        Assert.True(run.Ended);
        AssertSame(app, rendered);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_track_is_the_apps_play(string settings, double seconds)
    {
        long samples = (long)Math.Round(seconds * 48000) * 2;
        var app = AppMix(settings, samples, gm => gm.PlayButton!);

        var services = PlatformServices.CreateHeadless(seed: 1, preferences: Store(settings));
        var s = new AppSettings(services.Preferences);
        s.InitVariables();
        var sounds = Catalogues.Sounds();
        var track = new PracticeTrack(services.Audio, services.Clips.Load(sounds[s.MetronomeSoundType].FileName), services.Clips.Load(sounds[s.ReferenceSoundType].FileName));
        var p = s.Practice;
        var map = p.RampOn ? TempoMap.Ramp(p.RampStartTempo, p.RampEndTempo, p.RampStep, p.RampBars, p.RampLoop == 1) : TempoMap.Constant(s.Tempo);
        var run = new PlayRun(Catalogues.Beats()[s.Beat], map, s.PlayOptionsNow(), track.StartTime);
        var rendered = new List<float>();
        track.StartUp();
        while (rendered.Count < samples) track.Frame(run, block => { foreach (float v in block) if (rendered.Count < samples) rendered.Add(v); });

        AssertSame(app, rendered);
    }
}
