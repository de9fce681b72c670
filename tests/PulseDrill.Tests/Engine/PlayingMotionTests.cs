using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

/// <summary>The whole app behind a redraw gate: what a real-time host draws on each screen.</summary>
public class PlayingMotionTests
{
    private sealed class Gated
    {
        public readonly EngineRig Rig;
        public readonly RedrawGate Gate = new();

        public Gated(Action<MemoryPreferenceStore>? settings = null)
        {
            Rig = new EngineRig(settings);
            Rig.Host.Loop.Redraw = Gate;
            Rig.Host.Loop.Draw = _ => { };
        }

        /// <summary>Frames drawn over the next <paramref name="seconds"/>, and frames run.</summary>
        public (long Drawn, long Frames) Over(double seconds)
        {
            long drawn = Gate.Drawn, frames = Gate.Drawn + Gate.Skipped;
            Rig.Host.RunFor(seconds);
            return (Gate.Drawn - drawn, Gate.Drawn + Gate.Skipped - frames);
        }
    }

    [Fact]
    public void The_main_screen_nobody_touches_is_left_on_the_screen()
    {
        var g = new Gated();
        g.Over(2);
        var (drawn, frames) = g.Over(5);
        Assert.Equal(0, drawn);
        Assert.True(frames >= 299, $"{frames} frames run"); // the frame callbacks and tasks still run
    }

    [Fact]
    public void Play_draws_every_frame_and_after_stop_the_screen_settles_again()
    {
        var g = new Gated();
        g.Over(2);
        g.Rig.Gm.PlayButton!.Click();
        g.Rig.RunUntilState(State.Play);
        var (drawn, frames) = g.Over(4);
        Assert.Equal(frames, drawn);

        g.Rig.Gm.StopButton!.Click();
        g.Rig.RunUntilState(State.Idle);
        // The background's zooming circles of the last bars grow and fade out for up to 20 s.
        g.Over(20);
        Assert.Equal(0, g.Over(3).Drawn);
    }

    [Fact]
    public void A_challenge_draws_every_frame_to_its_end_and_its_result_then_stands_still()
    {
        var g = new Gated(EngineRig.With(("Tempo", 120), ("Duration", 10)));
        g.Over(1);
        long drawn = g.Gate.Drawn, frames = g.Gate.Drawn + g.Gate.Skipped;
        g.Rig.StartChallenge();
        g.Rig.RunUntilState(State.ChallengeScore, 40);
        Assert.Equal(g.Gate.Drawn + g.Gate.Skipped - frames, g.Gate.Drawn - drawn);

        g.Over(2); // the result popup opens
        Assert.Equal(0, g.Over(3).Drawn);
    }

    [Fact]
    public void A_popup_is_drawn_while_it_opens_and_closes_and_not_while_it_stands()
    {
        var g = new Gated();
        g.Over(2);
        g.Rig.Host.KeyNow(Key.H);
        var (opening, _) = g.Over(0.5);
        Assert.True(opening >= 15, $"{opening} frames drawn while the history opened"); // a 0.3 s transition
        Assert.Equal(0, g.Over(2).Drawn);
        g.Rig.Host.KeyNow(Key.Escape);
        Assert.True(g.Over(0.5).Drawn >= 10);
        Assert.Equal(0, g.Over(2).Drawn);
    }
}
