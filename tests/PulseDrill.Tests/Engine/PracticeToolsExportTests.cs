using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// "4 Beat" exported with a ramp from 80 to 120 by 4 every 2 bars, every clip a 96-frame rectangle,
/// rendered once for the whole class: the metronome alone, and the metronome with the reference
/// and every fourth bar muted.
/// </summary>
public sealed class RampedTracks : IDisposable
{
    public const int Rate = 48000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulsedrill-ramp-" + Guid.NewGuid().ToString("N"));

    public RampedTracks()
    {
        Directory.CreateDirectory(_dir);
        Clicks = Render("clicks.wav", reference: false, mute: null);
        Muted = Render("muted.wav", reference: true, mute: "3:1");
    }

    /// <summary>Left channel of the metronome-only track.</summary>
    public float[] Clicks { get; }
    /// <summary>Left channel of the track with the reference and the bars 3, 7, 11, … muted.</summary>
    public float[] Muted { get; }

    private float[] Render(string name, bool reference, string? mute)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("MetronomeVolume", 100);
        prefs.SetInt("ReferenceVolume", 100);
        string file = Path.Combine(_dir, name);
        int code = PracticeExport.Run(new ExportOptions
        {
            OutputPath = file,
            Beat = "4 Beat",
            Tempo = 80,
            Ramp = "80:120:4:2",
            Mute = mute,
            Seconds = 60,
            Reference = reference,
            Metronome = true,
            Preferences = prefs,
            Clips = new ProbeClips(),
        }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var clip = WavFile.Read(file);
        var left = new float[clip.Frames];
        for (long f = 0; f < clip.Frames; f++) left[f] = clip.Samples[f * clip.Channels];
        return left;
    }

    /// <summary>Frames from the first click to each beat's click, from the bar lengths in exact decimals.</summary>
    public static long ExpectedBeatFrame(int beat)
    {
        decimal frames = 0;
        for (int b = 0; b < beat; b++)
        {
            int bar = b / 4;
            int tempo = Math.Min(80 + 4 * (bar / 2), 120);
            frames += 60m * Rate / tempo;
        }
        return (long)Math.Round(frames, MidpointRounding.AwayFromZero);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public sealed class PracticeToolsExportTests : IClassFixture<RampedTracks>
{
    private readonly RampedTracks _t;

    public PracticeToolsExportTests(RampedTracks tracks) => _t = tracks;

    private static List<(long Start, int Length)> Pulses(float[] mono) => ProbeClips.Pulses(mono, 0);

    /// <summary>
    /// The first click of each new tempo falls where the old tempo's two bars end: bar lengths
    /// 240 / tempo seconds, summed exactly and rounded once to a frame.
    /// </summary>
    [Theory]
    [InlineData(2, 84, 288000)]
    [InlineData(4, 88, 562286)]
    [InlineData(6, 92, 824104)]
    [InlineData(8, 96, 1074539)]
    [InlineData(10, 100, 1314539)]
    [InlineData(12, 104, 1544939)]
    [InlineData(14, 108, 1766477)]
    [InlineData(16, 112, 1979810)]
    [InlineData(18, 116, 2185525)]
    [InlineData(20, 120, 2384145)]
    [InlineData(22, 120, 2576145)]
    public void Each_join_falls_at_the_sum_of_the_bar_lengths(int bar, int tempoFrom, long frameFromFirstClick)
    {
        var pulses = Pulses(_t.Clicks);
        long first = pulses[0].Start;
        int beat = bar * 4;
        Assert.Equal(frameFromFirstClick, pulses[beat].Start - first);
        Assert.InRange(pulses[beat].Length, 47, 48); // a bar line: the octave-up click
        // From the join on, the beats are the new tempo's length apart (within the frame rounding).
        double beatFrames = 60.0 * RampedTracks.Rate / tempoFrom;
        Assert.InRange(pulses[beat + 1].Start - pulses[beat].Start, Math.Floor(beatFrames), Math.Ceiling(beatFrames));
    }

    [Fact]
    public void Every_click_of_the_track_is_at_its_computed_frame_and_the_ramp_stays_at_120()
    {
        var pulses = Pulses(_t.Clicks);
        long first = pulses[0].Start;
        Assert.InRange(first, 72000, 72000 + 2400); // two beats at 80 after Play, pressed within the first frames
        Assert.True(pulses.Count > 90, $"{pulses.Count} clicks");
        for (int k = 0; k < pulses.Count; k++)
            Assert.Equal(RampedTracks.ExpectedBeatFrame(k), pulses[k].Start - first);
        Assert.Equal(24000, pulses[^1].Start - pulses[^2].Start);
    }

    [Fact]
    public void Muted_bars_lose_exactly_their_metronome_clicks_and_keep_the_reference()
    {
        var pulses = Pulses(_t.Muted);
        long first = pulses[0].Start;
        Assert.True(pulses.Count > 90, $"{pulses.Count} pulses");
        for (int k = 0; k < pulses.Count; k++)
        {
            Assert.Equal(RampedTracks.ExpectedBeatFrame(k), pulses[k].Start - first);
            // Reference and click together are twice as loud as the reference alone.
            float level = _t.Muted[pulses[k].Start + 10];
            bool mutedBar = k / 4 % 4 == 3;
            Assert.True(mutedBar ? level < 0.75f : level > 0.75f, $"beat {k} (bar {k / 4}) level {level}");
        }
    }
}
