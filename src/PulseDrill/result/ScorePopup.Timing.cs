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
        if (offsetSuggestion != null) Settings.LastOffsetSuggestion = offsetSuggestion;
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
        if (_undoOffset == null) _undoOffset = offsetSuggestion.Apply(Settings);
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

    private string Summary(TimingFigures f) => TimingText.Summary(f, Scene.Services.SystemLanguage);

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

    private TimingPictures? _pictures;
    private TimingPictures Pictures => _pictures ??= new TimingPictures(Scene);

    private void DrawHistogram(TimingFigures f) => Pictures.DrawHistogram(HistogramArea, HistogramSize, f);

    private void DrawDrift(TimingFigures f)
    {
        if (runRecord != null) Pictures.DrawDrift(DriftArea, DriftSize, f, runRecord.Duration);
    }
}
