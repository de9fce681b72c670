/*
 * Lays out the nodes that show a run's timing and leaves the drawing of bars and dots to the popup
 * that receives them. Build puts the switch button on the panel, builds a hidden page holding the
 * figures and the offset row, then stores the references in the popup. BuildFigures makes the
 * figures alone and returns the two empty plotting nodes with their sizes, so a caller can place
 * them at another height. Positions count from the parent's centre, y up.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;

namespace PulseDrill.SceneContent;

/// <summary>
/// The result popup's second page: the timing figures, the error histogram and the error over the
/// run, with the offset row in place of the high score; a button beside the title switches pages.
/// </summary>
public static class TimingPageLayout
{
    private static readonly Color BodyColor = new(0.08f, 0.09f, 0.12f, 1f);
    private static readonly Color AxisColor = new(1, 1, 1, 0.3f);
    private static readonly Color ButtonColor = new(0.22f, 0.26f, 0.34f, 1f);
    private static readonly Color ApplyColor = new(0.2f, 0.45f, 0.32f, 1f);

    public const string PageName = "Image_timing";

    /// <summary>Builds the page (hidden) into the panel and hands its parts to the popup.</summary>
    public static void Build(GameObject panel, ScorePopup popup)
    {
        // Child of the panel, not of the page, so it stays visible while the page is hidden and
        // can bring it up.
        var toggle = PopupsParts.LocalizedButton(panel, "TimingButton", new Vector2(355, 555), new Vector2(250, 86),
            LocalizedTexts.TimingPageButton, ButtonColor, 34);

        var page = UiFactory.Node(panel, PageName, Vector2.Zero);
        var figures = BuildFigures(page, 0);

        // The label spans x -475..145 and the button 170..470, so the button ends flush with the
        // right edge of the 940-wide boxes above.
        var offsetRow = UiFactory.Node(page, "Image_offset", new Vector2(0, -250));
        var offsetText = UiFactory.Label(offsetRow, "Text_offset", new Vector2(-165, 0), new Vector2(620, 100), "", 30, TextAlign.Left, UiFactory.DimTextColor);
        var apply = PopupsParts.LocalizedButton(offsetRow, "ApplyOffsetButton", new Vector2(320, 0), new Vector2(300, 100),
            LocalizedTexts.TimingApplyOffset, ApplyColor, 32);
        page.SetActive(false);

        popup.TimingButton = toggle;
        popup.TimingPage = page;
        popup.TimingSummaryText = figures.Summary;
        popup.OffsetText = offsetText;
        popup.ApplyOffsetButton = apply;
        popup.HistogramArea = figures.Bars;
        popup.HistogramSize = figures.BarSize;
        popup.DriftArea = figures.Dots;
        popup.DriftSize = figures.DotSize;
        // Registers the score page's bodies with the popup as the counterpart of the timing page.
        // They are looked up by name, so they must already be in the panel; a missing one is
        // skipped silently.
        foreach (var name in new[] { "Image_body", "Image_body_lower" })
            if (panel.FindChild(name) is { } part) popup.ScorePageParts.Add(part);
    }

    /// <summary>Where a run's timing is shown: its summary label, the histogram's bars and the error-over-time dots, with their room.</summary>
    public readonly record struct FigureAreas(Text Summary, GameObject Bars, Vector2 BarSize, GameObject Dots, Vector2 DotSize);

    /// <summary>The summary, the histogram (with its legend and ticks) and the error over the run, moved up by <paramref name="shift"/> from where the result's page has them.</summary>
    public static FigureAreas BuildFigures(GameObject page, float shift)
    {
        var summary = UiFactory.Label(page, "Text_timing_summary", new Vector2(0, 420 + shift), new Vector2(940, 170), "", 29);

        // Shifting the summary and the two boxes is enough: everything else hangs on a box and
        // moves with it.
        var histogramBox = Box(page, "Image_histogram", new Vector2(0, 200 + shift), new Vector2(940, 260));
        Caption(histogramBox, LocalizedTexts.TimingHistogram, new Vector2(0, 108));
        Legend(histogramBox, 108);
        var bars = UiFactory.Node(histogramBox, "Bars", new Vector2(0, -10));
        var barSize = new Vector2(880, 170);
        // The plotting area is centred at y -10 and 170 high, so its bottom is at -95; the
        // baseline's centre at -97 puts the 2-high line just under the bars.
        Axis(histogramBox, new Vector2(0, -10 - barSize.Y / 2 - 2), new Vector2(barSize.X, 2));
        Axis(histogramBox, new Vector2(0, -10), new Vector2(2, barSize.Y));
        // The tick texts are fixed, so whatever fills the bars must map -100..+100 to this width,
        // with zero on the vertical axis. The end ticks sit 30 inside the edges, at x -410 and
        // 410.
        Tick(histogramBox, "-100", new Vector2(-barSize.X / 2 + 30, -117));
        Tick(histogramBox, "0", new Vector2(0, -117));
        Tick(histogramBox, "+100", new Vector2(barSize.X / 2 - 30, -117));

        var driftBox = Box(page, "Image_drift", new Vector2(0, -85 + shift), new Vector2(940, 270));
        Caption(driftBox, LocalizedTexts.TimingOverTime, new Vector2(0, 112));
        var dots = UiFactory.Node(driftBox, "Dots", new Vector2(0, -12));
        var dotSize = new Vector2(880, 200);
        Axis(driftBox, new Vector2(0, -12), new Vector2(dotSize.X, 2));
        // The area reaches from y -112 to 88; the ticks are pulled in by 12, to 76 and -100, to
        // stay within its height.
        Tick(driftBox, "+100", new Vector2(-dotSize.X / 2 + 34, -12 + dotSize.Y / 2 - 12));
        Tick(driftBox, "-100", new Vector2(-dotSize.X / 2 + 34, -12 - dotSize.Y / 2 + 12));
        return new FigureAreas(summary, bars, barSize, dots, dotSize);
    }

    private static GameObject Box(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = UiFactory.Image(parent, name, pos, size, BodyColor, SpriteShape.RoundedRectangle);
        o.GetComponent<Image>()!.CornerRadius = 0.05f;
        o.GetComponent<Image>()!.RaycastTarget = false;
        return o;
    }

    private static void Caption(GameObject box, LocalizedText text, Vector2 pos)
    {
        // As wide as the plots and left-aligned, so the text starts at their left edge, x -440. On
        // the histogram it shares its line with the legend, whose leftmost swatch begins at x 22.
        var label = UiFactory.Label(box, "Text_caption", pos, new Vector2(880, 40), text.En, 26, TextAlign.Left, UiFactory.DimTextColor);
        PopupsParts.Localize(label, text);
    }

    /// <summary>What the bars' colours stand for, at the right end of the caption's line.</summary>
    private static void Legend(GameObject box, float y)
    {
        var legend = UiFactory.Node(box, "Legend", new Vector2(0, y));
        // Runs from the right edge leftwards, which is why the entries are listed in reverse: on
        // screen they read Left, Right, External. Each takes 144: External's label covers 330..440
        // with its swatch at 320, then x is 296, where Right's label ends.
        float x = 440;
        foreach (var (name, text, color) in new[]
                 {
                     ("External", LocalizedTexts.TimingExternal, ScorePopup.ExternalPadColor),
                     ("Right", LocalizedTexts.TimingRight, ScorePopup.RightPadColor),
                     ("Left", LocalizedTexts.TimingLeft, ScorePopup.LeftPadColor),
                 })
        {
            const float labelWidth = 110;
            var label = UiFactory.Label(legend, "Text_legend_" + name, new Vector2(x - labelWidth / 2, 0), new Vector2(labelWidth, 36), text.En, 24, TextAlign.Left, UiFactory.DimTextColor);
            PopupsParts.Localize(label, text);
            x -= labelWidth + 10;
            UiFactory.Image(legend, "Image_legend_" + name, new Vector2(x, 0), new Vector2(20, 20), color).GetComponent<Image>()!.RaycastTarget = false;
            x -= 24;
        }
    }

    private static void Axis(GameObject box, Vector2 pos, Vector2 size) =>
        UiFactory.Image(box, "Axis", pos, size, AxisColor).GetComponent<Image>()!.RaycastTarget = false;

    private static void Tick(GameObject box, string text, Vector2 pos) =>
        UiFactory.Label(box, "Tick", pos, new Vector2(90, 30), text, 24, TextAlign.Center, UiFactory.DimTextColor);
}
