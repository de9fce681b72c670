using PulseDrill.Desktop.Hosting;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

/// <summary>The wait for the GL before the swap: input and fixed steps keep their time while a frame is drawn.</summary>
public class FrameFinishWaitTests
{
    /// <summary>A GL that finishes the frame at <see cref="DoneAt"/> on a virtual clock; waiting on it moves the clock.</summary>
    private sealed class VirtualGl : IFrameFence
    {
        public double Now;
        public double DoneAt = double.PositiveInfinity;

        public bool Wait(double seconds)
        {
            if (DoneAt <= Now + seconds)
            {
                Now = Math.Max(Now, DoneAt);
                return true;
            }
            Now += seconds;
            return false;
        }
    }

    private sealed class StepClock : Component
    {
        public Func<double> Clock = () => 0;
        public readonly List<(long step, double ranAt)> Steps = new();
        protected override void FixedUpdate() => Steps.Add((Scene.FixedStepCount, Clock()));
    }

    [Fact]
    public void Steps_and_presses_due_while_the_frame_is_drawn_run_during_the_wait()
    {
        var gl = new VirtualGl { Now = 0.002, DoneAt = 0.041 }; // a 39 ms frame
        var scene = new Scene(PlatformServices.CreateHeadless());
        var probe = scene.Create("p").AddComponent<StepClock>();
        probe.Clock = () => gl.Now;
        var loop = new FrameLoop(scene);
        loop.RunFrame(0, 0, Array.Empty<InputEvent>());
        double press = 0.0123;
        var handled = new List<(long step, double at)>();
        scene.Ui.AddKeyHandler((k, r) => { if (!r) handled.Add((scene.FixedStepCount, gl.Now)); return true; });
        var events = new List<InputEvent>();
        var wait = new FrameFinishWait(() => gl.Now);

        bool done = wait.Run(gl, gl.Now + FrameSwap.MaxFinishWait, () =>
        {
            events.Clear();
            if (handled.Count == 0 && gl.Now >= press) events.Add(InputEvent.KeyDown(press, Key.J)); // read once it has happened
            loop.Advance(gl.Now, events);
        });

        Assert.True(done);
        Assert.Equal(0.041, gl.Now, 9);
        // Every step due before the frame was done ran within a wake of its own time, not after the frame.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (long)i), probe.Steps.Skip(1).Select(s => s.step));
        foreach (var (step, ranAt) in probe.Steps.Skip(1))
            Assert.InRange(ranAt - loop.StepTime(step), 0, FrameFinishWait.WakeInterval + 1e-9);
        // The press went to the first step at or after it, read within a wake of when it happened.
        var (handledStep, handledAt) = Assert.Single(handled);
        Assert.Equal(loop.StepFor(press), handledStep);
        Assert.InRange(handledAt - press, 0, FrameFinishWait.WakeInterval + 1e-9);
    }

    [Fact]
    public void A_fence_that_never_signals_ends_the_wait_at_the_deadline_and_is_given_up_after_repeated_misses()
    {
        var gl = new VirtualGl { Now = 1 };
        var wait = new FrameFinishWait(() => gl.Now);
        int wakes = 0;
        for (int i = 1; i < FrameFinishWait.GiveUpAfter; i++)
        {
            double deadline = gl.Now + 0.0105;
            Assert.False(wait.Run(gl, deadline, () => wakes++));
            Assert.Equal(deadline, gl.Now, 9);
            Assert.False(wait.GaveUp);
        }
        Assert.Equal(11 * (FrameFinishWait.GiveUpAfter - 1), wakes); // woken every millisecond meanwhile
        // A frame that does finish clears the count of misses in a row.
        gl.DoneAt = gl.Now + 0.004;
        Assert.True(wait.Run(gl, gl.Now + 0.25, () => { }));
        gl.DoneAt = double.PositiveInfinity;
        for (int i = 0; i < FrameFinishWait.GiveUpAfter - 1; i++) wait.Run(gl, gl.Now + 0.01, () => { });
        Assert.False(wait.GaveUp);
        wait.Run(gl, gl.Now + 0.01, () => { });
        Assert.True(wait.GaveUp);
        Assert.Equal(2L * FrameFinishWait.GiveUpAfter - 1, wait.Timeouts);
    }

    [Fact]
    public void A_frame_already_drawn_is_swapped_without_a_wake()
    {
        var gl = new VirtualGl { Now = 3, DoneAt = 2.99 };
        var wait = new FrameFinishWait(() => gl.Now);
        Assert.True(wait.Run(gl, 3.25, () => Assert.Fail("woken")));
        Assert.Equal(0, wait.Wakes);
        Assert.Equal(3, gl.Now);
    }
}
