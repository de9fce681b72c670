/*
 * Drives the game through Idle, Play, Challenge, ChallengeEnd and ChallengeScore, and checks in
 * which 5 ms step a change happens and what it leaves behind. Each test builds its own EngineRig,
 * clicks buttons or calls the GameManager's handlers, and lets the simulated host run. Where the
 * exact step matters, a StepLog keeps snapshots to compare afterwards. A click from a test acts
 * between steps, while the entry work of the new state waits for the next step, so some tests run
 * one more frame before they look.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

public class StateMachineTests
{
    /// <summary>
    /// Lead-in, count-in and switch steps come from comparisons with 2S, 10S and 10S + 1 in double
    /// precision: the score first moves in the step with count trunc(2S) + 1 or 2S (when whole),
    /// the ring appears with the count-down call that receives 0, and the switch step hides the
    /// switched-off layer and starts the elapsed time.
    /// </summary>
    [Theory]
    [InlineData(120, 200, 200, 1000)]
    [InlineData(70, 343, 343, 1715)]
    [InlineData(150, 160, 161, 800)]
    public void Challenge_phases_switch_at_their_boundary_steps(int tempo, int firstMove, int firstRing, int switchStep)
    {
        // With 5 ms steps, S is the steps in a beat, 12000 / tempo. Tempo 70 gives 2S = 342.86 and
        // 10S = 1714.29, hence steps 343 and 1715. The metronome is off so that the switch step
        // has a layer to hide.
        var rig = new EngineRig(EngineRig.With(("Tempo", tempo), ("MetronomeOnOff", 0), ("Beat", 0)));
        var log = new StepLog(rig);
        rig.StartChallenge();
        // Runs a little past the switch step so that its snapshot is surely in the log.
        rig.Host.RunUntil(() => rig.Gm.stateCount > switchStep + 2, 30);

        Assert.Equal(0, log.AfterChallengeStep(firstMove - 1).ScorePosition);
        Assert.True(log.AfterChallengeStep(firstMove).ScorePosition < 0);
        Assert.False(log.AfterChallengeStep(firstRing - 1).Ring);
        Assert.True(log.AfterChallengeStep(firstRing).Ring);
        Assert.Equal("4", log.AfterChallengeStep(firstRing).Word);

        var before = log.AfterChallengeStep(switchStep - 1);
        var at = log.AfterChallengeStep(switchStep);
        Assert.True(before.IndicatorLayer);
        Assert.Equal(0, before.Elapsed);
        Assert.False(at.IndicatorLayer);
        Assert.True(at.NotesLayer);
        // The switch step already counts itself, so the elapsed time is one step, not 0.
        Assert.Equal(0.005, at.Elapsed, 12);
        Assert.False(rig.Gm.challengeMetronomeOnOff);
        Assert.True(rig.Gm.challengeReferenceOnOff);
    }

    /// <summary>Where 2S is a whole number the first count-down call receives −1, so the ring shows one step after the score moves.</summary>
    [Theory]
    [InlineData(32, true)]
    [InlineData(40, true)]
    [InlineData(48, true)]
    [InlineData(64, true)]
    [InlineData(75, true)]
    [InlineData(80, true)]
    [InlineData(96, true)]
    [InlineData(125, true)]
    [InlineData(160, true)]
    [InlineData(192, true)]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(100, false)]
    [InlineData(200, false)]
    [InlineData(240, false)]
    public void Whole_lead_in_lengths_start_the_count_down_at_minus_one(int tempo, bool whole)
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", tempo)));
        var log = new StepLog(rig);
        rig.StartChallenge();
        Assert.True(rig.Host.RunUntil(() => rig.Gm.CountDownCircleObject!.ActiveSelf, 10));
        rig.Host.Frame();

        int move = log.FirstChallengeStep(s => s.ScorePosition < 0);
        int ring = log.FirstChallengeStep(s => s.Ring);
        // On paper 2S is whole for all these tempos, such as 750 at 32 and 800 at 30. The flag
        // tells whether the double-precision comparison also meets a whole number; if not, ring
        // and movement share a step.
        Assert.Equal(whole ? move + 1 : move, ring);
    }

    /// <summary>A challenge ends in the first ticker step whose elapsed time, before counting, exceeds the duration plus five quanta.</summary>
    [Theory]
    [InlineData(30, 10)]
    [InlineData(120, 10)]
    [InlineData(240, 13)]
    public void A_challenge_ends_after_its_duration_plus_five_quanta(int tempo, int duration)
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", tempo), ("Duration", duration)));
        var log = new StepLog(rig);
        rig.StartChallenge();
        // The extra 30 s must cover the count-in, which is ten beats long and takes 20 s at tempo
        // 30.
        rig.RunUntilState(State.ChallengeEnd, duration + 30);
        rig.Host.Frame();

        // A quantum is 1/48 of a beat. At tempo 120 five of them last about 0.052 s, so a 10 s
        // challenge has its limit near 10.052.
        double limit = 60.0 / tempo / 48 * 5 + duration;
        var last = log.Snaps.Last(s => s.State == State.Challenge);
        var first = log.Snaps.First(s => s.State == State.ChallengeEnd);
        Assert.True(last.Elapsed > limit, $"{last.Elapsed} > {limit}");
        // One step earlier the limit was not yet passed, which makes this the first possible
        // ending. With the limit at 10.052, the last challenge snapshot shows 10.055 and the one
        // before it 10.050.
        Assert.True(last.Elapsed - 0.005 <= limit, $"{last.Elapsed} - 0.005 <= {limit}");
        Assert.Equal(1, first.Count); // the transition happened inside a step
        Assert.Equal(0, first.Elapsed);
        Assert.True(first.Valid);
    }

    public static TheoryData<State> AllRunningStates => new() { State.Idle, State.Play, State.Challenge, State.ChallengeEnd, State.ChallengeScore };

    [Theory]
    [MemberData(nameof(AllRunningStates))]
    public void Stop_clears_sounds_count_down_and_colours_in_every_state(State state)
    {
        // The fast tempo and short duration keep the way to ChallengeScore short: 2.5 s of
        // count-in, 10 s of playing and 3 s in ChallengeEnd, about half the limit in ReachState.
        var rig = new EngineRig(EngineRig.With(("Tempo", 240), ("Duration", 10)));
        var gm = rig.Gm;
        ReachState(rig, state);
        Assert.Equal(state, gm.currentState);

        // No step runs between this call and the assertions, so the handler itself must do the
        // whole clean-up.
        gm.StopButtonPushed(false);

        // Only a running challenge goes on to ChallengeEnd. A second stop there, or a stop in the
        // score view, leads straight to Idle.
        Assert.Equal(state == State.Challenge ? State.ChallengeEnd : State.Idle, gm.currentState);
        Assert.Equal(0, gm.stateCount);
        Assert.Empty(rig.Scene.FindWithTag("audio"));
        Assert.False(gm.CountDownCircleObject!.ActiveSelf);
        Assert.False(gm.CountDownText!.GameObject.ActiveSelf);
        foreach (var b in new[] { gm.StopButton!, gm.PlayButton!, gm.ChallengeButton! })
            Assert.Equal(GameManager.ReleasedButtonColor, b.TargetImage!.Color);
        Assert.Equal(GameManager.LedOffColor, gm.PlayLedImage!.Color);
        Assert.Equal(GameManager.LedOffColor, gm.ChallengeLedImage!.Color);
        Assert.Equal(0, gm.elapsedTime);
        if (state == State.Challenge) Assert.False(gm.validScore);
    }

    /// <summary>
    /// Brings a fresh rig into the wanted state. Idle needs no case, since the rig starts there.
    /// The assertions on the way make sure there are sounds and a ring to clear, or the later
    /// checks would pass on nothing.
    /// </summary>
    private static void ReachState(EngineRig rig, State state)
    {
        var gm = rig.Gm;
        switch (state)
        {
            case State.Play:
                gm.PlayButton!.Click();
                rig.Host.RunFor(1);
                Assert.NotEmpty(rig.Scene.FindWithTag("audio"));
                break;
            case State.Challenge:
                rig.StartChallenge();
                // At tempo 240 a beat lasts 0.25 s, so the ring comes after 0.5 s and the count-in
                // ends after 2.5 s.
                rig.Host.RunFor(1.2); // inside the count-in: sounds pending, ring shown
                Assert.NotEmpty(rig.Scene.FindWithTag("audio"));
                Assert.True(gm.CountDownCircleObject!.ActiveSelf);
                break;
            case State.ChallengeEnd:
                rig.StartChallenge();
                rig.Host.RunFor(1);
                gm.StopButton!.Click();
                // Well short of the 600 steps, or 3 s, after which ChallengeEnd opens the result.
                rig.Host.RunFor(0.5);
                break;
            case State.ChallengeScore:
                rig.StartChallenge();
                rig.RunUntilState(State.ChallengeScore, 30);
                break;
        }
    }

    [Fact]
    public void Play_and_challenge_outside_idle_change_nothing()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(0.2);
        var challengeColor = gm.ChallengeButton!.TargetImage!.Color;
        var ledColor = gm.ChallengeLedImage!.Color;
        int count = gm.stateCount;

        // The handlers are called directly, so a disabled button can't be what keeps them from
        // acting.
        gm.ChallengeButtonPushed();
        gm.PlayButtonPushed();

        Assert.Equal(State.Play, gm.currentState);
        // No step has run since the count was read, so a difference could only come from the
        // handlers restarting the state.
        Assert.Equal(count, gm.stateCount);
        Assert.Equal(challengeColor, gm.ChallengeButton.TargetImage.Color);
        Assert.Equal(ledColor, gm.ChallengeLedImage.Color);
        Assert.Equal(GameManager.PressedButtonColor, gm.PlayButton.TargetImage!.Color);
        Assert.Equal(GameManager.PlayLedOnColor, gm.PlayLedImage!.Color);
    }

    [Fact]
    public void A_stopped_challenge_still_opens_the_result_after_600_steps_and_scores_as_stopped()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 240)));
        var gm = rig.Gm;
        var log = new StepLog(rig);
        rig.StartChallenge();
        // Past the 2.5 s count-in, so the stop falls in the timed part of the challenge.
        rig.Host.RunFor(4);
        gm.StopButton!.Click();
        rig.RunUntilState(State.ChallengeScore, 5);

        var end = log.Snaps.Where(s => s.State == State.ChallengeEnd).ToList();
        Assert.Equal(0, end[0].Count);   // stopped between steps
        Assert.Equal(600, end[^1].Count); // opened by the step with count 600
        Assert.False(gm.validScore);
        Assert.True(gm.StopButton.Interactable);
        Assert.False(gm.SettingInvalidPlane!.ActiveSelf);
        Assert.True(gm.ScoreDisplayButton!.Interactable);
        var popup = gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;
        Assert.True(popup.GetInitialized());
        // The popup has its own flag, which must carry the stopped result over from the
        // GameManager.
        Assert.False(popup.validScore);

        // Closing the result returns to Idle, whose entry re-enables the result button.
        popup.Close();
        // Idle's entry runs in a step, so the play view can only be checked after a frame.
        rig.Host.Frame();
        Assert.Equal(State.Idle, gm.currentState);
        Assert.True(gm.ScoreDisplayButton.Interactable);
        Assert.True(gm.PlayPlaneObject!.ActiveSelf);
    }

    [Fact]
    public void Automatic_memory_collection_is_off_from_a_challenge_until_idle()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 240)));
        rig.StartChallenge();
        rig.Host.Frame();
        Assert.False(rig.Memory.IsOn);
        rig.Gm.StopButton!.Click();
        rig.Host.RunFor(1);
        Assert.Equal(State.ChallengeEnd, rig.Gm.currentState);
        Assert.False(rig.Memory.IsOn);
        // Stopping again during ChallengeEnd skips the result and returns to Idle, whose entry in
        // the next frame turns collection back on.
        rig.Gm.StopButtonPushed(false);
        rig.Host.Frame();
        Assert.True(rig.Memory.IsOn);
        // The whole sequence is start-up, challenge, Idle. Entering ChallengeEnd adds no call of
        // its own.
        Assert.Equal(new[] { true, false, true }, rig.Memory.Calls);
    }

    [Fact]
    public void Adjustment_run_stopped_by_the_user_returns_to_idle_on_the_first_end_step()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(0.5);
        // Set while the challenge is already running, so the end step has to go by the flag's
        // value at that time.
        rig.Settings.AdjustmentFlag = true;
        var log = new StepLog(rig);
        gm.StopButton!.Click();
        // These 20 steps are far fewer than the 600 of a normal ending, so reaching Idle here
        // shows that the wait was skipped.
        rig.Host.RunFor(0.1);

        Assert.Equal(State.Idle, gm.currentState);
        var end = log.Snaps.Where(s => s.State == State.ChallengeEnd).ToList();
        Assert.Single(end);
        // The click came between steps, so the single end step still carries count 0.
        Assert.Equal(0, end[0].Count);
        // No increment after the return: Idle's entry ran in the next step.
        Assert.Equal(0, log.Snaps.First(s => s.State == State.Idle).Count);
        Assert.False(gm.SettingInvalidPlane!.ActiveSelf);
        Assert.True(gm.StopButton.Interactable);
        Assert.False(gm.ResultScorePopupObject!.ActiveSelf);
    }
}
