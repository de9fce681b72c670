/*
 * Checks how the result popup pairs notes with hits, colours them, scores the run and zooms the
 * picture. Most tests build a timeline of notes 48 quanta apart, place hits by note and quantum
 * offset, call Open to hand the run to the popup, and then read positions, colours, match lines
 * and scores. Hits and changes to the scene have to be made before Open, because the pairing they
 * are tested on is worked out there. An error is the distance between note and hit as a fraction
 * of a beat.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

public class PairingTests
{
    private const float Beat = ResultFixture.Beat;

    /// <summary>Notes a beat apart, range 8..20 (the circle 3 quanta past note 20).</summary>
    private static ResultFixture Beats() => new ResultFixture().Regular(48, 30 * 48, 20 * 48 + 3);

    /// <summary>
    /// Compares channel by channel with a tolerance, since the colours are computed in floating
    /// point. Tests of colours that depend on a measured distance pass a wider one.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tol = 1e-4f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < tol && MathF.Abs(expected.G - actual.G) < tol
            && MathF.Abs(expected.B - actual.B) < tol && MathF.Abs(expected.A - actual.A) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Hand_over_fixes_the_range_greys_the_count_in_and_hides_what_the_run_never_reached()
    {
        var f = Beats();
        f.Notes.SetActive(false); // a run with the reference switched off hides the notes layer
        f.Open();

        Assert.True(f.Notes.ActiveSelf);
        // Despite their names, maxXObject holds the first scored note and minXObject the last one.
        Assert.Same(f.NoteObjs[8], f.Popup.maxXObject);
        Assert.Same(f.NoteObjs[20], f.Popup.minXObject);
        for (int i = 0; i < 8; i++) AssertColor(ScorePopup.CountInNoteColor, ResultFixture.ColorOf(f.NoteObjs[i]));
        for (int i = 0; i < 30; i++) Assert.Equal(i <= 20, f.NoteObjs[i].ActiveSelf);
        // Indicators and bar lines right of the circle are hidden; indicators get their alpha back.
        for (int k = 0; k < f.IndicatorObjs.Count; k++)
        {
            Assert.Equal(k <= 20, f.IndicatorObjs[k].ActiveSelf);
            Assert.Equal(1f, ResultFixture.ColorOf(f.IndicatorObjs[k]).A);
        }
        Assert.Equal(1f, ResultFixture.ColorOf(f.IndicatorObjs[0]).R); // bar starts stay red
        Assert.Equal(new[] { true, true, true, true, true, true, false, false }, f.DivisionObjs.Select(d => d.ActiveSelf));
    }

    [Fact]
    public void Ties_in_the_start_and_end_note_searches_go_to_the_later_note()
    {
        // Notes half a unit either side of bar line 2, and either side of a note on the circle's x.
        var f = new ResultFixture().Timeline(new[] { 0, 360, 408, 600, 610, 648 }, 960, 624);
        var bar2 = f.DivisionObjs[2].Position;
        f.NoteObjs[1].Position = bar2 - new Vector3(0.5f, 0, 0);
        f.NoteObjs[2].Position = bar2 + new Vector3(0.5f, 0, 0);
        // Notes 3 and 4 share one position a quarter unit left of the circle, so only the tie rule
        // decides, and the end index must be 4.
        f.NoteObjs[3].Position = f.NoteObjs[4].Position = f.Circle.Position - new Vector3(0.25f, 0, 0);
        f.Open();
        Assert.Equal(2, f.Popup.noteObjectStartIndex);
        Assert.Equal(4, f.Popup.noteObjectEndIndex);
        Assert.False(f.NoteObjs[5].ActiveSelf);
    }

    [Fact]
    public void A_hit_a_quarter_beat_late_has_error_one_quarter_and_hue_0_55_and_an_exact_hit_is_green()
    {
        var f = Beats();
        // 12 of the 48 quanta in a beat make the error 0.25.
        var late = f.HitOnNote(10, 12);
        f.HitOnNote(11); // without it note 11 would take the late hit too, and colour it last
        var exact = f.HitOnNote(12);
        f.Open();

        // hue 0.55, saturation and value 1.025 (kept above 1: the renderer clamps when drawing)
        AssertColor(new Color(-0.025625f, 0.7098125f, 1.025f), ResultFixture.ColorOf(late));
        AssertColor(new Color(0.092f, 1.15f, -0.1725f), ResultFixture.ColorOf(exact));
        AssertColor(ScorePopup.PairedNoteColor, ResultFixture.ColorOf(f.NoteObjs[10]));
        AssertColor(ScorePopup.MissedNoteColor, ResultFixture.ColorOf(f.NoteObjs[13]));

        var line = f.Popup.matchLine![10];
        // A match line sits at its note and its points are relative to it: the first is zero and
        // the second is the offset to the hit. For a note without a hit both are zero, so nothing
        // is drawn.
        Assert.Equal(f.NoteObjs[10].Position, line.GameObject.Position);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(12 * ResultFixture.Unit, line.GetPosition(1).X, 5);
        Assert.Same(f.Notes, line.GameObject.Parent);
        Assert.Equal(Vector3.Zero, f.Popup.matchLine[13].GetPosition(1));

        // 13 notes: 10 unpaired (1 each), one at 0.25, two at 0.
        Assert.Equal(70f - (10.25f / 13f) * 70f, f.Popup.slipScore, 4);
    }

    [Fact]
    public void A_hit_exactly_between_two_notes_is_paired_with_both()
    {
        var f = Beats();
        var mid = f.HitOnNote(10, 24);
        f.Open();
        // One hit serves two notes: 24 quanta is half a beat from either, so both count as paired
        // and the hit shows error 0.5.
        Assert.Equal(2, f.Popup.pairedNoteCount);
        Assert.Equal(mid.Position - f.NoteObjs[10].Position, f.Popup.matchLine![10].GetPosition(1));
        Assert.Equal(mid.Position - f.NoteObjs[11].Position, f.Popup.matchLine[11].GetPosition(1));
        AssertColor(ScorePopup.HitColor(0.5f), ResultFixture.ColorOf(mid), 1e-3f);
    }

    [Fact]
    public void Of_two_hits_equally_near_a_note_the_earlier_one_is_paired()
    {
        var f = Beats();
        float x = f.NoteObjs[10].Position.X;
        // The hits on notes 9 and 11 keep those notes occupied. Without them they would reach for
        // the two hits around note 10 and colour them as well.
        f.HitOnNote(9);
        var early = f.HitAt(x - 0.25f);
        var late = f.HitAt(x + 0.25f);
        f.HitOnNote(11);
        Assert.Equal(x - early.Position.X, late.Position.X - x); // exactly the same distance
        f.Open();
        Assert.Equal(-0.25f, f.Popup.matchLine![10].GetPosition(1).X);
        // The distance 0.25 divided by a beat, written as 0.5 / (2 * Beat). The later hit stays
        // unpaired and keeps its own colour.
        AssertColor(ScorePopup.HitColor(0.5f / (2 * Beat)), ResultFixture.ColorOf(early), 1e-3f);
        AssertColor(ResultFixture.HitOwnColor, ResultFixture.ColorOf(late));
    }

    [Fact]
    public void A_hit_on_a_neighbouring_note_is_outside_the_window()
    {
        var f = Beats();
        // The hit is exactly one beat away from notes 10 and 12, which is already too far, so only
        // note 11 takes it.
        f.HitOnNote(11);
        f.Open();
        AssertColor(ScorePopup.MissedNoteColor, ResultFixture.ColorOf(f.NoteObjs[10]));
        AssertColor(ScorePopup.MissedNoteColor, ResultFixture.ColorOf(f.NoteObjs[12]));
        AssertColor(ScorePopup.PairedNoteColor, ResultFixture.ColorOf(f.NoteObjs[11]));
        Assert.Equal(1, f.Popup.pairedNoteCount);
    }

    [Fact]
    public void Count_in_hits_are_grey_and_not_counted_yet_one_near_the_start_note_pairs_with_it()
    {
        var f = Beats();
        var farCountIn = f.HitOnNote(3);
        // Six quanta before the first scored note: still in the count-in, but close enough to pair
        // with note 8 at error 6 / 48 = 0.125.
        var nearCountIn = f.HitOnNote(8, -6);
        f.HitNotes(9, 20);
        f.Open();

        AssertColor(ScorePopup.CountInHitColor, ResultFixture.ColorOf(farCountIn));
        AssertColor(ScorePopup.HitColor(0.125f), ResultFixture.ColorOf(nearCountIn), 1e-3f);
        Assert.Equal(-6 * ResultFixture.Unit, f.Popup.matchLine![8].GetPosition(1).X, 5);
        // Only the hits on notes 9 to 20 count, which is 12, while all 13 notes are paired. The
        // count score loses 1/13 of its 20 points and comes to about 18.46.
        Assert.Equal(12, f.Popup.scoredHitCount);
        Assert.Equal(13, f.Popup.pairedNoteCount);
        Assert.Equal(20f - (1f / 13f) * 20f, f.Popup.countDifferenceScore, 4);
    }

    [Fact]
    public void Zooming_rescales_about_x_0_and_redraws_the_same_result()
    {
        var f = Beats();
        f.HitOnNote(9, 5);
        f.HitOnNote(14, -3);
        f.Open();
        f.Host.RunFor(1.2); // page to the start
        var before = f.Components();
        // Recorded only after the paging has finished; otherwise its movement would be mixed into
        // the change caused by the zoom.
        float noteX = f.NoteObjs[14].Position.X, hitX = f.HitObjs[1].Position.X, indX = f.IndicatorObjs[3].Position.X;
        float noteY = f.NoteObjs[14].Position.Y;

        f.Popup.EnlargeProc();
        Assert.Equal(noteX * 1.2f, f.NoteObjs[14].Position.X, 4);
        Assert.Equal(hitX * 1.2f, f.HitObjs[1].Position.X, 4);
        Assert.Equal(indX * 1.2f, f.IndicatorObjs[3].Position.X, 4);
        Assert.Equal(noteY, f.NoteObjs[14].Position.Y);
        // The match line has to move along with its note, while the height stays as it was.
        Assert.Equal(f.NoteObjs[14].Position, f.Popup.matchLine![14].GameObject.Position);
        var after = f.Components();
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], after[i], 4);
    }

    [Theory]
    [InlineData(1, new[] { true, true, true, true, true, true, true, false })] // after 7 steps in: 3.58
    [InlineData(0, new[] { true, true, true, true, true, true, false })]       // after 6 steps out: 0.262
    public void Zoom_buttons_stop_beyond_4_and_below_0_25(int zoomIn, bool[] stillEnabled)
    {
        // Entry i of the array is the button's state after step i + 1. A step multiplies the scale
        // by 1.2 or 0.8, and the button goes off only once the limit is passed: 1.2^8 is about
        // 4.30 and 0.8^7 about 0.21.
        var f = Beats();
        f.HitNotes(8, 20);
        f.Open();
        var button = zoomIn == 1 ? f.Popup.EnlargeButton! : f.Popup.EnshortButton!;
        var other = zoomIn == 1 ? f.Popup.EnshortButton! : f.Popup.EnlargeButton!;
        for (int i = 0; i < stillEnabled.Length; i++)
        {
            if (zoomIn == 1) f.Popup.EnlargeProc(); else f.Popup.EnshortProc();
            Assert.Equal(stillEnabled[i], button.Interactable);
            Assert.True(other.Interactable);
        }
        Assert.Equal(zoomIn == 1 ? 4.2998f : 0.2097f, f.Popup.scoreScaleAbsolute, 3);
        // All 13 notes are hit exactly, so the slip score must stay full at any zoom.
        Assert.Equal(70f, f.Popup.slipScore, 3);

        // The other way re-enables the button; a new hand-over resets the zoom.
        if (zoomIn == 1) f.Popup.EnshortProc(); else f.Popup.EnlargeProc();
        // One step back is enough to return within the limits: 4.30 * 0.8 is about 3.44, and
        // 0.2097 * 1.2 is about 0.252, just above 0.25.
        Assert.True(button.Interactable);
        f.Open();
        Assert.Equal(1f, f.Popup.scoreScaleAbsolute);
        Assert.True(f.Popup.EnlargeButton!.Interactable && f.Popup.EnshortButton!.Interactable);
    }

    [Fact]
    public void One_step_in_and_one_out_leave_the_factor_at_0_96()
    {
        var f = Beats();
        f.Open();
        f.Popup.EnlargeProc();
        f.Popup.EnshortProc();
        // The steps are not inverses of each other: 1.2 * 0.8 = 0.96, so going in and out does not
        // lead back to 1.
        Assert.Equal(0.96f, f.Popup.scoreScaleAbsolute, 5);
    }
}
