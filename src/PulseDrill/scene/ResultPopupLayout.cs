using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;

namespace PulseDrill.SceneContent;

/// <summary>
/// The challenge result popup: two clear dimming bands that leave the score band (px 320..680)
/// open, the result panel in the lower part, the time readout above the score band and the
/// pairing-line template.
/// </summary>
public static class ResultPopupLayout
{
    public const string PopupName = "score_result_popup";

    // Design pixels, y up from the screen centre.
    public const float ScoreBandTop = 680, ScoreBandBottom = 320;
    public const float PanelY = -318, PanelWidth = 1010, PanelHeight = 1230;
    public const float RowWidth = 860, RowHeight = 74;

    private static readonly Color BodyColor = new(0.08f, 0.09f, 0.12f, 1f);
    private static readonly Color CaptionColor = UiFactory.DimTextColor;
    private static readonly Color ValueColor = new(1f, 1f, 1f, 1f);
    private static readonly Color TotalColor = new(1f, 0.86f, 0.35f, 1f);
    private static readonly Color NewBestColor = new(0.45f, 0.95f, 0.6f, 1f);
    /// <summary>The line about a run that could not be stored: amber on the panel, about 9 : 1.</summary>
    private static readonly Color NoticeColor = new(1f, 0.7f, 0.35f, 1f);
    private static readonly Color NavButtonColor = new(0.22f, 0.26f, 0.34f, 1f);
    private static readonly Color CloseButtonColor = new(0.55f, 0.2f, 0.22f, 1f);
    private static readonly Color LineColor = new(1f, 0.95f, 0.45f, 0.9f);

    /// <summary>Pairing lines are drawn above every note and hit mark.</summary>
    public const int LineSortingOrder = 60000;

    /// <summary>The rows of the score body: object name and caption, top to bottom.</summary>
    public static readonly (string Name, LocalizedText Caption)[] Rows =
    {
        ("Text_count_score", LocalizedTexts.ResultHitCount),
        ("Text_slip_score", LocalizedTexts.ResultTiming),
        ("Text_duration_score", LocalizedTexts.ResultDuration),
        ("Text_difficulty_score", LocalizedTexts.ResultDifficulty),
        ("Text_metoronome_off_score", LocalizedTexts.ResultMetronomeOff),
        ("Text_reference_off_score", LocalizedTexts.ResultReferenceOff),
    };

    /// <summary>
    /// Builds the popup (inactive, panel edge-on) under <paramref name="canvasFore"/>, the time
    /// readout beside it and the line template under <paramref name="templates"/>; returns the
    /// popup's root, which carries the <see cref="ScorePopup"/>.
    /// </summary>
    public static GameObject Build(GameObject canvasFore, GameObject templates, EffectCollection? effects)
    {
        var root = UiFactory.Node(canvasFore, PopupName, Vector2.Zero);

        float w = SceneBuilder.DesignWidth, top = SceneBuilder.DesignHeight / 2;
        DimBand(root, ScorePopup.UpperDimName, ScoreBandTop, top, w);
        DimBand(root, ScorePopup.LowerDimName, -top, ScoreBandBottom, w);

        var panel = UiFactory.Image(root, ScorePopup.PanelName, new Vector2(0, PanelY), new Vector2(PanelWidth, PanelHeight),
            UiFactory.PanelColor, SpriteShape.RoundedRectangle);
        var panelImage = panel.GetComponent<Image>()!;
        panelImage.CornerRadius = 0.06f;
        panelImage.OutlineWidth = UiFactory.PanelRimWidth;
        panelImage.OutlineColor = UiFactory.PanelRimColor;

        var title = UiFactory.Label(panel, "Text_title", new Vector2(0, 555), new Vector2(900, 80), "RESULT", 56);
        title.Bold = true;
        PopupsParts.Localize(title, LocalizedTexts.ResultTitle);

        // Six component rows and the total.
        var body = UiFactory.Image(panel, "Image_body", new Vector2(0, 185), new Vector2(940, 660), BodyColor, SpriteShape.RoundedRectangle);
        body.GetComponent<Image>()!.CornerRadius = 0.05f;
        float y = 270;
        foreach (var (name, caption) in Rows)
        {
            Row(body, name, caption, y, 42, ValueColor, x: ComponentsX, width: ComponentsWidth);
            y -= 84;
        }
        BuildJudgements(body);
        UiFactory.Image(body, "Image_rule", new Vector2(0, y + 34), new Vector2(RowWidth, 3), new Color(1, 1, 1, 0.25f))
            .GetComponent<Image>()!.RaycastTarget = false;
        Row(body, "Text_total_score", LocalizedTexts.ResultTotal, y - 20, 58, TotalColor, bold: true);
        UiFactory.Label(body, ScorePopup.HeadroomName, new Vector2(0, y - 74), new Vector2(RowWidth + 40, 36), "", 24, TextAlign.Center, CaptionColor);

        // Whether the run could be stored (empty while it is).
        UiFactory.Label(panel, "Text_store_notice", new Vector2(0, -170), new Vector2(940, 46), "", 32, TextAlign.Center, NoticeColor);

        // High score and its reset.
        var lower = UiFactory.Node(panel, "Image_body_lower", new Vector2(0, -250));
        var hiBase = UiFactory.Image(lower, "Image_hi_score_base", new Vector2(-130, 0), new Vector2(680, 110), BodyColor, SpriteShape.RoundedRectangle);
        var hiCaption = UiFactory.Label(hiBase, "Text_hi_score", Vector2.Zero, new Vector2(620, 90), "HIGH SCORE", 40, TextAlign.Left, CaptionColor);
        PopupsParts.Localize(hiCaption, LocalizedTexts.ResultHighScore);
        var newBest = UiFactory.Label(hiBase, ScorePopup.NewBestName, new Vector2(60, 0), new Vector2(220, 60), LocalizedTexts.ResultNewBest.En, 30, TextAlign.Center, NewBestColor);
        newBest.Bold = true;
        PopupsParts.Localize(newBest, LocalizedTexts.ResultNewBest);
        newBest.GameObject.SetActive(false);
        UiFactory.Label(hiCaption.GameObject, "Text_number", Vector2.Zero, new Vector2(620, 90), "0", 52, TextAlign.Right, TotalColor).Bold = true;
        var clear = PopupsParts.LocalizedButton(lower, "ClearButton", new Vector2(345, 0), new Vector2(230, 100), LocalizedTexts.ResultClear, NavButtonColor, 38);

        // Score view: page to the start, zoom out, zoom in, page to the end.
        var nav = UiFactory.Node(panel, "Image_navigation", new Vector2(0, -395));
        var backward = UiFactory.Button(nav, "BackwardButton", new Vector2(-345, 0), new Vector2(210, 100), "|<", NavButtonColor, 44);
        var enshort = PopupsParts.LocalizedButton(nav, "EnshortButton", new Vector2(-115, 0), new Vector2(210, 100), LocalizedTexts.ResultZoomOut, NavButtonColor, 36);
        var enlarge = PopupsParts.LocalizedButton(nav, "EnlargeButton", new Vector2(115, 0), new Vector2(210, 100), LocalizedTexts.ResultZoomIn, NavButtonColor, 36);
        var forward = UiFactory.Button(nav, "ForwardButton", new Vector2(345, 0), new Vector2(210, 100), ">|", NavButtonColor, 44);

        var close = PopupsParts.LocalizedButton(panel, "CloseButton", new Vector2(0, -530), new Vector2(440, 100), LocalizedTexts.ResultClose, CloseButtonColor, 44);

        var line = BuildLineTemplate(templates);

        root.AddComponent<PulseDrill.History.RunStoreNotice>();
        var popup = root.AddComponent<ScorePopup>();
        popup.EffectCollection = effects;
        popup.CloseButton = close;
        popup.EnlargeButton = enlarge;
        popup.EnshortButton = enshort;
        popup.ForwardButton = forward;
        popup.BackwardButton = backward;
        popup.ClearButton = clear;
        popup.LineObject = line;
        TimingPageLayout.Build(panel, popup);

        BuildTimeReadout(canvasFore);

        panel.LocalEulerAngles = new Vector3(0, 90, 0);
        root.SetActive(false);
        return root;
    }

    /// <summary>A full-width clear raycast band from <paramref name="bottom"/> to <paramref name="top"/> (px).</summary>
    private static void DimBand(GameObject root, string name, float bottom, float top, float width)
    {
        var o = UiFactory.Image(root, name, new Vector2(0, (bottom + top) / 2), new Vector2(width, top - bottom), new Color(0, 0, 0, 0));
        o.GetComponent<Image>()!.RaycastTarget = true;
    }

    /// <summary>A caption (left) with its value label "Text" (right) in the same box.</summary>
    private static void Row(GameObject body, string name, LocalizedText caption, float y, float valueSize, Color valueColor, bool bold = false,
        float x = 0, float width = RowWidth, float captionSize = 38)
    {
        var cap = UiFactory.Label(body, name, new Vector2(x, y), new Vector2(width, RowHeight), caption.En, bold ? 48 : captionSize, TextAlign.Left,
            bold ? TotalColor : CaptionColor);
        cap.Bold = bold;
        PopupsParts.Localize(cap, caption);
        var value = UiFactory.Label(cap.GameObject, "Text", Vector2.Zero, new Vector2(width, RowHeight), "+0", valueSize, TextAlign.Right, valueColor);
        value.Bold = bold;
    }

    /// <summary>The component rows' box (the left part of the body) and the judgements' column beside it.</summary>
    public const float ComponentsX = -150, ComponentsWidth = 560;
    public const float JudgementsX = 300, JudgementsWidth = 260;

    /// <summary>The grades of the scored hits and their counts, beside the components, under a caption with the limits.</summary>
    public static readonly (string Name, LocalizedText Caption, Color Color)[] JudgementRows =
    {
        (ScorePopup.JudgePerfectName, LocalizedTexts.JudgePerfect, new Color(0.45f, 0.95f, 0.6f, 1)),
        (ScorePopup.JudgeGoodName, LocalizedTexts.JudgeGood, new Color(0.55f, 0.8f, 1f, 1)),
        (ScorePopup.JudgeOkName, LocalizedTexts.JudgeOk, new Color(0.95f, 0.85f, 0.5f, 1)),
        (ScorePopup.JudgeMissName, LocalizedTexts.JudgeMiss, new Color(1f, 0.55f, 0.5f, 1)),
        (ScorePopup.JudgeExtraName, LocalizedTexts.JudgeExtra, new Color(0.8f, 0.72f, 1f, 1)),
    };

    private static void BuildJudgements(GameObject body)
    {
        var well = UiFactory.Image(body, "Image_judgements", new Vector2(JudgementsX, 60), new Vector2(JudgementsWidth + 20, 480), new Color(1, 1, 1, 0.04f), SpriteShape.RoundedRectangle);
        well.GetComponent<Image>()!.RaycastTarget = false;
        well.GetComponent<Image>()!.CornerRadius = 0.06f;
        var title = UiFactory.Label(body, "Text_judged", new Vector2(JudgementsX, 262), new Vector2(JudgementsWidth, 40), LocalizedTexts.ResultJudged.En, 26, TextAlign.Center, CaptionColor);
        PopupsParts.Localize(title, LocalizedTexts.ResultJudged);
        var limits = UiFactory.Label(body, "Text_judge_limits", new Vector2(JudgementsX, 226), new Vector2(JudgementsWidth, 32), LocalizedTexts.JudgeLimits.En, 24, TextAlign.Center, CaptionColor);
        PopupsParts.Localize(limits, LocalizedTexts.JudgeLimits);
        float y = 160;
        foreach (var (name, caption, color) in JudgementRows)
        {
            Row(body, name, caption, y, 36, ValueColor, x: JudgementsX, width: JudgementsWidth - 20, captionSize: 30);
            body.FindChild(name)!.GetComponent<Text>()!.Color = color;
            body.FindChild(name)!.FindChild("Text")!.GetComponent<Text>()!.Value = "0";
            y -= 72;
        }
    }

    /// <summary>"TIME" and the seconds under the hit circle, just above the score band; shown with the popup.</summary>
    private static void BuildTimeReadout(GameObject canvasFore)
    {
        var timeBase = UiFactory.Image(canvasFore, "Image_time_base", new Vector2(0, ScoreBandTop + 62), new Vector2(440, 92),
            UiFactory.PanelColor, SpriteShape.RoundedRectangle);
        timeBase.GetComponent<Image>()!.RaycastTarget = false;
        var title = UiFactory.Label(timeBase, "Text_time_title", Vector2.Zero, new Vector2(390, 80), "TIME", 36, TextAlign.Left, CaptionColor);
        PopupsParts.Localize(title, LocalizedTexts.ResultTime);
        UiFactory.Label(title.GameObject, "Text_time", Vector2.Zero, new Vector2(390, 80), "0", 46, TextAlign.Right, ValueColor).Bold = true;
        timeBase.SetActive(false);
    }

    /// <summary>The pairing line: two points in its own space, both at the origin until they are set.</summary>
    private static GameObject BuildLineTemplate(GameObject templates)
    {
        var o = templates.Scene.Create("LineObject", templates);
        var lr = o.AddComponent<LineRenderer>();
        lr.Width = 0.035f;
        lr.Color = LineColor;
        lr.SortingOrder = LineSortingOrder;
        return o;
    }
}
