/*
 * Checks how a finished run becomes a score in the result popup: the six components and their
 * capped total, the high score, and closing and reopening the panel. A test builds notes and hits
 * in a ResultFixture, adjusts its settings, calls Open, then reads the popup, the labels, the
 * settings and the preference store. Settings must be in place before Open, because the score is
 * worked out from them there. The high score lives in two places, a float in the settings and an
 * integer count of hundredths in the store, so tests check both.
 */
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

public class ScorePopupScoreTests
{
    /// <summary>"4 Beat": 50 notes a beat apart, the run ended 3 quanta after note 28 (range 8..28).</summary>
    private static ResultFixture FourBeat(bool countInHits = true)
    {
        // Note i lies at i * 48 quanta, so the count-in ends on note 8 (384) and the run ends at
        // 384 + 960 + 3 = 1347, three quanta past note 28 at 1344. Notes 29 to 49 lie beyond the
        // end and must not count as missed.
        var f = new ResultFixture().Regular(48, 50 * 48, 384 + 20 * 48 + 3);
        if (countInHits) f.HitNotes(2, 7);
        f.HitNotes(8, 28);
        return f;
    }

    /// <summary>
    /// Labels run in the order count, accuracy, duration, difficulty, metronome, reference, total.
    /// The first row sums 20 + 70 + 0 + 0.9 + 0 + 0 = 90.9. Turning off the metronome earns 4.5
    /// when the reference is off as well but 0.9 when it stays on, and a run of 10 loses 4 points
    /// for its duration.
    /// </summary>
    [Theory]
    [InlineData(90, 1, 1, new[] { "+20", "+70", "+0", "+0.9", "+0", "+0", "90.9/100" })]
    [InlineData(90, 0, 0, new[] { "+20", "+70", "+0", "+0.9", "+4.5", "+4.5", "99.9/100" })]
    [InlineData(180, 0, 0, new[] { "+20", "+70", "+4.5", "+0.9", "+4.5", "+4.5", "100/100" })]
    [InlineData(90, 0, 1, new[] { "+20", "+70", "+0", "+0.9", "+0.9", "+0", "91.8/100" })]
    [InlineData(10, 1, 1, new[] { "+20", "+70", "-4", "+0.9", "+0", "+0", "86.9/100" })]
    public void A_run_hit_exactly_on_every_note_scores_the_accuracy_sum_plus_its_shares(int duration, int metronome, int reference, string[] labels)
    {
        var f = FourBeat();
        f.Settings.Duration = duration;
        f.Settings.MetronomeOnOff = metronome;
        f.Settings.ReferenceOnOff = reference;
        f.Open();

        Assert.Equal(labels, f.Labels());
        Assert.Equal((8, 28), (f.Popup.noteObjectStartIndex, f.Popup.noteObjectEndIndex));
        // Notes 8 to 28 inclusive make 21. The six count-in hits on notes 2 to 7 are in the hit
        // list too, yet must not raise the scored count to 27.
        Assert.Equal((21, 21, 21), (f.Popup.noteCount, f.Popup.pairedNoteCount, f.Popup.scoredHitCount));
        Assert.Equal(70f, f.Popup.slipScore);
        Assert.Equal(20f, f.Popup.countDifferenceScore);
    }

    [Fact]
    public void Duration_180_with_both_parts_off_sums_to_104_4_and_is_capped()
    {
        var f = FourBeat();
        f.Settings.Duration = 180;
        f.Settings.MetronomeOnOff = 0;
        f.Settings.ReferenceOnOff = 0;
        f.Open();
        var p = f.Popup;
        // The components keep their full values, 20 + 70 + 4.5 + 0.9 + 4.5 + 4.5 = 104.4; the cap
        // of 100 applies to the total alone.
        Assert.Equal(104.4f, p.countDifferenceScore + p.slipScore + p.durationScore + p.difficultyScore + p.metronomeOnOffScore + p.referenceOnOffScore, 3);
        Assert.Equal(100f, p.totalScore);
    }

    /// <summary>
    /// The count part loses a fifth of a point per hit too few or too many: 90 hits give 20 * (1 -
    /// 10/100) = 18 and 130 give 14, while 250 would give -10 and is held at 0. Accuracy loses 0.7
    /// for a note without a hit, so 90 exact hits give 63, and surplus hits leave it at 70.
    /// </summary>
    [Theory]
    [InlineData(90, 18f, 63f)]
    [InlineData(100, 20f, 70f)]
    [InlineData(130, 14f, 70f)]
    [InlineData(250, 0f, 70f)]
    public void The_count_component_compares_scored_hits_with_the_notes_and_is_never_negative(int hits, float count, float slip)
    {
        // 100 notes in the range (8..107); extra hits sit up to 0.4 beat after a note, farther than its own hit.
        var f = new ResultFixture().Regular(48, 120 * 48, 384 + 99 * 48 + 2);
        var xs = new List<float>();
        for (int i = 0; i < Math.Min(hits, 100); i++) xs.Add(f.NoteObjs[8 + i].Position.X);
        // Surplus hits go on in rounds over the 100 notes, 4 units later in each round: 250 hits
        // need 150 extras, 100 of them 4 units late and 50 of them 8 units late. The exact hits
        // stay nearest to their notes, so the accuracy part is unaffected.
        for (int extra = 0, k = 1; extra < hits - 100; k++)
            for (int i = 0; i < 100 && extra < hits - 100; i++, extra++)
                xs.Add(f.NoteObjs[8 + i].Position.X + k * 4 * ResultFixture.Unit);
        // The rounds append positions out of order, so they are sorted to reach the fixture in the
        // order a run would make them.
        xs.Sort();
        foreach (var x in xs) f.HitAt(x);

        f.Open();
        Assert.Equal(100, f.Popup.noteCount);
        Assert.Equal(hits, f.Popup.scoredHitCount);
        Assert.Equal(count, f.Popup.countDifferenceScore, 4);
        Assert.Equal(slip, f.Popup.slipScore, 4);
    }

    [Fact]
    public void A_stopped_run_scores_zero_shows_canceled_and_leaves_the_high_score()
    {
        var f = FourBeat();
        // Both copies start at a known best, 12.5 and 1250 hundredths, so a canceled run that
        // wrote to either would be noticed.
        f.Settings.HighScore = 12.5f;
        f.Store.SetInt("HighScore", 1250);
        f.Open(valid: false);
        Assert.All(f.Components(), v => Assert.Equal(0f, v));
        Assert.Equal(new[] { "+0", "+0", "+0", "+0", "+0", "+0", "CANCELED" }, f.Labels());
        Assert.Equal(12.5f, f.Settings.HighScore);
        Assert.Equal(1250, f.Store.GetInt("HighScore", 0));
        Assert.Equal("12.5", f.HighScoreLabel);
    }

    [Fact]
    public void The_high_score_keeps_the_full_total_stores_it_truncated_and_an_equal_total_is_no_new_best()
    {
        var f = FourBeat();
        // Just under the expected 90.9, so this run is a new best by a tenth of a point.
        f.Settings.HighScore = 90.8f;
        f.Open();
        Assert.Equal(90.9f, f.Settings.HighScore);
        Assert.Equal(9090, f.Store.GetInt("HighScore", 0));
        Assert.Equal("90.9", f.HighScoreLabel);

        // The same total again: the best stays, the store is not written.
        f.Store.SetInt("HighScore", 4242);
        // Runs the scoring again on the same objects, in the order it needs: inputs first, then
        // initialisation. The store holds 4242 by now, a value no score here gives, so a needless
        // write of 9090 would show.
        f.Popup.SetVariable(_ => { }, f.Plane, f.NoteObjs, f.HitObjs, f.IndicatorObjs, f.DivisionObjs, PulseDrill.Engine.Catalogues.Beats()[0], true);
        f.Popup.SetPlayInfoAndInitialize(120);
        Assert.Equal(90.9f, f.Popup.totalScore);
        Assert.Equal(4242, f.Store.GetInt("HighScore", 0));
        Assert.Equal("90.9", f.HighScoreLabel);

        // A total below the best shows the best.
        var lower = FourBeat(countInHits: false);
        // The label truncates as well: 95.555 reads 95.55, not 95.56. The last hit is moved so
        // that this total falls below the earlier one.
        lower.Settings.HighScore = 95.555f;
        lower.HitObjs[^1].Position += new System.Numerics.Vector3(0.5f, 0, 0);
        lower.Open();
        Assert.True(lower.Popup.totalScore < 90.9f);
        Assert.Equal("95.55", lower.HighScoreLabel);
    }

    [Fact]
    public void A_new_best_is_kept_in_full_and_stored_and_shown_truncated()
    {
        // One hit a quantum late: a total of about 90.8299, which rounding would make 90.83.
        var f = FourBeat(countInHits: false);
        // Without count-in hits the list starts at note 8, so index 12 is the hit on note 20.
        f.HitObjs[12].Position += new System.Numerics.Vector3(ResultFixture.Unit, 0, 0);
        f.Open();
        Assert.InRange(f.Popup.totalScore, 90.8295f, 90.8302f);
        Assert.Equal(f.Popup.totalScore, f.Settings.HighScore);
        Assert.Equal(9082, f.Store.GetInt("HighScore", 0));
        Assert.Equal("90.82", f.HighScoreLabel);
        Assert.Equal("90.82/100", f.Labels()[6]);
    }

    [Fact]
    public void The_clear_button_resets_the_high_score()
    {
        var f = FourBeat();
        f.Open();
        f.Host.Frame(); // the popup's start callback binds its buttons
        Assert.Equal(9090, f.Store.GetInt("HighScore", 0));
        f.Popup.ClearButton!.Click();
        Assert.Equal(0f, f.Settings.HighScore);
        // The default of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, f.Store.GetInt("HighScore", -1));
        Assert.Equal("0", f.HighScoreLabel);
    }

    [Fact]
    public void Closing_reports_0_once_removes_the_lines_and_turns_the_panel_away()
    {
        var f = FourBeat();
        f.Open();
        f.Host.Frame();
        // Copied to a list before closing, because closing empties matchLine and the destroyed
        // objects could not be reached through it afterwards. There is a line for each note from 0
        // to 28, the count-in included, hence 29.
        var lines = f.Popup.matchLine!.Select(l => l.GameObject).ToList();
        Assert.Equal(29, lines.Count);

        f.Popup.CloseButton!.Click();
        f.Popup.CloseButton!.Click(); // a second press while it turns away is the same close
        Assert.Equal(new[] { 0 }, f.Callbacks);
        Assert.Empty(f.Popup.matchLine!);
        Assert.All(lines, l => Assert.True(l.IsDestroyed));

        // Lets the closing animation run out; the panel is hidden, turned edge-on and faded when
        // it ends. The popup still counts as initialised, which reopening without a new score
        // relies on.
        f.Host.RunFor(0.3);
        Assert.False(f.PopupRoot.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 0), f.PopupRoot.FindChild("Image_base")!.EulerAngles);
        Assert.Equal(0f, f.PopupRoot.FindChild("Image_glay_transparent_upper")!.GetComponent<Image>()!.Color.A);
        Assert.True(f.Popup.GetInitialized());
        Assert.False(f.Scene.Find(ScorePopup.TimeBasePath)!.ActiveSelf);
    }

    [Fact]
    public void A_reopened_result_shows_the_same_labels_and_lines_without_recomputing_or_touching_the_high_score()
    {
        var f = FourBeat();
        f.HitObjs[10].Position += new System.Numerics.Vector3(0.3f, 0, 0); // one inexact pair, so the lines differ
        f.Open();
        var labels = f.Labels();
        var total = f.Popup.totalScore;
        var points = LinesOfRange(f);
        f.Host.Frame();
        f.Popup.Close();
        f.Host.RunFor(0.3);

        // Settings changed meanwhile would change a recomputed score.
        f.Settings.Duration = 180;
        // A recomputed score would gain the duration share and beat a best of 3, so it would
        // change the labels, the setting and the store together.
        f.Settings.HighScore = 3f;
        f.Store.SetInt("HighScore", 300);
        f.Scene.Find(ScorePopup.HighScorePath)!.GetComponent<Text>()!.Value = "3";

        // Reopens by hand with the appear animation and a redraw of the lines, leaving out
        // SetVariable and SetPlayInfoAndInitialize, the two calls that score a run.
        var effects = f.Popup.EffectCollection!;
        f.Popup.StartTask(effects.AppearAnimationW(f.PopupRoot.FindChild("Image_glay_transparent_upper")!,
            f.PopupRoot.FindChild("Image_glay_transparent_lower")!, f.PopupRoot.FindChild("Image_base"), 0.3f));
        Assert.True(f.Popup.GetInitialized());
        f.Popup.DrawPairingLine(true);

        Assert.Equal(labels, f.Labels());
        Assert.Equal(total, f.Popup.totalScore);
        var again = LinesOfRange(f);
        Assert.Equal(points.Count, again.Count);
        for (int i = 0; i < points.Count; i++)
        {
            Assert.True(System.Numerics.Vector3.Distance(points[i].Item1, again[i].Item1) < 1e-4f, $"line {i} moved");
            Assert.Equal(points[i].Item2, again[i].Item2);
        }
        Assert.Equal(3f, f.Settings.HighScore);
        Assert.Equal(300, f.Store.GetInt("HighScore", 0));
        Assert.Equal("3", f.HighScoreLabel);
        Assert.True(f.Scene.Find(ScorePopup.TimeBasePath)!.ActiveSelf);
    }

    /// <summary>
    /// Lines are indexed by note, so skipping the start index drops those of the count-in. The
    /// vectors are copied out at once by ToList, which keeps the first set comparable after closing
    /// destroys its lines.
    /// </summary>
    private static List<(System.Numerics.Vector3, System.Numerics.Vector3)> LinesOfRange(ResultFixture f) =>
        f.Popup.matchLine!.Skip(f.Popup.noteObjectStartIndex).Select(l => (l.GameObject.LocalPosition, l.GetPosition(1))).ToList();
}
