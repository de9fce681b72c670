/*
 * Checks the bar and the seconds left that are shown during a timed challenge, from its start
 * through its end to the next run. Each test sets a duration, drives the app to a point of the run
 * by elapsed time or state, and reads the ChallengeProgress component on the elapsed caption.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Presentation;

public class ChallengeProgressTests
{
    [Fact]
    public void A_challenge_shows_its_progress_and_the_seconds_left_and_the_result_hides_them()
    {
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        var progress = rig.Scene.Find("Text_elapsed_caption")!.GetComponent<ChallengeProgress>()!;
        Assert.Equal("ELAPSED", rig.Scene.Find("Text_elapsed_caption")!.GetComponent<Text>()!.Value);
        Assert.False(progress.Group!.ActiveSelf);

        rig.StartChallenge();
        // Stops just past 4 of 10 s. A little under 6 s is left and shown as 6, and the bar stands
        // just over 4 / 10.
        Assert.True(rig.Host.RunUntil(() => rig.Gm.elapsedTime >= 4.001, 30));
        rig.Host.Frame();
        Assert.True(progress.Group.ActiveSelf);
        Assert.Equal("6 s left", progress.LeftText!.Value);
        Assert.InRange(progress.Bar!.FillAmount, 0.4f, 0.41f);

        rig.RunUntilState(State.ChallengeScore);
        rig.Host.Frame();
        Assert.False(progress.Group.ActiveSelf); // the result is on screen
    }

    [Fact]
    public void A_run_that_ends_by_time_shows_no_time_left_while_its_end_fades()
    {
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        var progress = rig.Scene.Find("Text_elapsed_caption")!.GetComponent<ChallengeProgress>()!;
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeEnd);
        rig.Host.RunFor(0.5);

        Assert.True(progress.Group!.ActiveSelf);
        Assert.Equal("0 s left", progress.LeftText!.Value);
        // The whole duration has passed, so the bar is exactly full.
        Assert.Equal(1f, progress.Bar!.FillAmount);
    }

    [Fact]
    public void A_stopped_run_hides_its_time_left_and_keeps_its_bar_where_it_stopped_until_the_next_run()
    {
        var rig = new EngineRig(EngineRig.With(("Duration", 30)));
        var progress = rig.Scene.Find("Text_elapsed_caption")!.GetComponent<ChallengeProgress>()!;
        rig.StartChallenge();
        Assert.True(rig.Host.RunUntil(() => rig.Gm.elapsedTime >= 12.001, 60));
        rig.Host.Frame();
        rig.Gm.StopButton!.Click();
        rig.Host.RunFor(0.5);

        Assert.Equal(State.ChallengeEnd, rig.Gm.currentState);
        // The text's own group may still be shown, so this asks for the visibility in the
        // hierarchy. The bar stays at about 12 / 30 = 0.4.
        Assert.False(progress.LeftText!.GameObject.ActiveInHierarchy);
        Assert.InRange(progress.Bar!.FillAmount, 0.4f, 0.41f);

        rig.RunUntilState(State.ChallengeScore);
        // The popup is closed before waiting for Idle, from which the next run starts.
        rig.Gm.ResultScorePopupObject!.GetComponent<PulseDrill.Result.ScorePopup>()!.Close();
        rig.RunUntilState(State.Idle);
        rig.StartChallenge();
        Assert.True(rig.Host.RunUntil(() => rig.Gm.elapsedTime >= 1.001, 30));
        rig.Host.Frame();
        Assert.True(progress.LeftText.GameObject.ActiveInHierarchy);
        Assert.Equal("29 s left", progress.LeftText.Value);
    }
}
