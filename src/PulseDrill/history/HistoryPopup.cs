/*
 * Draws one scope of the practice history into a prepared popup: either one beat at one tempo, or
 * every run. Show stores the beat and hands over to SetScope, which builds a key of everything the
 * picture depends on and stops there if that key is already drawn. Otherwise it takes the overview
 * from a small cache or asks the history for it, and Refresh fills the summary, both plots and the
 * list from it. Rows and plot marks are pooled: they are reused or hidden between drawings, so
 * their state has to be set again on each use. Mouse clicks and OnKey end in the same SetScope,
 * OpenRun and Close.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.History;

/// <summary>
/// The practice history: for the current beat and tempo or for all runs, the totals over time
/// (one dot a run, the best ringed, a moving average from five runs on), the mean timing error
/// when runs carry it, a summary, and the latest runs in a scrolling list. Fewer than three runs
/// are only listed. Sits on the popup's root; the scene builder makes the named parts it fills.
/// </summary>
public sealed class HistoryPopup : Popup
{
    public const float CloseSeconds = 0.2f;
    /// <summary>Dots a plot shows at most (the latest runs).</summary>
    public const int MaxDots = 400;
    /// <summary>Rows the list shows at most (the latest runs).</summary>
    public const int MaxRows = 100;

    /// <summary>
    /// The paths are looked up from the popup's own object. A part that is not found is skipped
    /// when the view is filled, so a renamed node shows up as an empty spot and not as an error.
    /// SummaryPath ends with a slash because cell names are appended to it.
    /// </summary>
    public const string ThisBeatButtonPath = "Image_base/Button_this_beat";
    public const string AllRunsButtonPath = "Image_base/Button_all_runs";
    public const string CloseButtonPath = "Image_base/Button_X";
    public const string ScopeTextPath = "Image_base/Text_scope";
    public const string SummaryPath = "Image_base/Image_summary/";
    public const string TotalsPlotPath = "Image_base/Image_plot_totals";
    public const string TimingPlotPath = "Image_base/Image_plot_timing";
    public const string NoteTextPath = "Image_base/Text_note";
    public const string ListCaptionPath = "Image_base/Text_latest";
    public const string ListPath = "Image_base/Scroll View_runs";

    public static readonly Color DotColor = new(0.36f, 0.78f, 1f, 1);
    public static readonly Color AverageColor = new(1f, 0.72f, 0.25f, 1);
    public static readonly Color BestColor = new(1f, 0.84f, 0.3f, 1);
    public static readonly Color TimingDotColor = new(0.55f, 0.9f, 0.55f, 1);
    public static readonly Color RowColor = new(0.15f, 0.17f, 0.225f, 1);
    public static readonly Color RowAltColor = new(0.12f, 0.135f, 0.18f, 1);
    public static readonly Color TabOnColor = new(0.12f, 0.46f, 0.76f, 1);
    public static readonly Color TabOffColor = new(0.19f, 0.225f, 0.3f, 1);
    public static readonly Color MarkColor = new(0.62f, 0.67f, 0.76f, 1);

    /// <summary>
    /// With no effect set, OpenRun switches the run popup on at once instead of animating it.
    /// </summary>
    public EffectCollection? Effect;

    /// <summary>
    /// Null means there is no history; the view then shows an empty overview.
    /// </summary>
    private IRunHistory? _history;
    private string _beatName = "";
    private int _tempo;
    private bool _allRuns;
    /// <summary>
    /// Starts as an empty overview so that ShownRuns and ShownCount can be read before the first
    /// Show.
    /// </summary>
    private HistoryOverview _overview = new();
    private Plot? _totals, _timing;
    /// <summary>
    /// The row pool. It only grows, and a row keeps its index for good, because its click handler
    /// remembers that index; rows beyond the runs shown are hidden.
    /// </summary>
    private readonly List<GameObject> _rows = new();
    private Button? _thisBeat, _all, _close;

    /// <summary>What a picture of the view depends on: while it stays the same, the picture drawn stays right.</summary>
    private readonly record struct ViewKey(bool AllRuns, string BeatName, int Tempo, long Version, DateOnly Day, bool StoreFailed, string Language);

    /// <summary>What the view shows now; null before anything was drawn.</summary>
    private ViewKey? _drawn;
    /// <summary>The last overview read for each scope (this beat, all runs), with what it was read for.</summary>
    private readonly Dictionary<bool, (ViewKey Key, HistoryOverview Overview)> _read = new();

    /// <summary>The latest runs of the current scope as the list shows them, newest first.</summary>
    public IReadOnlyList<HistoryRun> ShownRuns => _overview.Latest;
    /// <summary>All runs of the current scope.</summary>
    public int ShownCount => _overview.Count;
    public bool ShowingAllRuns => _allRuns;
    public HistorySummary Summary { get; private set; }
    /// <summary>Dots drawn on the totals plot, the moving average's segments and the timing plot's dots.</summary>
    public int TotalDots => _totals?.Dots ?? 0;
    /// <summary>
    /// Both segment and dot counts are those of the last drawing, not the size of the pools; they
    /// read 0 when the plot's node was not found.
    /// </summary>
    public int AverageSegments => _totals?.Segments ?? 0;
    public int TimingDots => _timing?.Dots ?? 0;
    /// <summary>The plotted run marked as the best, if any.</summary>
    public HistoryRun? MarkedBest { get; private set; }
    /// <summary>How many times the view was drawn anew (an opening with nothing changed keeps the picture).</summary>
    public int Redraws { get; private set; }

    protected override void OnEnable() => Opened();

    protected override void OnDisable() => DetachKeys();

    /// <summary>
    /// Has to run once per popup: it adds click handlers without removing earlier ones, and a new
    /// Plot starts with empty pools that know nothing of marks made before.
    /// </summary>
    protected override void BindControls()
    {
        _thisBeat = GameObject.Find(ThisBeatButtonPath)?.GetComponent<Button>();
        _all = GameObject.Find(AllRunsButtonPath)?.GetComponent<Button>();
        _close = GameObject.Find(CloseButtonPath)?.GetComponent<Button>();
        _thisBeat?.OnClick.Add(() => SetScope(false));
        _all?.OnClick.Add(() => SetScope(true));
        _close?.OnClick.Add(Close);
        var totals = GameObject.Find(TotalsPlotPath);
        var timing = GameObject.Find(TimingPlotPath);
        if (totals != null) _totals = new Plot(totals);
        if (timing != null) _timing = new Plot(timing);
    }

    /// <summary>
    /// Opens on the runs of <paramref name="beatName"/> at <paramref name="tempo"/>. The history is
    /// asked for its figures only when something may have changed since the view was drawn; else
    /// the picture stays as it was.
    /// </summary>
    public void Show(IRunHistory? history, string beatName, int tempo)
    {
        // Comes first because SetScope draws into the buttons and plots that BindControls looks
        // up.
        Bind();
        if (!ReferenceEquals(history, _history))
        {
            // The key holds a history's version but not which history it came from. Two histories
            // that both stand at version 3 would give equal keys, and the runs of the old one
            // would stay on screen, so both the cache and the drawn key are dropped.
            _read.Clear();
            _drawn = null;
        }
        // These three have to be set before SetScope, which builds its key and its filter from
        // them.
        _history = history;
        _beatName = beatName;
        _tempo = tempo;
        SetScope(false);
        // SetScope may return without refilling the list, so the scroll position is reset here as
        // well.
        ScrollToTop();
    }

    /// <summary>Shows the current beat and tempo (false) or every run (true).</summary>
    public void SetScope(bool allRuns)
    {
        _allRuns = allRuns;
        // Done before the early return below: an unchanged picture does not go through FillRow, so
        // the old highlight has to be cleared from the rows here.
        Highlighted = -1;
        for (int i = 0; i < _rows.Count; i++) _rows[i].GetComponent<Image>()!.Color = RowLook(i);
        // For all runs the beat and tempo are blanked, so that picture stays valid when the popup
        // is opened for another beat. The day is part of the key because the count of practice
        // days in the last 30 shifts at midnight even when no run is added.
        var key = new ViewKey(allRuns, allRuns ? "" : _beatName, allRuns ? 0 : _tempo, _history?.Version ?? 0,
            DateOnly.FromDateTime(Scene.Services.Clock.GetLocalNow().DateTime), _history is { StoreFailed: true }, Scene.Services.SystemLanguage);
        // A null _drawn equals no key, so the first call goes on to draw.
        if (_drawn == key) return;
        // One overview is kept per scope. Switching back and forth between the tabs draws again
        // each time but asks the history only once per scope while the key holds.
        if (_read.TryGetValue(allRuns, out var read) && read.Key == key)
        {
            _overview = read.Overview;
        }
        else
        {
            // A filter with nothing set stands for every run.
            var scope = allRuns ? new HistoryFilter() : new HistoryFilter { BeatName = _beatName, Tempo = _tempo };
            _overview = _history?.Overview(scope, Scene.Services.Clock.GetLocalNow(), MaxDots, MaxRows) ?? new HistoryOverview();
            _read[allRuns] = (key, _overview);
        }
        Refresh();
        // Set only after Refresh has finished; if drawing throws, the key stays as it was and the
        // next call tries again.
        _drawn = key;
        Redraws++;
    }

    private string Say(LocalizedText t) => LocalizedTexts.For(t, Scene.Services.SystemLanguage);

    private void Refresh()
    {
        SetTab(_thisBeat, !_allRuns);
        SetTab(_all, _allRuns);
        string scope = _allRuns ? Say(LocalizedTexts.HistoryEveryBeat) : $"{_beatName} · {_tempo} BPM";
        // The pattern is false for a null history too, so the "not stored" remark needs a history
        // that reports the failure.
        if (_history is { StoreFailed: true }) scope += " — " + Say(LocalizedTexts.HistoryNotStored);
        SetText(ScopeTextPath, scope);

        var summary = _overview.Summary;
        Summary = summary;
        SetText(SummaryPath + "Cell_runs/Text_value", summary.Runs.ToString(CultureInfo.InvariantCulture));
        SetText(SummaryPath + "Cell_practice/Text_value", HistoryStats.FormatDuration(summary.PracticeSeconds));
        SetText(SummaryPath + "Cell_days/Text_value", summary.DaysLast30.ToString(CultureInfo.InvariantCulture));
        SetText(SummaryPath + "Cell_best/Text_value", summary.Best is { } b ? ScoreFormat.Number(b.Score.Total) : "–");
        SetText(SummaryPath + "Cell_last10/Text_value", summary.Last10Average is { } a ? ScoreFormat.Number(a) : "–");

        int plottable = _overview.Plottable;
        // Judged by the number of plottable runs before the cut to MaxDots. Below the minimum both
        // plots get an empty list, which makes them hide themselves.
        bool trend = plottable >= HistoryStats.MinRunsForTrend;
        var plotted = trend ? _overview.Plotted : new List<HistoryRun>();
        DrawTotals(plotted, plottable, summary.Best);
        DrawTiming(plotted);

        // Count includes autoplay runs while Plottable leaves them out, so a scope with only
        // autoplay runs gets the "few" note and not the "empty" one.
        string note = _overview.Count == 0 ? Say(LocalizedTexts.HistoryEmpty)
            : !trend ? Say(LocalizedTexts.HistoryFew)
            : "";
        SetText(NoteTextPath, note);
        FillList();
    }

    private void DrawTotals(List<HistoryRun> plotted, int plottable, HistoryRun? best)
    {
        // Cleared before the early returns, so a hidden plot does not leave the best of an earlier
        // drawing behind.
        MarkedBest = null;
        if (_totals == null) return;
        _totals.Begin(plotted.Count > 0);
        if (plotted.Count == 0) return;
        // The extra part appears only when the plot was cut: with 950 plottable runs and 400 dots,
        // the text is formatted with 400 and 950.
        _totals.Caption.Value = Say(LocalizedTexts.HistoryTotals)
            + (plottable > plotted.Count ? "  (" + string.Format(CultureInfo.InvariantCulture, Say(LocalizedTexts.HistoryLatestOf), plotted.Count, plottable) + ")" : "");
        // The runs come oldest first, so the first and last entries give the dates at the two ends
        // of the axis.
        _totals.SetAxis("100", "50", "0", Date(plotted[0]), Date(plotted[^1]));
        var totals = new float[plotted.Count];
        for (int i = 0; i < plotted.Count; i++)
        {
            totals[i] = plotted[i].Score.Total;
            // Totals are drawn on a scale of 0 to 100: a total of 75 sits at fraction 0.75. Values
            // outside are held at the edge by Point.
            var at = _totals.Point(i, plotted.Count, totals[i] / 100f);
            // The best may be a different object from the plotted run even when both are the same
            // stored run, hence the match by Id. Id 0 marks a run not stored yet and is shared by
            // all such runs, so those match only by reference. If the best is older than the runs
            // plotted, nothing is ringed and MarkedBest stays null.
            bool isBest = best != null && (ReferenceEquals(plotted[i], best) || (best.Id != 0 && plotted[i].Id == best.Id));
            _totals.Dot(at, DotColor, isBest ? 9 : 7);
            if (isBest)
            {
                _totals.Ring(at, BestColor);
                MarkedBest = plotted[i];
            }
        }
        if (plotted.Count >= HistoryStats.AverageWindow)
        {
            var avg = HistoryStats.MovingAverage(totals);
            Vector2? previous = null;
            for (int i = 0; i < avg.Length; i++)
            {
                // Places without an average are left out of the line. The first number found only
                // sets the start, so k averages give k − 1 segments.
                if (double.IsNaN(avg[i])) continue;
                var at = _totals.Point(i, plotted.Count, (float)avg[i] / 100f);
                if (previous is { } p) _totals.Segment(p, at, AverageColor);
                previous = at;
            }
            _totals.Legend.Value = "— " + Say(LocalizedTexts.HistoryAverage) + "   ○ " + Say(LocalizedTexts.HistoryBest);
        }
        else
        {
            _totals.Legend.Value = "○ " + Say(LocalizedTexts.HistoryBest);
        }
        // Has to follow the last mark: it hides pooled marks left over from a drawing that used
        // more.
        _totals.End();
    }

    private void DrawTiming(List<HistoryRun> plotted)
    {
        if (_timing == null) return;
        // Runs without enough timing data, or with a mean that is not a finite number, are
        // dropped. The rest are spread evenly over the width, so a dot here need not stand below
        // the same run's dot on the totals plot.
        var timed = plotted.Where(r => r.Timing is { Enough: true } t && double.IsFinite(t.MeanMs)).ToList();
        _timing.Begin(timed.Count > 0);
        if (timed.Count == 0) return;
        _timing.Caption.Value = Say(LocalizedTexts.HistoryTiming);
        double largest = timed.Max(r => Math.Abs(r.Timing!.Value.MeanMs));
        // The axis reaches the largest error rounded up to a full ten, but at least 20: an error
        // of 23.4 ms gives 30, one of 7 ms gives 20. The floor also keeps the division below from
        // dividing by zero when every mean is 0.
        double range = Math.Max(20, Math.Ceiling(largest / 10) * 10);
        string top = "+" + range.ToString(CultureInfo.InvariantCulture);
        _timing.SetAxis(top, "0", "−" + range.ToString(CultureInfo.InvariantCulture), Date(timed[0]), Date(timed[^1]));
        _timing.Legend.Value = "";
        for (int i = 0; i < timed.Count; i++)
        {
            // Zero error lies at the middle. With a range of 30, a mean of −15 ms gives 0.5 −
            // 15/60 = 0.25, and +30 ms gives 1, the top edge.
            float y = (float)(0.5 + timed[i].Timing!.Value.MeanMs / (2 * range));
            _timing.Dot(_timing.Point(i, timed.Count, y), TimingDotColor, 7);
        }
        _timing.End();
    }

    /// <summary>
    /// Written in the offset the run's time carries, without conversion to the current local zone.
    /// </summary>
    private static string Date(HistoryRun r) => r.PlayedAt.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void FillList()
    {
        var caption = GameObject.Find(ListCaptionPath)?.GetComponent<Text>();
        var shown = _overview.Latest;
        int rows = Math.Min(shown.Count, MaxRows);
        // The count is added when the list holds fewer rows than the scope has runs, as in "(100 /
        // 950)"; the hint about opening a run needs at least one row.
        if (caption != null)
            caption.Value = Say(LocalizedTexts.HistoryLatest) + (_overview.Count > rows ? $"  ({rows} / {_overview.Count})" : "")
                + (rows > 0 ? "  ·  " + Say(LocalizedTexts.HistoryOpenHint) : "");
        var scroll = GameObject.Find(ListPath)?.GetComponent<ScrollRect>();
        var content = scroll?.Content;
        if (scroll == null || content == null) return;
        // Used only for rows made from now on; pooled rows keep the width they were created with.
        float width = (scroll.GameObject.GetComponent<Image>()?.Size.X ?? 900) - 24;
        while (_rows.Count < rows) _rows.Add(MakeRow(content, width));
        // Goes through the whole pool and not just the rows needed, so that rows left from a
        // longer list are hidden.
        for (int i = 0; i < _rows.Count; i++)
        {
            bool used = i < rows;
            _rows[i].SetActive(used);
            if (used) FillRow(_rows[i], shown[i], i);
        }
        content.GetComponent<VerticalLayout>()?.Layout();
        ScrollToTop();
    }

    private void ScrollToTop()
    {
        var scroll = GameObject.Find(ListPath)?.GetComponent<ScrollRect>();
        if (scroll?.Content != null) scroll.SetContentY(scroll.TopY);
    }

    private GameObject MakeRow(GameObject content, float width)
    {
        var row = Scene.Create("Row", content);
        var image = row.AddComponent<Image>();
        // Read before the caller adds the row to the pool, so it is the row's own place there. The
        // handler looks up the run at the time of the click, which is why a reused row opens the
        // run it shows now.
        int index = _rows.Count;
        row.AddComponent<Button>().OnClick.Add(() => OpenRun(index));
        image.Size = new Vector2(width, 64);
        image.Shape = SpriteShape.RoundedRectangle;
        image.CornerRadius = 0.3f;
        // The x given is the label's centre: left edge plus inset plus half the label's width. For
        // a row 876 wide, −438 + 20 + 150 = −268, so the text runs from −418 to −118.
        Label(row, "Text_when", -width / 2 + 20 + 150, 300, TextAlign.Left, 28, MarkColor);
        Label(row, "Text_what", -width / 2 + 330 + 170, 340, TextAlign.Left, 30, Color.White);
        Label(row, "Text_mark", width / 2 - 250, 110, TextAlign.Right, 24, BestColor);
        Label(row, "Text_total", width / 2 - 20 - 75, 150, TextAlign.Right, 32, Color.White).Bold = true;
        return row;
    }

    /// <summary>The list's row chosen with Up and Down (−1: none), which Enter opens.</summary>
    public int Highlighted { get; private set; } = -1;
    public static readonly Color HighlightColor = new(0.12f, 0.36f, 0.6f, 1);
    /// <summary>
    /// The distance from one row's top to the next. It has to equal the row height set in MakeRow
    /// (64) plus the list's spacing, or Highlight scrolls to the wrong place.
    /// </summary>
    private const float RowPitch = 68;

    /// <summary>Chooses row <paramref name="index"/> (held within the list), brings it into view and colours it.</summary>
    public void Highlight(int index)
    {
        // The smaller of the two, because runs can be known while no rows were made, as when the
        // scroll view is not found.
        int rows = Math.Min(ShownRuns.Count, _rows.Count);
        if (rows == 0) return;
        // From no choice (−1), Down gives 0 and Up gives −2, which is held to 0, so either key
        // starts at the first row.
        Highlighted = Math.Clamp(index, 0, rows - 1);
        for (int i = 0; i < rows; i++) _rows[i].GetComponent<Image>()!.Color = RowLook(i);
        var scroll = GameObject.Find(ListPath)?.GetComponent<ScrollRect>();
        if (scroll?.Content == null) return;
        float y = scroll.Content.LocalPosition.Y - scroll.TopY; // how far the list is scrolled
        float rowTop = Highlighted * RowPitch, rowBottom = rowTop + RowPitch;
        // Scrolls only as far as needed and not at all for a row in full view. With a viewport 400
        // high at the top, row 6 spans 408 to 476, so the list moves by 76.
        if (rowTop < y) scroll.SetContentY(scroll.TopY + rowTop);
        else if (rowBottom > y + scroll.ViewportHeight) scroll.SetContentY(scroll.TopY + rowBottom - scroll.ViewportHeight);
    }

    private Color RowLook(int index) => index == Highlighted ? HighlightColor : index % 2 == 0 ? RowColor : RowAltColor;

    /// <summary>The popup that shows one run's timing page.</summary>
    public GameObject? RunPopupObject;

    /// <summary>
    /// Opens the timing page of the run in row <paramref name="index"/>, read with its hits (a
    /// run of this session not stored yet has them already).
    /// </summary>
    public void OpenRun(int index)
    {
        // Does nothing unless this popup is open, the index names a shown run and the run popup is
        // there and not waiting.
        if (!IsOpenNow || index < 0 || index >= ShownRuns.Count || RunPopupObject?.GetComponent<HistoryRunPopup>() is not { } view || view.IsWaiting) return;
        var listed = ShownRuns[index];
        var run = listed;
        // Listed runs may come without their hits, so a stored one is read again by Id. A run with
        // Id 0 cannot be looked up that way. If the query finds nothing, the run is shown as
        // listed.
        if (listed.Hits.Count == 0 && listed.Id != 0)
            run = _history?.Query(new HistoryFilter { Id = listed.Id, WithHits = true, Limit = 1 }).FirstOrDefault() ?? listed;
        if (Effect != null) StartTask(Effect.AppearAnimation(RunPopupObject, RunPopupObject.FindChild("Image_base"), PopupClosing.OpeningSeconds));
        else RunPopupObject.SetActive(true);
        view.Show(run);
    }

    private static Text Label(GameObject parent, string name, float x, float width, TextAlign align, float size, Color color)
    {
        var o = parent.Scene.Create(name, parent);
        o.LocalPosition = new Vector3(x, 0, 0);
        var t = o.AddComponent<Text>();
        t.Size = new Vector2(width, 60);
        t.Alignment = align;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private void FillRow(GameObject row, HistoryRun r, int index)
    {
        row.GetComponent<Image>()!.Color = RowLook(index);
        SetChild(row, "Text_when", r.PlayedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        SetChild(row, "Text_what", $"{r.BeatName} · {r.Tempo} · {r.DurationSeconds} s");
        // Autoplay takes precedence: such a run shows the auto mark even if it is flagged as a new
        // high score.
        string mark = r.Autoplay ? Say(LocalizedTexts.HistoryAuto) : r.NewHighScore ? "★" : "";
        SetChild(row, "Text_mark", mark);
        // A cancelled run shows the word in place of its total.
        SetChild(row, "Text_total", r.Cancelled ? Say(LocalizedTexts.HistoryCanceled) : ScoreFormat.Number(r.Score.Total));
    }

    private static void SetChild(GameObject row, string name, string value)
    {
        var t = row.FindChild(name)?.GetComponent<Text>();
        if (t != null) t.Value = value;
    }

    private void SetText(string path, string value)
    {
        var t = GameObject.Find(path)?.GetComponent<Text>();
        if (t != null) t.Value = value;
    }

    private static void SetTab(Button? tab, bool on)
    {
        var image = tab?.TargetImage;
        if (image != null) image.Color = on ? TabOnColor : TabOffColor;
    }

    /// <summary>Plays the closing transition.</summary>
    public void Close()
    {
        // When Closed() returns false, no closing transition is started.
        if (!Closed()) return;
        PlayClosing(Effect, CloseSeconds);
    }

    /// <summary>
    /// Returns true for keys the popup takes for itself, including some it does nothing with, and
    /// false for the rest or while it is not open.
    /// </summary>
    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow || !GameObject.ActiveInHierarchy) return false;
        switch (key)
        {
            case Key.Escape when !repeat:
                Close();
                return true;
            case Key.Left when !repeat:
                SetScope(false);
                return true;
            case Key.Right when !repeat:
                SetScope(true);
                return true;
            // The only keys that act on repeats, so holding one walks through the list.
            case Key.Down or Key.Up:
                Highlight(Highlighted + (key == Key.Down ? 1 : -1));
                return true;
            case Key.Enter or Key.KeypadEnter when !repeat && Highlighted >= 0:
                OpenRun(Highlighted);
                return true;
            // Takes what the cases above let through, such as repeats, or Enter with no row
            // chosen, and reports it as handled without acting.
            case Key.Space or Key.Enter or Key.KeypadEnter or Key.Escape or Key.Left or Key.Right or Key.H:
                return true;
        }
        return false;
    }

    /// <summary>
    /// One plot area: its image is the frame; dots, rings and line segments are pooled children
    /// of a "Marks" node, shown as needed and hidden when unused.
    /// </summary>
    private sealed class Plot
    {
        /// <summary>
        /// Space kept free around the marks inside the frame; Point maps the runs into what
        /// remains.
        /// </summary>
        private const float Margin = 26, LeftRoom = 70, TopRoom = 56, BottomRoom = 40;
        private readonly GameObject _area;
        private readonly GameObject _marks;
        private readonly Vector2 _size;
        private readonly List<GameObject> _dots = new(), _rings = new(), _segments = new();
        /// <summary>
        /// Entries of a pool below its counter belong to the current drawing; those from the
        /// counter on are spare.
        /// </summary>
        private int _dotsUsed, _ringsUsed, _segmentsUsed;

        public Plot(GameObject area)
        {
            _area = area;
            _size = area.GetComponent<Image>()?.Size ?? new Vector2(900, 400);
            _marks = area.FindChild("Marks") ?? area.Scene.Create("Marks", area);
            Caption = Find("Text_caption");
            Legend = Find("Text_legend");
        }

        public Text Caption { get; }
        public Text Legend { get; }
        public int Dots => _dotsUsed;
        public int Segments => _segmentsUsed;

        /// <summary>
        /// Creates the text if the area lacks it, so Caption and Legend can be used without a null
        /// check. SetLabel, by contrast, skips an axis label that is missing.
        /// </summary>
        private Text Find(string name) => _area.FindChild(name)?.GetComponent<Text>() ?? _area.Scene.Create(name, _area).AddComponent<Text>();

        /// <summary>
        /// Starts a drawing by taking all marks back. With true, the caller has to finish with End,
        /// since old marks stay visible until then. With false, End runs here, so the caller can
        /// return at once.
        /// </summary>
        public void Begin(bool visible)
        {
            _area.SetActive(visible);
            _dotsUsed = _ringsUsed = _segmentsUsed = 0;
            if (!visible) End();
        }

        public void SetAxis(string top, string middle, string bottom, string first, string last)
        {
            SetLabel("Text_y_top", top);
            SetLabel("Text_y_middle", middle);
            SetLabel("Text_y_bottom", bottom);
            SetLabel("Text_x_first", first);
            SetLabel("Text_x_last", last);
        }

        private void SetLabel(string name, string value)
        {
            var t = _area.FindChild(name)?.GetComponent<Text>();
            if (t != null) t.Value = value;
        }

        /// <summary>Where run <paramref name="i"/> of <paramref name="n"/> at height <paramref name="fraction"/> (0 bottom, 1 top) sits.</summary>
        public Vector2 Point(int i, int n, float fraction)
        {
            float left = -_size.X / 2 + LeftRoom, right = _size.X / 2 - Margin;
            float bottom = -_size.Y / 2 + BottomRoom, top = _size.Y / 2 - TopRoom;
            // A single run is centred; the general formula would divide 0 by 0 and give no valid
            // place. In an area of 900 by 400, x runs from −380 to 424 and a lone run sits at 22.
            float x = n <= 1 ? (left + right) / 2 : left + (right - left) * i / (n - 1);
            return new Vector2(x, bottom + (top - bottom) * Math.Clamp(fraction, 0, 1));
        }

        /// <summary>
        /// The size is a radius: 7 gives a circle 14 wide.
        /// </summary>
        public void Dot(Vector2 at, Color color, float size)
        {
            var o = Take(_dots, ref _dotsUsed, SpriteShape.Circle);
            var image = o.GetComponent<Image>()!;
            image.Size = new Vector2(size * 2, size * 2);
            image.Color = color;
            o.LocalPosition = new Vector3(at, 0);
            o.LocalEulerAngles = Vector3.Zero;
        }

        public void Ring(Vector2 at, Color color)
        {
            var o = Take(_rings, ref _ringsUsed, SpriteShape.Ring);
            var image = o.GetComponent<Image>()!;
            image.Size = new Vector2(34, 34);
            image.Color = color;
            image.OutlineWidth = 4;
            o.LocalPosition = new Vector3(at, 0);
        }

        public void Segment(Vector2 from, Vector2 to, Color color)
        {
            var o = Take(_segments, ref _segmentsUsed, SpriteShape.Rectangle);
            var image = o.GetComponent<Image>()!;
            var d = to - from;
            // Two units longer than the distance, one at each end, so that neighbouring segments
            // overlap at the joints. From (0, 0) to (30, 30) the bar is about 44.4 long, centred
            // at (15, 15) and turned by 45 degrees.
            image.Size = new Vector2(d.Length() + 2, 4);
            image.Color = color;
            o.LocalPosition = new Vector3((from + to) / 2, 0);
            o.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
        }

        /// <summary>
        /// Hands out the next mark of a pool, making one when all are in use. The shape is set only
        /// on creation, so each pool has to be used with one shape. A reused mark still has its
        /// former size, colour and place, which the caller has to set.
        /// </summary>
        private GameObject Take(List<GameObject> pool, ref int used, SpriteShape shape)
        {
            if (used == pool.Count)
            {
                var o = _area.Scene.Create("Mark", _marks);
                var image = o.AddComponent<Image>();
                image.Shape = shape;
                image.RaycastTarget = false;
                pool.Add(o);
            }
            var mark = pool[used++];
            mark.SetActive(true);
            return mark;
        }

        /// <summary>Hides the pooled marks this drawing did not use.</summary>
        public void End()
        {
            for (int i = _dotsUsed; i < _dots.Count; i++) _dots[i].SetActive(false);
            for (int i = _ringsUsed; i < _rings.Count; i++) _rings[i].SetActive(false);
            for (int i = _segmentsUsed; i < _segments.Count; i++) _segments[i].SetActive(false);
        }
    }
}
