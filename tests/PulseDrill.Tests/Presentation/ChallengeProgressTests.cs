/*
 * Follows the challenge progress display from idle through a running challenge to the result.
 * EngineRig supplies the whole scene, and the host is stepped until the engine reaches the wanted
 * time or state.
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
        Assert.True(rig.Host.RunUntil(() => rig.Gm.elapsedTime >= 4.001, 30));
        // One more frame lets the display pick up the elapsed time just reached.
        rig.Host.Frame();
        Assert.True(progress.Group.ActiveSelf);
        // Slightly under 6 seconds remain of the 10, and the begun second still counts as a whole
        // one.
        Assert.Equal("6 s left", progress.LeftText!.Value);
        Assert.InRange(progress.Bar!.FillAmount, 0.4f, 0.41f);

        rig.RunUntilState(State.ChallengeScore);
        rig.Host.Frame();
        Assert.False(progress.Group.ActiveSelf); // the result is on screen
    }
}
