using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class FrameLoopTests
{
    private sealed class StepRecorder : Component
    {
        public readonly List<(long step, string what)> Log = new();
        protected override void FixedUpdate() => Log.Add((Scene.FixedStepCount, "step"));
        protected override void Update() => Log.Add((Scene.FixedStepCount, "frame"));
    }

    [Fact]
    public void Steps_follow_the_clock_not_the_frames_and_events_land_between_their_steps()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var rec = scene.Create("r").AddComponent<StepRecorder>();
        var loop = new FrameLoop(scene);
        var delivered = new List<long>();
        scene.Ui.AddKeyHandler((k, r) => { delivered.Add(scene.FixedStepCount); return true; });

        loop.RunFrame(0, 0, Array.Empty<InputEvent>());           // step 0
        // a 33 ms frame: steps 1..6 are due; a key at 0.0121 s falls between step 2 (0.010) and step 3 (0.015)
        loop.RunFrame(0.033, 0.033, new[] { InputEvent.KeyDown(0.0121, Key.F) });
        Assert.Equal(7, loop.StepsRun);
        Assert.Equal(new long[] { 3 }, delivered);              // handled right before step 3
        Assert.Equal(7, rec.Log.Count(l => l.what == "step"));
        Assert.Equal(2, rec.Log.Count(l => l.what == "frame"));

        // a stall: all overdue steps run, none is skipped
        loop.RunFrame(0.5, 0.5, Array.Empty<InputEvent>());
        Assert.Equal(101, loop.StepsRun);
    }

    /// <summary>
    /// An event whose time is a step's time worked out another way (here in milliseconds) can come
    /// out a rounding error later than the loop's own step time; it is still that step's event.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(15)]
    [InlineData(21)]
    public void An_event_on_a_steps_time_goes_to_that_step_whatever_the_rounding(long k)
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var loop = new FrameLoop(scene);
        const double origin = 1.0 / 60;
        double onStep = (origin * 1000 + k * 5) / 1000;
        double justAfter = onStep + 1e-6;
        loop.StartAt(origin);
        Assert.True(onStep > loop.StepTime(k), "the case needs a time that rounds above the step's");
        var delivered = new List<(double time, long step)>();
        loop.Delivering = e => delivered.Add((e.Time, loop.StepsRun));
        loop.Advance(origin + (k + 3) * Scene.FixedStep, new[] { InputEvent.KeyDown(onStep, Key.F), InputEvent.KeyDown(justAfter, Key.G) });
        Assert.Equal(new[] { (onStep, k), (justAfter, k + 1) }, delivered);
        Assert.Equal(k, loop.StepFor(onStep));
        Assert.Equal(k + 1, loop.StepFor(justAfter));
    }

    [Fact]
    public void Audio_time_inside_a_step_is_the_steps_own_time()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var seen = new List<double>();
        scene.Create("p").AddComponent<AudioTimeProbe>().Seen = seen;
        var loop = new FrameLoop(scene);
        loop.RunFrame(1.0, 1.0, Array.Empty<InputEvent>());
        loop.RunFrame(1.0121, 1.0121, Array.Empty<InputEvent>());
        Assert.Equal(new[] { 1.0, 1.005, 1.01 }, seen.Select(v => Math.Round(v, 9)));
    }

    private sealed class AudioTimeProbe : Component
    {
        public List<double> Seen = null!;
        protected override void FixedUpdate() => Seen.Add(Scene.AudioTime);
    }
}
