using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Result;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// A press is timed by its own stamp against when its note was heard: not by the 5 ms step that
/// handled it, and not by where the note stood on the clock when the device plays it later.
/// </summary>
public class PressTimingTests
{
    /// <summary>
    /// "4 Beat" at 120 for 10 s, a key press on every beat from START at the note's heard time plus
    /// <paramref name="biasMs"/>, with the device hearing each frame <paramref name="heardLagMs"/>
    /// after its place on the clock.
    /// </summary>
    private static TimingFigures Run(double biasMs, double heardLagMs, double jitterMs = 0)
    {
        var app = new AppRun(120, 10);
        app.Scene.Services.Audio.Timing.HeardLag = heardLagMs / 1000;
        var rng = new Random(3);
        return app.ChallengeWithKeys(AppRun.EveryBeatBothKeys(120, 10, t => t + (heardLagMs + biasMs + (rng.NextDouble() - 0.5) * jitterMs) / 1000).ToList());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3.0, 0)]
    [InlineData(2.3, 0)]
    [InlineData(7.9, 0)]
    [InlineData(20, 12.5)]
    [InlineData(-4.1, 31)]
    public void The_error_of_a_press_is_its_stamp_minus_the_heard_time_of_its_note(double biasMs, double heardLagMs)
    {
        var f = Run(biasMs, heardLagMs);
        Assert.Equal(21, f.Count);
        Assert.All(f.Hits, h => Assert.Equal(biasMs, h.ErrorMs, 0.01));
    }

    [Fact]
    public void The_spread_of_presses_between_steps_is_their_own()
    {
        // Presses spread evenly over ±8 ms: one per step would count them in 5 ms pieces.
        var f = Run(10, 0, jitterMs: 16);
        var rng = new Random(3);
        var truth = Enumerable.Range(0, 21).Select(_ => 10 + (rng.NextDouble() - 0.5) * 16).ToArray();
        Assert.Equal(truth.Average(), f.All.Mean, 0.01);
        for (int k = 0; k < truth.Length; k++) Assert.Equal(truth[k], f.Hits[k].ErrorMs, 0.01);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0013)]
    [InlineData(0.0049)]
    public void Every_press_sounds_the_device_delay_after_its_stamp(double phase)
    {
        var rig = new EngineRig();
        rig.Services.Audio.Timing.PressDelay = 0.027;
        var times = new List<double>();
        for (int k = 0; k < 4; k++)
        {
            double at = rig.Host.Now + 0.2 + phase + k * 0.0007;
            rig.Host.Schedule(InputEvent.KeyDown(at, Key.J));
            rig.Host.Schedule(InputEvent.KeyUp(at + 0.03, Key.J));
            times.Add(at);
            rig.Host.RunFor(0.3);
            var placed = PadSounds(rig.Scene).Max();
            Assert.Equal(at + 0.027, placed, 9);
        }
    }

    [Fact]
    public void Without_a_device_delay_a_press_sounds_with_the_next_frame()
    {
        var rig = new EngineRig();
        rig.Host.Schedule(InputEvent.KeyDown(rig.Host.Now + 0.1013, Key.J));
        rig.Host.RunFor(0.3);
        Assert.Empty(PadSounds(rig.Scene));
    }

    /// <summary>Times the pad's sound copies were placed at.</summary>
    private static List<double> PadSounds(Scene scene)
    {
        var found = new List<double>();
        void Walk(GameObject o)
        {
            var src = o.GetComponent<AudioSource>();
            if (src != null && o.Name.StartsWith("AudioSourcePad", StringComparison.Ordinal) && double.IsFinite(src.ScheduledTime)) found.Add(src.ScheduledTime);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in scene.Roots) Walk(r);
        return found;
    }
}
