/*
 * Checks the result popup and the score calculator on runs where a sum has no notes or no hits to
 * divide by, and on notes that lack a neighbour on one side. Each popup test builds a fixture with
 * a note timeline, adds hits, and calls Open, which computes the scores and draws the result. Hits
 * must therefore be placed before Open. Most of them finish with the shared helpers, which look
 * for non-finite values right after opening or after scrolling, zooming and paging the view.
 */
using System.Numerics;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

/// <summary>Runs whose sums could divide by zero: every value must stay a number and the view must keep working.</summary>
public class ScoreEdgeCaseTests
{
    /// <summary>
    /// IsFinite rejects infinities as well as NaN in the raw components, while the label checks
    /// only look for the text NaN.
    /// </summary>
    private static void AssertAllFinite(ResultFixture f)
    {
        Assert.All(f.Components(), v => Assert.True(float.IsFinite(v), $"component {v}"));
        Assert.All(f.Labels(), l => Assert.DoesNotContain("NaN", l));
        Assert.DoesNotContain("NaN", f.HighScoreLabel);
    }

    /// <summary>
    /// Drags both ways, pages forward and zooms in and out while the glide is still pending, then
    /// runs 1.1 s so that the one-second glide has ended before the values are read. It needs an
    /// opened result.
    /// </summary>
    private static void ExerciseView(ResultFixture f)
    {
        f.Popup.MovePlane(0.5f);
        f.Popup.MovePlane(-0.5f);
        f.Popup.ForwardProc();
        f.Popup.EnlargeProc();
        f.Popup.EnshortProc();
        f.Host.RunFor(1.1);
        AssertAllFinite(f);
        Assert.True(float.IsFinite(f.LayerX));
    }

    /// <summary>
    /// The run ends at quantum 300, before the count-in ends at 384. The last note reached is note
    /// 6 (288) and the range starts at note 8, so the range is reversed.
    /// </summary>
    [Theory]
    [InlineData(true, "0/100")]
    [InlineData(false, "CANCELED")]
    public void A_run_that_ended_in_the_count_in_has_an_empty_range(bool valid, string total)
    {
        var f = new ResultFixture().Regular(48, 30 * 48, 300);
        f.HitOnNote(2);
        f.HitOnNote(5);
        f.Open(valid: valid);
        Assert.True(f.Popup.noteObjectEndIndex < f.Popup.noteObjectStartIndex);
        // With end 6 and start 8, end - start + 1 would be -1; the popup must report 0 instead.
        Assert.Equal(0, f.Popup.noteCount);
        Assert.All(f.Components(), v => Assert.Equal(0f, v));
        Assert.Equal(total, f.Labels()[6]);
        ExerciseView(f);
    }

    [Fact]
    public void Without_hits_every_note_is_missed_and_the_total_is_0()
    {
        var f = new ResultFixture().Regular(48, 30 * 48, 20 * 48 + 3);
        f.Open();
        // Note 20 stands at quantum 960 and the run ends at 963, so the range is 8..20, all 13 of
        // them coloured as missed.
        for (int i = 8; i <= 20; i++) Assert.Equal(ScorePopup.MissedNoteColor, ResultFixture.ColorOf(f.NoteObjs[i]));
        Assert.All(f.Components(), v => Assert.Equal(0f, v));
        Assert.Equal("0/100", f.Labels()[6]);
        ExerciseView(f);
    }

    [Fact]
    public void A_timeline_of_rests_only_has_no_start_or_end_note()
    {
        var f = new ResultFixture().Timeline(Array.Empty<int>(), 30 * 48, 20 * 48 + 3);
        f.HitAt(f.DivisionObjs[3].Position.X);
        f.Open();
        Assert.Null(f.Popup.maxXObject);
        Assert.Null(f.Popup.minXObject);
        Assert.Empty(f.Popup.matchLine!);
        Assert.All(f.Components(), v => Assert.Equal(0f, v));
        ExerciseView(f);
        // The bar lines bound the view instead: paging to the start brings bar line 2 to x = 0.
        f.Popup.BackwardProc();
        f.Host.RunFor(1.1);
        Assert.Equal(0f, f.DivisionObjs[2].Position.X, 4);
    }

    [Fact]
    public void The_last_placed_note_mirrors_its_left_half_window()
    {
        // 20 notes, the circle beyond the last; the spare pool notes after it are unplaced (at x = 0).
        var f = new ResultFixture().Regular(48, 20 * 48, 1000);
        f.HitNotes(8, 18);
        // 12 quanta late in a spacing of 48 is an error of 0.25. The gap to note 18 has to supply
        // that 48, because the next pool note lies at x = 0.
        var late = f.HitOnNote(19, 12);
        f.Open();
        Assert.Equal(19, f.Popup.noteObjectEndIndex);
        Assert.Equal(12, f.Popup.pairedNoteCount);
        var c = ResultFixture.ColorOf(late);
        var expected = ScorePopup.HitColor(0.25f);
        Assert.True(Vector3.Distance(new Vector3(c.R, c.G, c.B), new Vector3(expected.R, expected.G, expected.B)) < 1e-3f);
        // Eleven exact hits and one error of 0.25 average to 0.25 / 12 over notes 8..19, and that
        // share of the 70 points is lost.
        Assert.Equal(70f - (0.25f / 12f) * 70f, f.Popup.slipScore, 4);
        AssertAllFinite(f);
    }

    [Fact]
    public void A_start_note_without_a_left_neighbour_mirrors_its_right_half_window()
    {
        // A beat that opens with two bars of rest: note 0 stands on bar line 2.
        var f = new ResultFixture().Timeline(Enumerable.Range(0, 20).Select(i => 384 + 48 * i), 30 * 48, 20 * 48 + 3);
        // Quantum 100 is too far from note 0 to pair and keeps the count-in colour; the hit at
        // 372, 12 quanta before the note, does pair.
        var far = f.HitAt(ResultFixture.QuantumX(100));
        var near = f.HitOnNote(0, -12);
        f.HitNotes(1, 12);
        f.Open();
        Assert.Equal((0, 12), (f.Popup.noteObjectStartIndex, f.Popup.noteObjectEndIndex));
        Assert.Equal(ScorePopup.CountInHitColor, ResultFixture.ColorOf(far));
        var c = ResultFixture.ColorOf(near);
        var expected = ScorePopup.HitColor(0.25f);
        Assert.True(Vector3.Distance(new Vector3(c.R, c.G, c.B), new Vector3(expected.R, expected.G, expected.B)) < 1e-3f);
        // Notes 0..12 all have a partner, but the hit at 372 falls before the count-in ends at
        // 384, so only the 12 later hits count as scored.
        Assert.Equal(13, f.Popup.pairedNoteCount);
        Assert.Equal(12, f.Popup.scoredHitCount);
        AssertAllFinite(f);
    }

    [Fact]
    public void The_calculator_divides_nothing_for_an_empty_range()
    {
        Assert.Equal(default, ScoreCalculator.Compute(0, 7, 0f, true, 90, 5, 0, 0));
        Assert.Equal(default, ScoreCalculator.Compute(-1, 0, 0f, true, 90, 5, 1, 1));
        // Ten notes without a hit: the total stays 0 even though these settings earn extra shares
        // in a run that was hit.
        var none = ScoreCalculator.Compute(10, 0, 10f, true, 180, 5, 0, 0);
        Assert.Equal(0f, none.Total);
        Assert.Equal(0f, none.Slip);
        Assert.Equal(0f, none.CountDifference);
    }
}
