/*
 * Checks what the player sees around a challenge and in ordinary play: the count-in words and
 * their ring, the END text, the fading notes and indicators, the skin backgrounds and the cubes.
 * Each test builds its own EngineRig, clicks a button or calls GameManager directly, lets the host
 * run for a time or until a state, and then reads the scene objects back. Settings go in through
 * EngineRig.With because the rig's constructor stores them before it builds the scene. Waits are
 * in seconds of host time, so where a test stores a Tempo, its waits and expected steps fit that
 * tempo alone.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

public class ChallengePresentationTests
{
    /// <summary>At tempo 120 two beats last 1 s: a word per second from the count-down's step 0, all gone after 5 s.</summary>
    [Fact]
    public void Count_in_words_follow_each_other_every_two_beats()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
        // The log must be attached before the challenge starts: it holds snapshots of the steps
        // run after its creation, and AfterChallengeStep throws when the one it looks for is
        // missing.
        var log = new StepLog(rig);
        rig.StartChallenge();
        // Steps run at 200 a second here, so 7 s reaches past step 1201, the last one looked up
        // below.
        rig.Host.RunFor(7);

        // The count-down's step 0 is the Challenge step 200; word k starts 200 steps (T) later, past each boundary.
        var words = new (int Step, string Word)[] { (200, "4"), (401, "3"), (601, "2"), (801, "1"), (1001, "START") };
        // Looking at the step before as well pins the change to one exact step; a word that came
        // early would fail the first assert.
        foreach (var (step, word) in words)
        {
            Assert.NotEqual(word, log.AfterChallengeStep(step - 1).Word);
            Assert.Equal(word, log.AfterChallengeStep(step).Word);
        }
        // START has the 200 steps 1001 to 1200, so 1201 is the first step with neither text nor
        // ring.
        Assert.True(log.AfterChallengeStep(1200).Text);
        Assert.True(log.AfterChallengeStep(1200).Ring);
        Assert.False(log.AfterChallengeStep(1201).Text);
        Assert.False(log.AfterChallengeStep(1201).Ring);
        Assert.False(log.Snaps.Last().Ring);
    }

    [Fact]
    public void The_ring_fills_clockwise_then_empties_counter_clockwise()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
        var gm = rig.Gm;
        var ring = gm.CountDownCircleObject!.GetComponent<Image>()!;
        rig.StartChallenge();
        // 0.3 s is about 60 steps, well short of step 200 where the count-down begins, so the ring
        // shows what the direct calls below make of it.
        rig.Host.RunFor(0.3);

        gm.PlayCountDownAnimation(0);
        Assert.Equal((0f, true, GameManager.CountDownRingColor), (ring.FillAmount, ring.FillClockwise, ring.Color));
        // A word lasts 200 steps: step 100 is half of the first, so the fill is 100 / 200 = 0.5.
        // Step 250 is 50 steps into the second word, which empties the ring the other way: 1 - 50
        // / 200 = 0.75.
        gm.PlayCountDownAnimation(100);
        Assert.Equal((0.5f, true), (ring.FillAmount, ring.FillClockwise));
        gm.PlayCountDownAnimation(250);
        Assert.Equal((0.75f, false), (ring.FillAmount, ring.FillClockwise));
        Assert.Equal("3", gm.CountDownText!.Value);
        gm.PlayCountDownAnimation(-1);
        Assert.True(ring.FillAmount < 0); // shows as empty
    }

    [Theory]
    [InlineData(1.3)] // "4" showing, its fade not begun
    [InlineData(1.6)] // "4" fading
    [InlineData(2.5)] // "3" showing
    public void End_after_a_stop_during_the_count_in_stays_white_for_a_second_then_fades(double stopAfter)
    {
        // The count-down begins 1 s into the challenge, so the three stops fall about 0.3 s and
        // 0.6 s into "4" and 0.5 s into "3". Whatever the interrupted word's fade was doing, it
        // must not touch the alpha of END.
        var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(stopAfter);
        gm.StopButtonPushed(false);
        rig.RunUntilState(State.ChallengeEnd);
        // RunUntilState returns as soon as the state has changed; one more frame lets the new
        // state run before its text is read.
        rig.Host.Frame();
        Assert.Equal("END", gm.CountDownText!.Value);

        var alphas = new List<float>();
        for (double t = 0; t < 2.9; t += 1.0 / 60)
        {
            // A hidden text is logged as -1, below any visible alpha. Hiding it thus counts as a
            // fall, showing it again as a rise, and a text already hidden at the last sample fails
            // the range check below.
            alphas.Add(gm.CountDownText.GameObject.ActiveSelf ? gm.CountDownText.Color.A : -1);
            rig.Host.Frame();
        }
        Assert.All(alphas.Take(55), a => Assert.Equal(1f, a)); // the first 0.9 s
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], $"alpha rose from {alphas[i - 1]} to {alphas[i]} at frame {i}");
        Assert.InRange(alphas[^1], 0f, 0.2f);
        Assert.Equal("END", gm.CountDownText.Value);
    }

    [Fact]
    public void End_shows_for_three_seconds_before_the_result_opens()
    {
        // A short challenge at a high tempo reaches its end by itself within the 20 s allowed,
        // with no stop pressed.
        var rig = new EngineRig(EngineRig.With(("Tempo", 240), ("Duration", 10)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeEnd, 20);
        rig.Host.Frame();
        Assert.Equal("END", gm.CountDownText!.Value);
        Assert.True(gm.CountDownText.GameObject.ActiveSelf);
        Assert.False(gm.StopButton!.Interactable);
        rig.Host.RunFor(1.5);
        Assert.True(gm.CountDownText.Color.A < 1); // fading
        // 1.5 s of END have passed, so at most about another 1.5 s should be needed; the limit of
        // 3 s leaves room.
        rig.RunUntilState(State.ChallengeScore, 3);
        rig.Host.RunFor(0.4);
        Assert.False(gm.CountDownText.GameObject.ActiveSelf);
        Assert.True(gm.ResultScorePopupObject!.ActiveSelf);
        Assert.True(gm.validScore);
        // The plane swap behind the opening result.
        Assert.False(gm.PlayPlaneObject!.ActiveSelf);
        Assert.True(gm.ChallengePlaneObject!.ActiveSelf);
    }

    [Fact]
    public void A_switched_off_reference_fades_the_first_notes_during_the_count_in()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120), ("ReferenceOnOff", 0), ("Beat", 0)));
        var gm = rig.Gm;
        rig.StartChallenge();
        float Alpha(int i) => gm.notes[i].GetComponent<SpriteRenderer>()!.Color.A;

        rig.Host.RunFor(2.6); // the fade waits five and a half beats (2.75 s)
        Assert.Equal(1f, Alpha(0));
        // Now 3.6 s in, 0.85 s after the fade began at 2.75 s, so the alpha must lie strictly
        // between its two ends.
        rig.Host.RunFor(1.0);
        Assert.InRange(Alpha(0), 0.01f, 0.99f);
        Assert.Equal(Alpha(0), Alpha(671));
        Assert.Equal(1f, Alpha(672)); // beyond the faded range
        // Now 5.6 s in; beat 10 falls at 10 x 0.5 = 5 s, so the whole notes layer is hidden as
        // well.
        rig.Host.RunFor(2.0);
        Assert.True(Alpha(0) <= 0);
        Assert.False(gm.NotesBaseSprite!.ActiveSelf); // hidden at beat 10
    }

    [Fact]
    public void Stopping_during_the_count_in_ends_the_fade_at_its_next_pass()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120), ("MetronomeOnOff", 0)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(3.2);
        Assert.True(gm.IsTaskRunning(nameof(GameManager.FadeOutIndicators)));
        gm.StopButton!.Click();
        // The click does not have to end the task on the spot: it ends when it next wakes, and 0.2
        // s is enough for that.
        rig.Host.RunFor(0.2);
        Assert.False(gm.IsTaskRunning(nameof(GameManager.FadeOutIndicators)));
        // The indicators keep their colours: only the alpha was faded.
        var c = gm.scoreIndicators[1].GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal((0f, 1f, 0f), (c.R, c.G, c.B));
        Assert.True(c.A < 1);
    }

    [Fact]
    public void Skin_one_planes_drift_in_play_and_vanish_at_idle()
    {
        var rig = new EngineRig(EngineRig.With(("SkinType", 1)));
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(2.5); // ten at once, then one at 0, 1 and 2 s
        Assert.Equal(nameof(GameManager.ColorPlaneRandomMoveAnimation), gm.backgroundAnimationForPlay);
        Assert.Equal(13, rig.Scene.FindWithTag("color_plane").Length);
        Assert.False(gm.MetronomePlayObject!.FindChild("Afterburner")!.ActiveSelf);
        gm.StopButton!.Click();
        rig.Host.Frame();
        // The tag lookup is empty one frame after the stop although the plane objects still exist,
        // so the later count has to go through the parent's children.
        Assert.Empty(rig.Scene.FindWithTag("color_plane"));
        Assert.False(gm.IsTaskRunning(gm.backgroundAnimationForPlay));
        rig.Host.RunFor(1);
        Assert.Equal(13, gm.PlayBaseSprite!.ChildCount); // their fades go on and remove them later
    }

    [Theory]
    [InlineData(2, nameof(GameManager.CircleZoomAnimation), true)]
    [InlineData(3, nameof(GameManager.ParticleBackGroundAnimation), true)]
    [InlineData(4, nameof(GameManager.DummyAnimation), false)]
    [InlineData(0, nameof(GameManager.DummyAnimation), false)]
    public void Each_skin_picks_its_background_and_afterburner(int skin, string task, bool afterburner)
    {
        var rig = new EngineRig(EngineRig.With(("SkinType", skin)));
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(0.5);
        Assert.Equal(task, gm.backgroundAnimationForPlay);
        Assert.Equal(afterburner, gm.MetronomePlayObject!.FindChild("Afterburner")!.ActiveSelf);
        // Skins on DummyAnimation must leave the play background without children; the others must
        // have put something there within the 0.5 s.
        Assert.Equal(task != nameof(GameManager.DummyAnimation), gm.PlayBaseSprite!.ChildCount > 0);
        gm.StopButton!.Click();
        rig.Host.Frame();
        Assert.False(gm.MetronomePlayObject.FindChild("Afterburner")!.ActiveSelf);
    }

    [Fact]
    public void Idle_brings_the_tumbling_cubes_back_to_rest()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(2);
        // Proves that the cube had turned, as otherwise the zero angles after the stop would show
        // nothing.
        Assert.NotEqual(Vector3.Zero, gm.CubeLObject!.LocalEulerAngles);
        gm.StopButton!.Click();
        rig.Host.RunFor(1);
        foreach (var o in new[] { gm.CubeLObject, gm.CubeRObject!, gm.ReferenceBeatPlayObject! })
        {
            Assert.Equal(Vector3.Zero, o.LocalEulerAngles);
            Assert.Equal(new Vector3(0.5f), o.LocalScale);
        }
        Assert.Equal(0, gm.MetronomePlayObject!.LocalPosition.X);
    }

    [Fact]
    public void A_background_object_without_alpha_is_removed_at_once()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        var plane = rig.Scene.Instantiate(gm.ColorPlaneObject!, gm.PlayBaseSprite, true);
        plane.GetComponent<SpriteRenderer>()!.Color = new Color(1, 1, 1, 0);
        gm.StartTask(gm.TransparencyAnimation(plane, 10));
        // No frame runs between StartTask and this check, so the task's first pass has to happen
        // inside StartTask and destroy the plane there.
        Assert.True(plane.IsDestroyed);
    }
}
