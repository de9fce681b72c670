/*
 * Plays challenges through the app with scripted presses, then works the result popup's buttons
 * and compares its texts, its objects and the stored settings with figures worked out by hand.
 * Each test builds its own AppRun, so no state passes between them. A run has to reach its score
 * before the popup holds a record, a summary or an offset suggestion. The offset test goes on from
 * there to the adjustment popup, which has to report the same suggestion.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>The timing page of the result popup in the whole app.</summary>
public class TimingPageTests
{
    /// <summary>A 30 s run at 120 with the left pad on time and the right pad 40 ms late, one press per beat.</summary>
    private static AppRun LeaningLateOnTheRight(int tempo30 = 0, int tempo240 = 0)
    {
        // Both offsets are whole thousandths as the store keeps them, so 50 stands for the
        // coefficient 0.05f.
        var app = new AppRun(120, 30, tempo30: tempo30, tempo240: tempo240);
        // At 120 the beats are 500 ms apart, so a press 40 ms late is still far nearer its own
        // note than the next.
        app.Challenge(AppRun.EveryBeat(120, 30).Select((t, i) => i % 2 == 0
            ? (AppRun.StepsAfterStart(t), PadType.Left)
            : (AppRun.StepsAfterStart(t + 0.040), PadType.Right)));
        return app;
    }

    /// <summary>
    /// A missing object counts as not shown, so callers can pass the popup's nullable members
    /// directly.
    /// </summary>
    private static bool Shown(GameObject? o) => o != null && o.ActiveInHierarchy;

    [Fact]
    public void The_timing_button_turns_to_the_timing_page_and_back_without_touching_the_score()
    {
        var app = LeaningLateOnTheRight();
        var p = app.Popup;
        // The rows are read before any page change, as the reference for the comparison at the
        // end.
        var labels = ScoreRows(app);
        app.Host.RunFor(1.5);
        Assert.False(Shown(p.TimingPage));

        p.TimingButton!.Click();
        Assert.True(Shown(p.TimingPage));
        Assert.All(p.ScorePageParts, part => Assert.False(part.ActiveSelf));
        string summary = p.TimingSummaryText!.Value;
        // Of 61 sorted errors the 31st is the median, and the 31 zeros just reach it; the mean is
        // 30 × 40 / 61 = 19.67 ms.
        Assert.Contains("Median 0.0 ms · mean +19.7 ms", summary); // 31 left at 0, 30 right at +40
        Assert.Contains("Left 0.0 ms (31)", summary);
        Assert.Contains("Right +40.0 ms (30)", summary);
        Assert.DoesNotContain("Velocity", summary);
        // Bars in the pad colours: one bin of left hits, one of right hits.
        var bars = p.HistogramArea!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Image>()!.Color).ToList();
        Assert.Equal(new[] { ScorePopup.LeftPadColor, ScorePopup.RightPadColor }, bars);
        // The drift plot has one circle per hit, 31 + 30; the shape test leaves out whatever else
        // is drawn in that area.
        Assert.Equal(61, p.DriftArea!.Children.Count(c => c.ActiveSelf && c.GetComponent<Image>()!.Shape == SpriteShape.Circle));

        // A zoom step redraws the score, not the figures.
        p.EnlargeProc();
        Assert.Equal(summary, p.TimingSummaryText.Value);

        p.TimingButton.Click();
        Assert.False(Shown(p.TimingPage));
        Assert.All(p.ScorePageParts, part => Assert.True(part.ActiveSelf));
        Assert.Equal(labels, ScoreRows(app));
    }

    [Fact]
    public void Each_pads_velocity_shows_under_the_timing_when_the_hits_have_one()
    {
        var app = new AppRun(120, 30);
        // Right presses alternate between 50 and 90, 15 of each: the mean is 70 / 127 = 0.55 and
        // the spread 20 / 127 = 0.16. Left presses are all 100 / 127 = 0.79, hence a spread of 0.
        app.Challenge(AppRun.EveryBeat(120, 30).Select((t, i) => i % 2 == 0
            ? (AppRun.StepsAfterStart(t), PadType.Left, 100 / 127f)
            : (AppRun.StepsAfterStart(t), PadType.Right, (i % 4 == 1 ? 50 : 90) / 127f)));
        app.Popup.TimingButton!.Click();
        var lines = app.Popup.TimingSummaryText!.Value.Split('\n');
        Assert.Equal("Velocity: Left 0.79 ± 0.00 (31) · Right 0.55 ± 0.16 (30)", lines[^1]);
        Assert.StartsWith("Median", lines[0]);
    }

    private static string[] ScoreRows(AppRun app) =>
        new[] { "Text_count_score", "Text_slip_score", "Text_duration_score", "Text_difficulty_score", "Text_total_score" }.Select(app.Label).ToArray();

    [Fact]
    public void Apply_offset_stores_both_coefficients_undo_restores_them_and_the_latency_popup_shows_the_suggestion()
    {
        var app = LeaningLateOnTheRight(tempo30: 50, tempo240: 235);
        var p = app.Popup;
        app.Host.RunFor(1.5);
        p.TimingButton!.Click();
        var s = p.offsetSuggestion!;
        Assert.True(Shown(p.ApplyOffsetButton!.GameObject));
        // The targets are taken before the first click, from the coefficients the run was played
        // with, and come back in whole thousandths.
        var (t30, t240) = s.Target(0.05f, 0.235f);

        p.ApplyOffsetButton.Click();
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal((t30, t240), (app.Store.GetInt("Tempo30Deviation", -1), app.Store.GetInt("Tempo240Deviation", -1)));
        Assert.Equal(t30 / 1000f, app.Settings.Tempo30Deviation);
        Assert.Equal(t240 / 1000f, app.Settings.Tempo240Deviation);
        // The same button applies and undoes in turn, so the third click below leaves the offset
        // applied.
        p.ApplyOffsetButton.Click(); // undo
        Assert.Equal((50, 235), (app.Store.GetInt("Tempo30Deviation", -1), app.Store.GetInt("Tempo240Deviation", -1)));
        Assert.Equal(0.05f, app.Settings.Tempo30Deviation);
        p.ApplyOffsetButton.Click(); // applied again, and kept by closing
        p.CloseButton!.Click();
        app.Host.RunFor(1);
        Assert.Equal(t30, app.Store.GetInt("Tempo30Deviation", -1));

        // Reopened, the result does not offer the same change twice.
        app.Gm.ScoreDisplayButton!.Click();
        app.Host.RunFor(1);
        p.TimingButton.Click();
        Assert.False(Shown(p.ApplyOffsetButton.GameObject));
        // Clicking the hidden button all the same must not toggle the stored value back.
        p.ApplyOffsetButton.Click();
        Assert.Equal(t30, app.Store.GetInt("Tempo30Deviation", -1));

        var adjustment = app.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        adjustment.SetVariables();
        // The expected text is built from the suggestion held since before it was applied, so the
        // popup must name the changes of that run and not new ones.
        Assert.Equal($"Last result suggested: 30 {TimingText.Thousandths(s.Tempo30Change)} · 240 {TimingText.Thousandths(s.Tempo240Change)} ({TimingText.SignedMs(s.MedianMs)})",
            adjustment.LastSuggestionText!.Value);
    }

    [Fact]
    public void A_stopped_run_offers_no_offset_and_a_run_with_few_hits_says_so()
    {
        var app = new AppRun(120, 30);
        app.Gm.ChallengeButtonPushed();
        // The count-in is ten beats, 5 s at 120, so the presses begin about 1 s into the run
        // itself.
        app.Host.RunFor(6);
        for (int i = 0; i < 5; i++)
        {
            app.Gm.PadButtonProc(PadType.Right);
            app.Host.RunFor(0.5);
        }
        app.Gm.StopButtonPushed(false);
        // The state and the popup's own initialisation are both awaited, since the checks below
        // read what the popup has worked out.
        Assert.True(app.Host.RunUntil(() => app.Gm.currentState == State.ChallengeScore && app.Popup.GetInitialized(), 10));
        app.Popup.TimingButton!.Click();
        Assert.Null(app.Popup.offsetSuggestion);
        Assert.False(app.Popup.ApplyOffsetButton!.GameObject.ActiveSelf);
        Assert.StartsWith("Too few hits", app.Popup.TimingSummaryText!.Value);
    }

    [Fact]
    public void An_autoplayed_run_never_sets_the_high_score_nor_suggests_an_offset()
    {
        var app = new AppRun(120, 30);
        app.Settings.HighScore = 10;
        app.Scene.FindComponent<Autoplay>()!.Set(true);
        // With no scripted presses, the hits can come only from autoplay.
        app.Challenge(Array.Empty<double>());
        Assert.True(app.Popup.runRecord!.IsAutoplay);
        // The total has to beat the stored 10, or the unchanged high score below would prove
        // nothing.
        Assert.True(app.Popup.totalScore > 10);
        Assert.Equal(10, app.Settings.HighScore);
        Assert.Null(app.Popup.offsetSuggestion);
    }
}
