using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

public class AutoplayTests
{
    private static ScorePopup Popup(EngineRig rig) => rig.Gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;

    [Theory]
    [InlineData(13, 240, 0)]  // "32 Beat": a note every 6 quanta, the densest built-in beat
    [InlineData(0, 70, 0)]    // "4 Beat" at a tempo whose steps fall between quanta
    [InlineData(6, 120, 1)]   // "16 Beat" with the sensor selected: the pads are hidden
    public void Every_note_is_pressed_in_the_first_step_it_stands_at_the_hit_circle_and_the_best_total_is_kept(int beat, int tempo, int source)
    {
        // With the offsets of a player whose picture runs a little ahead: at 240 the note nearest the
        // hit circle when the run ends is then one it reached.
        var rig = new EngineRig(EngineRig.With(("Beat", beat), ("Tempo", tempo), ("Duration", 10), ("HighScore", 1234),
            ("Tempo30Deviation", 50), ("Tempo240Deviation", 235), (OffsetDefaults.HeardTimeKey, 1)));
        var gm = rig.Gm;
        if (source == 1) gm.ExternalSelectButton!.Click();
        rig.Autoplay.Set(true);
        double step = 0;
        var errors = new List<double>();
        // Before each step: every note past the circle has its mark, and none ahead of it has.
        rig.Host.Loop.BeforeStep = _ =>
        {
            if (gm.currentState != State.Challenge || gm.CenterCircleObject == null) return;
            step = gm.CalculateScoreMoveSpeed();
            float c = gm.CenterCircleObject.Position.X;
            int reached = gm.notes.Count(n => n.ActiveSelf && n.Position.X <= c);
            if (gm.scoreSteps > 0) Assert.Equal(reached, gm.userHitNotes.Count);
        };
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeScore, 30);
        rig.Host.RunFor(0.5);

        // Each mark lies at or just past its note, by less than one step's scroll.
        for (int i = 0; i < gm.userHitNotes.Count; i++)
            errors.Add(gm.userHitNotes[i].Position.X - gm.notes[i].Position.X);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.InRange(e, -1e-3, step + 1e-3));

        var popup = Popup(rig);
        Assert.Equal(popup.noteCount, popup.pairedNoteCount);
        Assert.True(popup.totalScore > 12.34f);
        Assert.Equal(12.34f, rig.Settings.HighScore, 3);
        Assert.Equal(1234, rig.Prefs.GetInt("HighScore", -1));
    }

    [Fact]
    public void Key_A_in_Idle_switches_autoplay_and_its_mark_and_does_nothing_in_play_or_under_a_popup()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        var autoplay = rig.Autoplay;
        Assert.False(autoplay.On);
        Assert.False(autoplay.Mark!.ActiveSelf);

        rig.Host.KeyNow(Key.A);
        rig.Host.Frame();
        Assert.True(autoplay.On);
        Assert.True(autoplay.Mark.ActiveInHierarchy);

        gm.PlayButton!.Click();
        rig.Host.RunFor(0.2);
        rig.Host.KeyNow(Key.A);
        rig.Host.Frame();
        Assert.True(autoplay.On);

        gm.StopButton!.Click();
        rig.Host.RunFor(0.2);
        gm.InformationButton!.Click();
        rig.Host.RunFor(0.5);
        rig.Host.KeyNow(Key.A);
        rig.Host.Frame();
        Assert.True(autoplay.On);
    }

    [Fact]
    public void Without_autoplay_a_challenge_gets_no_presses()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 240), ("Duration", 10)));
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeEnd, 30);
        Assert.Empty(rig.Gm.userHitNotes);
    }
}
