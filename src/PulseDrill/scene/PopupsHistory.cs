/*
 * Builds the run history's part of the scene: the header button, the history popup and the popup
 * that shows a single run. BuildHistoryPopup lays out the main panel, calls HistoryPlot for each
 * of its two charts, registers the root with the HistoryRecorder on the game manager's object, and
 * finally builds the run popup and stores it in the history popup. The history popup's widgets are
 * mostly left to be found by object name, while the run popup's are assigned to fields. Texts and
 * chart marks that depend on stored runs are created empty.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using M = PulseDrill.SceneContent.MainScreenLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 HistoryPanelSize = new(1000, 1800);
    /// <summary>
    /// At 150 × 64 the button spans x −115..35 and y 878..942, inside the header strip (860..960)
    /// and left of the information button, which begins at x 235.
    /// </summary>
    private static readonly Vector2 HistoryButtonPosition = new(-40, M.HeaderY);
    private static readonly Vector2 HistoryButtonSize = new(150, 64);
    // Left of PRACTICE, clear of the title and the version label.
    private const float HistoryInnerWidth = 920;

    /// <summary>The header's "HISTORY" button.</summary>
    private static void BuildHistoryButton(GameManager gm, GameObject canvas)
    {
        // The HistoryRecorder component must already be on the game manager's object, otherwise
        // this lookup gives null and the assignment throws. BuildHistoryPopup relies on the same
        // component.
        gm.GameObject.GetComponent<HistoryRecorder>()!.HistoryButton = PopupsParts.LocalizedButton(canvas, "HistoryButton", HistoryButtonPosition, HistoryButtonSize, LocalizedTexts.MainHistory, M.ValueButtonColor, M.HeaderButtonFont);
    }

    /// <summary>
    /// "HistoryPopup": scope tabs, a summary strip, the totals plot and the timing plot, and the
    /// list of the latest runs, at the paths <see cref="HistoryPopup"/> fills.
    /// </summary>
    internal static void BuildHistoryPopup(SceneContext ctx, EffectCollection effects)
    {
        var size = HistoryPanelSize;
        var root = PopupsParts.Popup(ctx.CanvasFore, "HistoryPopup", new Vector2(0, -20), size);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<HistoryPopup>();
        popup.Effect = effects;
        // Rows are placed downwards from the panel's top edge, here 900. The last one, the list,
        // is centred at 900 − 1545 = −645 and 420 high, so it ends at −855, 45 above the panel's
        // bottom edge at −900. Adding height to a row means moving the rows below it within that
        // margin.
        float top = size.Y / 2;
        PopupsParts.Title(panel, size, LocalizedTexts.HistoryTitle);
        PopupsParts.CloseButton(panel, size);

        // The returned buttons are not kept, so the object names are the handle to them: renaming
        // one means changing the path in HistoryPopup too. The colours make this the tab that
        // starts selected.
        PopupsParts.LocalizedButton(panel, "Button_this_beat", new Vector2(-230, top - 180), new Vector2(440, 84), LocalizedTexts.HistoryThisBeat, HistoryPopup.TabOnColor, 36);
        PopupsParts.LocalizedButton(panel, "Button_all_runs", new Vector2(230, top - 180), new Vector2(440, 84), LocalizedTexts.HistoryAllRuns, HistoryPopup.TabOffColor, 36);
        UiFactory.Label(panel, "Text_scope", new Vector2(0, top - 262), new Vector2(HistoryInnerWidth, 56), "", 34, color: UiFactory.DimTextColor);

        var summary = UiFactory.Image(panel, "Image_summary", new Vector2(0, top - 380), new Vector2(HistoryInnerWidth, 140), PopupsParts.WellColor, SpriteShape.RoundedRectangle);
        summary.GetComponent<Image>()!.RaycastTarget = false;
        var cells = new (string Name, LocalizedText Caption)[]
        {
            ("Cell_runs", LocalizedTexts.HistoryRuns), ("Cell_practice", LocalizedTexts.HistoryPractice),
            ("Cell_days", LocalizedTexts.HistoryDays), ("Cell_best", LocalizedTexts.HistoryBest), ("Cell_last10", LocalizedTexts.HistoryLast10),
        };
        // Five cells share the 920 width, 184 each. The half step in the loop centres them: the
        // first at −460 + 184 × 0.5 = −368, the third at 0, the last at 368. Labels are 8 narrower
        // than the cell, so neighbouring texts keep apart. Another entry in the array narrows them
        // all.
        float cellWidth = HistoryInnerWidth / cells.Length;
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = UiFactory.Node(summary, cells[i].Name, new Vector2(-HistoryInnerWidth / 2 + cellWidth * (i + 0.5f), 0));
            var caption = UiFactory.Label(cell, "Text_caption", new Vector2(0, 34), new Vector2(cellWidth - 8, 44), cells[i].Caption.En, 24, color: UiFactory.DimTextColor);
            PopupsParts.Localize(caption, cells[i].Caption);
            UiFactory.Label(cell, "Text_value", new Vector2(0, -20), new Vector2(cellWidth - 8, 60), "", 40).Bold = true;
        }

        HistoryPlot(panel, "Image_plot_totals", new Vector2(0, top - 730), new Vector2(HistoryInnerWidth, 500));
        HistoryPlot(panel, "Image_plot_timing", new Vector2(0, top - 1130), new Vector2(HistoryInnerWidth, 260));
        // Has the same centre as the totals plot, so a message written here stands in the middle
        // of that chart.
        UiFactory.Label(panel, "Text_note", new Vector2(0, top - 730), new Vector2(HistoryInnerWidth - 40, 120), "", 32, color: UiFactory.DimTextColor);

        // The heading's text is chosen once, for the system language at build time; unlike the
        // cell captions, it is not passed to Localize.
        var latest = UiFactory.Label(panel, "Text_latest", new Vector2(0, top - 1300), new Vector2(HistoryInnerWidth, 50), LocalizedTexts.For(LocalizedTexts.HistoryLatest, ctx.Scene.Services.SystemLanguage), 28, TextAlign.Left, UiFactory.DimTextColor);
        latest.Bold = true;
        var list = PopupsParts.ScrollView(panel, "Scroll View_runs", new Vector2(0, top - 1545), new Vector2(HistoryInnerWidth, 420));
        var layout = list.Content!.GetComponent<VerticalLayout>()!;
        layout.Spacing = 4;
        list.WheelStep = 68;

        ctx.GameManagerObject.GetComponent<HistoryRecorder>()!.HistoryPopupObject = root;
        // Comes after the history root because both are created on the same canvas and this one is
        // meant to lie over the other.
        popup.RunPopupObject = BuildHistoryRunPopup(ctx, effects);
    }

    private static readonly Vector2 HistoryRunPanelSize = new(1000, 1060);

    /// <summary>"HistoryRunPopup": one stored run, what was played and its timing page, over the history.</summary>
    private static GameObject BuildHistoryRunPopup(SceneContext ctx, EffectCollection effects)
    {
        var size = HistoryRunPanelSize;
        var root = PopupsParts.Popup(ctx.CanvasFore, "HistoryRunPopup", Vector2.Zero, size);
        // Replaces the root image's colour with black at 0.55 alpha, so the history underneath
        // stays visible but dimmed.
        root.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.55f);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<HistoryRunPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, size, LocalizedTexts.HistoryRunTitle);
        popup.CloseButton = PopupsParts.CloseButton(panel, size);
        popup.HeaderText = UiFactory.Label(panel, "Text_run", new Vector2(0, 380), new Vector2(940, 50), "", 30);
        // BuildFigures creates the summary and both chart areas; their objects and sizes are
        // copied to the popup together, so that what is drawn later fits the areas it goes into.
        var areas = TimingPageLayout.BuildFigures(panel, -140);
        popup.SummaryText = areas.Summary;
        popup.HistogramArea = areas.Bars;
        popup.HistogramSize = areas.BarSize;
        popup.DriftArea = areas.Dots;
        popup.DriftSize = areas.DotSize;
        var note = UiFactory.Label(panel, "Text_read_only", new Vector2(0, -470), new Vector2(940, 44), LocalizedTexts.HistoryRunReadOnly.En, 26, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(note, LocalizedTexts.HistoryRunReadOnly);
        return root;
    }

    /// <summary>A plot area: a dark well with its caption, legend, three y labels and the first and last date.</summary>
    private static void HistoryPlot(GameObject panel, string name, Vector2 pos, Vector2 size)
    {
        var area = UiFactory.Image(panel, name, pos, size, PopupsParts.WellColor, SpriteShape.RoundedRectangle);
        var image = area.GetComponent<Image>()!;
        image.RaycastTarget = false;
        image.CornerRadius = 0.08f;
        float left = -size.X / 2, top = size.Y / 2, bottom = -size.Y / 2;
        // Label positions are box centres: left + 20 + 300 puts the left edge of a 600-wide box 20
        // inside the area. The legend mirrors this, its right edge 20 inside the other side.
        UiFactory.Label(area, "Text_caption", new Vector2(left + 20 + 300, top - 26), new Vector2(600, 40), "", 24, TextAlign.Left, UiFactory.DimTextColor).Bold = true;
        UiFactory.Label(area, "Text_legend", new Vector2(size.X / 2 - 20 - 170, top - 26), new Vector2(340, 40), "", 22, TextAlign.Right, HistoryPopup.AverageColor);
        // Grid: the top, middle and bottom of the value range.
        float plotTop = top - 56, plotBottom = bottom + 40, plotLeft = left + 70, plotRight = size.X / 2 - 26;
        // For the 920 × 500 totals plot the range lines lie at y 194, −8 and −210, from x −390 to
        // 434; for the 260-high timing plot at 74, −8 and −90. Marks drawn to a value scale must
        // use these same margins to agree with the lines. The rules share one name, while each
        // label has its own so that it can be filled separately.
        foreach (var (label, y) in new[] { ("Text_y_top", plotTop), ("Text_y_middle", (plotTop + plotBottom) / 2), ("Text_y_bottom", plotBottom) })
        {
            var rule = UiFactory.Image(area, "Image_rule", new Vector2((plotLeft + plotRight) / 2, y), new Vector2(plotRight - plotLeft, 2), new Color(1, 1, 1, 0.1f));
            rule.GetComponent<Image>()!.RaycastTarget = false;
            UiFactory.Label(area, label, new Vector2(left + 36, y), new Vector2(64, 30), "", 20, TextAlign.Right, UiFactory.DimTextColor);
        }
        // Half the 180 width is added to plotLeft and, for the last date, taken from plotRight, so
        // the two texts align with the ends of the grid lines.
        UiFactory.Label(area, "Text_x_first", new Vector2(plotLeft + 90, bottom + 18), new Vector2(180, 30), "", 20, TextAlign.Left, UiFactory.DimTextColor);
        UiFactory.Label(area, "Text_x_last", new Vector2(plotRight - 90, bottom + 18), new Vector2(180, 30), "", 20, TextAlign.Right, UiFactory.DimTextColor);
        // An empty node at the area's centre: positions under it count from the middle of the
        // plot, not from a corner.
        UiFactory.Node(area, "Marks", Vector2.Zero);
    }
}
