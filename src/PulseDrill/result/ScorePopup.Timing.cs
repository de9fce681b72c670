using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Result;

/// <summary>
/// The timing page of the result: the figures of the scored hits, a histogram of their errors and
/// the error of every hit over the run, and the offset that would have centred them. It shows
/// the same pairs as the score page and does not change the score.
/// </summary>
public sealed partial class ScorePopup
{
    public static readonly Color LeftPadColor = new(0.35f, 0.62f, 1f, 1f);
    public static readonly Color RightPadColor = new(1f, 0.4f, 0.36f, 1f);
    public static readonly Color ExternalPadColor = new(0.8f, 0.55f, 1f, 1f);
    public static readonly Color TrendColor = new(1f, 0.86f, 0.35f, 1f);

    // Scene parts of the page, assigned by the layout.
    public Button? TimingButton;
    public GameObject? TimingPage;
    /// <summary>What the score page shows and the timing page hides.</summary>
    public List<GameObject> ScorePageParts = new();
    public Text? TimingSummaryText;
    public Text? OffsetText;
    public Button? ApplyOffsetButton;
    /// <summary>Area of the histogram bars, centred; its size is the bars' room.</summary>
    public GameObject? HistogramArea;
    public Vector2 HistogramSize = new(880, 190);
    /// <summary>Area of the error-over-time dots, centred; ±100 ms fill its height.</summary>
    public GameObject? DriftArea;
    public Vector2 DriftSize = new(880, 200);

    /// <summary>The timing of the result held, and the offset it suggests (null when it offers none).</summary>
    public TimingFigures? timingFigures;
    public OffsetSuggestion? offsetSuggestion;
    public bool timingPageShown;
    /// <summary>Undoes an applied offset until the popup closes.</summary>
    private Action? _undoOffset;
    /// <summary>The suggestion of this result was applied and the popup closed since: it is not offered twice.</summary>
    private bool _offsetKept;
    private bool _timingButtonsBound;
    /// <summary>The page's pictures are drawn when it is first shown for a result, not at hand-over.</summary>
    private bool _timingPageDrawn;
    /// <summary>Most dots the error-over-time picture draws; a longer run shows every n-th hit.</summary>
    public const int MaxDriftDots = 2000;

    private bool Japanese => LocalizeUITextArea.LanguageCode(Scene.Services.SystemLanguage) == "ja";

    private string Pick(LocalizedText t) => Japanese ? t.Jp : t.En;

    private void BindTimingButtons()
    {
        if (_timingButtonsBound) return;
        _timingButtonsBound = true;
        TimingButton?.OnClick.Add(ToggleTimingPage);
        ApplyOffsetButton?.OnClick.Add(ApplyOrUndoOffset);
    }

    /// <summary>The figures of a new result: computed once from its pairs, drawn on the page, the suggestion kept for the latency popup.</summary>
    private void ComputeTiming()
    {
        if (runRecord == null || pairing == null) return;
        timingFigures = _preparedFigures ?? TimingFigures.From(runRecord, pairing);
        _preparedFigures = null;
        offsetSuggestion = OffsetSuggestion.For(runRecord, timingFigures);
        ComputeJudgements();
        if (offsetSuggestion != null) OffsetSuggestion.Last = offsetSuggestion;
        _undoOffset = null;
        _offsetKept = false;
        _timingPageDrawn = false;
        if (timingPageShown) DrawTimingPage();
    }

    /// <summary>Switches between the score page and the timing page.</summary>
    public void ToggleTimingPage() => ShowTimingPage(!timingPageShown);

    public void ShowTimingPage(bool on)
    {
        BindTimingButtons();
        timingPageShown = on;
        if (on && !_timingPageDrawn) DrawTimingPage();
        TimingPage?.SetActive(on);
        foreach (var part in ScorePageParts) part.SetActive(!on);
        SetButtonText(TimingButton, Pick(on ? LocalizedTexts.ScorePageButton : LocalizedTexts.TimingPageButton));
    }

    /// <summary>The applied offset can no longer be undone once the popup has closed.</summary>
    private void ForgetOffsetUndo()
    {
        if (_undoOffset != null) _offsetKept = true;
        _undoOffset = null;
        ShowOffsetRow();
    }

    /// <summary>"Apply offset" stores the suggested coefficients; pressed again before closing, it undoes them.</summary>
    public void ApplyOrUndoOffset()
    {
        if (offsetSuggestion == null || _offsetKept) return;
        if (_undoOffset == null) _undoOffset = offsetSuggestion.Apply();
        else
        {
            _undoOffset();
            _undoOffset = null;
        }
        ShowOffsetRow();
    }

    public bool OffsetApplied => _undoOffset != null;

    /// <summary>Sideways travel, in scene units, of a press outside the score that turns the page.</summary>
    public const float PageSwipeDistance = 2f;
    private bool _swipeTracking;
    private float _swipeStartX;

    /// <summary>
    /// A press that starts outside the score and is let go at least <see cref="PageSwipeDistance"/>
    /// to either side switches pages, as the button does. Drags of the score itself never do.
    /// </summary>
    private void TrackPageSwipe(Vector3 tap, bool inside, bool held, bool down)
    {
        if (down)
        {
            _swipeTracking = !inside;
            _swipeStartX = tap.X;
            return;
        }
        if (!_swipeTracking || held) return;
        _swipeTracking = false;
        if (MathF.Abs(tap.X - _swipeStartX) >= PageSwipeDistance) ToggleTimingPage();
    }

    private void DrawTimingPage()
    {
        var f = timingFigures;
        if (f == null) return;
        _timingPageDrawn = true;
        if (TimingSummaryText != null) TimingSummaryText.Value = Summary(f);
        DrawHistogram(f);
        DrawDrift(f);
        ShowOffsetRow();
    }

    private string Summary(TimingFigures f)
    {
        if (f.TooFew) return Pick(LocalizedTexts.TimingTooFew);
        string Ms(double v) => TimingText.SignedMs(v);
        var lines = new List<string>
        {
            $"{Pick(LocalizedTexts.TimingMedian)} {Ms(f.All.Median)} · {Pick(LocalizedTexts.TimingMean)} {Ms(f.All.Mean)} · {Pick(LocalizedTexts.TimingSpread)} {TimingText.PlainMs(f.All.Sd)}",
            $"{Pick(LocalizedTexts.TimingWithin)} ±10 ms {TimingText.Percent(f.Within10)} · ±25 ms {TimingText.Percent(f.Within25)} · "
                + $"{Pick(LocalizedTexts.TimingEarly)} {f.All.Early} · {Pick(LocalizedTexts.TimingLate)} {f.All.Late}",
        };
        var pads = new List<string>();
        foreach (var (name, spread) in new[] { (LocalizedTexts.TimingLeft, f.Left), (LocalizedTexts.TimingRight, f.Right), (LocalizedTexts.TimingExternal, f.External) })
            if (spread.Count > 0) pads.Add($"{Pick(name)} {Ms(spread.Median)} ({spread.Count})");
        pads.Add($"{Pick(LocalizedTexts.TimingTrend)} {TimingText.Trend(f.TrendMsPerMinute)}");
        lines.Add(string.Join(" · ", pads));
        if (f.TrendBeyondSpread) lines.Add($"{Pick(LocalizedTexts.TimingTrend)}: {Pick(LocalizedTexts.TimingTrendNote)}");
        return string.Join("\n", lines);
    }

    private void ShowOffsetRow()
    {
        var s = offsetSuggestion;
        if (ApplyOffsetButton != null)
        {
            ApplyOffsetButton.GameObject.SetActive(s != null && !_offsetKept);
            SetButtonText(ApplyOffsetButton, Pick(OffsetApplied ? LocalizedTexts.TimingUndo : LocalizedTexts.TimingApplyOffset));
        }
        if (OffsetText == null) return;
        OffsetText.Value = s == null ? Pick(LocalizedTexts.TimingNoSuggestion) : SuggestionWords(s, OffsetApplied, _offsetKept);
    }

    /// <summary>The suggestion in plain words: how early or late the hits were, and what APPLY does (or did).</summary>
    private string SuggestionWords(OffsetSuggestion s, bool applied, bool kept)
    {
        long ms = (long)Math.Round(Math.Abs(s.MedianMs), MidpointRounding.AwayFromZero);
        string n = ms.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (applied) return string.Format(System.Globalization.CultureInfo.InvariantCulture, Pick(LocalizedTexts.TimingMovedBy), n);
        if (kept) return string.Format(System.Globalization.CultureInfo.InvariantCulture, Pick(LocalizedTexts.TimingMovedKept), n);
        if (ms == 0) return Pick(LocalizedTexts.TimingSuggestOnTime);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, Pick(s.MedianMs < 0 ? LocalizedTexts.TimingSuggestEarly : LocalizedTexts.TimingSuggestLate), n);
    }

    private static void SetButtonText(Button? button, string text)
    {
        var label = button?.GameObject.FindChild("Text")?.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    // ------------------------------------------------------------ pictures

    private readonly List<GameObject> _histogramBars = new();
    private readonly List<GameObject> _driftMarks = new();

    /// <summary>Stacked bars per 5 ms bin, left pad at the bottom, then right, then external, scaled to the fullest bin.</summary>
    private void DrawHistogram(TimingFigures f)
    {
        if (HistogramArea == null) return;
        int bins = TimingFigures.BinCount;
        int fullest = 1;
        for (int b = 0; b < bins; b++) fullest = Math.Max(fullest, f.BinTotal(b));
        float binWidth = HistogramSize.X / bins;
        float bottom = -HistogramSize.Y / 2;
        int used = 0;
        for (int b = 0; b < bins; b++)
        {
            float x = -HistogramSize.X / 2 + (b + 0.5f) * binWidth;
            float y = bottom;
            foreach (var (count, color) in new[] { (f.HistogramLeft[b], LeftPadColor), (f.HistogramRight[b], RightPadColor), (f.HistogramExternal[b], ExternalPadColor) })
            {
                if (count == 0) continue;
                float h = HistogramSize.Y * count / fullest;
                var bar = Mark(_histogramBars, used++, HistogramArea);
                Place(bar, new Vector2(x, y + h / 2), new Vector2(binWidth - 4, h), color, SpriteShape.Rectangle);
                y += h;
            }
        }
        Hide(_histogramBars, used);
    }

    /// <summary>Every timed hit as a dot at its time and error (clamped to ±100 ms), and the trend line as a row of dashes.</summary>
    private void DrawDrift(TimingFigures f)
    {
        if (DriftArea == null || runRecord == null) return;
        double span = Math.Max(1, runRecord.Duration);
        foreach (var h in f.Hits) span = Math.Max(span, h.Seconds);
        float halfW = DriftSize.X / 2, halfH = DriftSize.Y / 2;
        float X(double seconds) => (float)(-halfW + Math.Clamp(seconds / span, 0, 1) * DriftSize.X);
        float Y(double ms) => (float)(Math.Clamp(ms / TimingFigures.HistogramToMs, -1, 1) * halfH);

        int used = 0;
        int every = (f.Hits.Count + MaxDriftDots - 1) / MaxDriftDots;
        for (int i = 0; i < f.Hits.Count; i += Math.Max(1, every))
        {
            var h = f.Hits[i];
            var color = h.Pad switch { Engine.PadType.Left => LeftPadColor, Engine.PadType.Right => RightPadColor, _ => ExternalPadColor };
            Place(Mark(_driftMarks, used++, DriftArea), new Vector2(X(h.Seconds), Y(h.ErrorMs)), new Vector2(9, 9), color, SpriteShape.Circle);
        }
        if (!f.TooFew)
        {
            double meanT = f.Hits.Average(h => h.Seconds);
            const int dashes = 44;
            for (int i = 0; i < dashes; i++)
            {
                double t = span * (i + 0.5) / dashes;
                double ms = f.All.Mean + f.TrendMsPerMinute * (t - meanT) / 60;
                if (Math.Abs(ms) > TimingFigures.HistogramToMs) continue;
                Place(Mark(_driftMarks, used++, DriftArea), new Vector2(X(t), Y(ms)), new Vector2(DriftSize.X / dashes * 0.6f, 4), TrendColor, SpriteShape.Rectangle);
            }
        }
        Hide(_driftMarks, used);
    }

    private GameObject Mark(List<GameObject> pool, int index, GameObject parent)
    {
        if (index < pool.Count) return pool[index];
        var o = Scene.Create("Mark", parent);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = false;
        pool.Add(o);
        return o;
    }

    private static void Place(GameObject o, Vector2 pos, Vector2 size, Color color, SpriteShape shape)
    {
        o.SetActive(true);
        o.LocalPosition = new Vector3(pos, 0);
        var image = o.GetComponent<Image>()!;
        image.Size = size;
        image.Color = color;
        image.Shape = shape;
    }

    private static void Hide(List<GameObject> pool, int used)
    {
        for (int i = used; i < pool.Count; i++) pool[i].SetActive(false);
    }
}
