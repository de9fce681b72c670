using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// The whole app scene on a headless host: built by the scene builder, started by its first frame
/// (which resets the settings onto the rig's memory store), then driven frame by frame.
/// </summary>
internal sealed class EngineRig
{
    public EngineRig(Action<MemoryPreferenceStore>? settings = null, IClipProvider? clips = null, IAccelerometer? accelerometer = null, string? language = null, TextWriter? log = null,
        Func<IPreferenceStore, IPreferenceStore>? wrapStore = null)
    {
        Prefs = new MemoryPreferenceStore();
        settings?.Invoke(Prefs);
        Services = PlatformServices.CreateHeadless(seed: 7, preferences: wrapStore?.Invoke(Prefs) ?? Prefs);
        Services.Log = log ?? TextWriter.Null;
        if (language != null) Services.SystemLanguage = language;
        Services.MemoryCollection = Memory;
        if (clips != null) Services.Clips = clips;
        if (accelerometer != null) Services.Accelerometer = accelerometer;
        Scene = new Scene(Services);
        Ctx = SceneBuilder.Build(Scene);
        Host = new HeadlessHost(Scene);
        Host.Frame();
    }

    public MemoryPreferenceStore Prefs { get; }
    public PlatformServices Services { get; }
    public RecordingMemoryCollection Memory { get; } = new();
    public Scene Scene { get; }
    public SceneContext Ctx { get; }
    public HeadlessHost Host { get; }
    public GameManager Gm => Ctx.GameManager;
    public AppSettings Settings => Ctx.Settings;
    public PulseDrill.History.HistoryRecorder History => Scene.FindComponent<PulseDrill.History.HistoryRecorder>()!;
    public Autoplay Autoplay => Scene.FindComponent<Autoplay>()!;
    public PracticeTools Practice => Scene.FindComponent<PracticeTools>()!;

    /// <summary>Settings as the store holds them before start-up.</summary>
    public static Action<MemoryPreferenceStore> With(params (string Key, int Value)[] values) => p =>
    {
        foreach (var (k, v) in values) p.SetInt(k, v);
    };

    /// <summary>Runs frames until the controller is in <paramref name="state"/>.</summary>
    public void RunUntilState(State state, double maxSeconds = 60) =>
        Assert.True(Host.RunUntil(() => Gm.currentState == state, maxSeconds), $"state {state} not reached; still {Gm.currentState}");

    /// <summary>
    /// Runs frames until a fixed step has left the controller in <paramref name="state"/>, checked
    /// between steps: a state that lasts fewer steps than a frame holds is not missed.
    /// </summary>
    public void RunUntilStepState(State state, double maxSeconds = 60)
    {
        bool seen = false;
        var previous = Host.Loop.BeforeStep;
        Host.Loop.BeforeStep = n =>
        {
            previous?.Invoke(n);
            if (Gm.currentState == state) seen = true;
        };
        try
        {
            Assert.True(Host.RunUntil(() => seen || Gm.currentState == state, maxSeconds), $"state {state} not reached; now {Gm.currentState}");
        }
        finally
        {
            Host.Loop.BeforeStep = previous;
        }
    }

    public void StartChallenge()
    {
        Gm.ChallengeButton!.Click();
        RunUntilState(State.Challenge);
    }

    public int Count(string name) => Gm.AudioObject!.Children.Count(c => c.Name == name && !c.IsDestroyed);
}

/// <summary>
/// Snapshots of the controller taken before every fixed step, that is after the previous one:
/// the snapshot whose count is c + 1 shows what the step with count c left behind.
/// </summary>
internal sealed class StepLog
{
    public readonly record struct Snap(State State, int Count, double ScorePosition, double Elapsed, bool Ring, bool Text,
        string Word, bool IndicatorLayer, bool NotesLayer, bool Valid);

    public List<Snap> Snaps { get; } = new();

    public StepLog(EngineRig rig)
    {
        var gm = rig.Gm;
        rig.Host.Loop.BeforeStep = _ => Snaps.Add(new Snap(gm.currentState, gm.stateCount, gm.scorePosition, gm.elapsedTime,
            gm.CountDownCircleObject!.ActiveSelf, gm.CountDownText!.GameObject.ActiveSelf, gm.CountDownText.Value,
            gm.IndicatorBaseSprite!.ActiveSelf, gm.NotesBaseSprite!.ActiveSelf, gm.validScore));
    }

    /// <summary>The state after the Challenge step with count <paramref name="c"/>.</summary>
    public Snap AfterChallengeStep(int c) => Snaps.First(s => s.State == State.Challenge && s.Count == c + 1);

    /// <summary>The count of the first Challenge step after which <paramref name="test"/> holds.</summary>
    public int FirstChallengeStep(Func<Snap, bool> test) => Snaps.First(s => s.State == State.Challenge && s.Count > 0 && test(s)).Count - 1;
}

/// <summary>Clips that are rectangles of a known height and length, so onsets and pitch can be read off the mix.</summary>
internal sealed class ProbeClips : IClipProvider
{
    public const int Frames = 96;
    public const float Level = 0.5f;

    public AudioClip? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var samples = new float[Frames];
        Array.Fill(samples, Level);
        return new AudioClip(name, 48000, 1, samples);
    }

    /// <summary>Start frame and length (frames above half height) of every pulse in a mono track.</summary>
    public static List<(long Start, int Length)> Pulses(IReadOnlyList<float> mono, long firstFrame)
    {
        var pulses = new List<(long, int)>();
        int i = 0;
        while (i < mono.Count)
        {
            if (mono[i] == 0) { i++; continue; }
            int start = i;
            int above = 0;
            while (i < mono.Count && mono[i] != 0)
            {
                if (mono[i] > 0.1f) above++;
                i++;
            }
            pulses.Add((firstFrame + start, above));
        }
        return pulses;
    }
}

/// <summary>Captures the left channel of the rendered mix from the moment it is attached.</summary>
internal sealed class MixCapture
{
    public List<float> Left { get; } = new();
    public long FirstFrame { get; }

    public MixCapture(EngineRig rig)
    {
        FirstFrame = rig.Services.Audio.FramesRendered;
        rig.Host.AudioSink = span =>
        {
            for (int i = 0; i < span.Length; i += 2) Left.Add(span[i]);
        };
    }
}

/// <summary>An accelerometer whose reading the test sets.</summary>
internal sealed class ScriptedAccelerometer : IAccelerometer
{
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public int Samples { get; private set; }
    public void Sample(double time) => Samples++;

    /// <summary>A reading of the given length along −z.</summary>
    public void SetLength(float m) => Acceleration = new Vector3(0, 0, -m);
}
