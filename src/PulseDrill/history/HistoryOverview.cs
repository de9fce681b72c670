namespace PulseDrill.History;

/// <summary>
/// What the history view shows of one scope: the summary, the runs its plots show and the latest
/// runs for its list. Made from what the file sums up and the session's runs not in the file.
/// </summary>
public sealed class HistoryOverview
{
    /// <summary>Runs in the scope, every kind.</summary>
    public int Count { get; init; }
    public HistorySummary Summary { get; init; }
    /// <summary>Runs that count in the plots, before the cut to the plot's size.</summary>
    public int Plottable { get; init; }
    /// <summary>The runs the plots show, oldest first.</summary>
    public List<HistoryRun> Plotted { get; init; } = new();
    /// <summary>The latest runs of every kind, newest first, for the list.</summary>
    public List<HistoryRun> Latest { get; init; } = new();

    /// <summary>Newest first; of two at the same moment the later stored (a run not stored yet is the latest).</summary>
    private static int NewestFirst(HistoryRun a, HistoryRun b)
    {
        int c = b.PlayedAt.CompareTo(a.PlayedAt);
        return c != 0 ? c : (b.Id == 0 ? long.MaxValue : b.Id).CompareTo(a.Id == 0 ? long.MaxValue : a.Id);
    }

    /// <summary>Whether <paramref name="a"/> is a better best than <paramref name="b"/>: a higher total, or the same total earlier.</summary>
    private static bool Beats(HistoryRun a, HistoryRun? b) =>
        b == null || a.Score.Total > b.Score.Total || (a.Score.Total == b.Score.Total && NewestFirst(a, b) > 0);

    /// <summary>Counts in the plots and the best: played, finished, with a total that is a number.</summary>
    private static bool Plots(HistoryRun r) => r.Counts && float.IsFinite(r.Score.Total);

    /// <summary>
    /// The overview of the file's part (<paramref name="stored"/>, none without a file) together
    /// with <paramref name="extra"/>, the session's runs of the scope that the file did not hold.
    /// </summary>
    public static HistoryOverview Combine(StoredOverview? stored, IReadOnlyList<HistoryRun> extra, DateTimeOffset localNow, int plotMax, int listMax)
    {
        var today = DateOnly.FromDateTime(localNow.DateTime);
        var firstDay = today.AddDays(-29);
        long played = stored?.Played ?? 0, counted = stored?.Counted ?? 0;
        double seconds = stored?.PlayedSeconds ?? 0;
        var days = stored != null ? new HashSet<DateOnly>(stored.Days) : new HashSet<DateOnly>();
        var best = stored?.Best;
        var latest = new List<HistoryRun>(stored?.Latest ?? new List<HistoryRun>());
        var plotted = new List<HistoryRun>(stored?.LatestCounted ?? new List<HistoryRun>());
        foreach (var r in extra)
        {
            latest.Add(r);
            if (r.Autoplay) continue;
            played++;
            seconds += r.PlayedSeconds;
            var day = DateOnly.FromDateTime(r.PlayedAt.DateTime);
            if (day >= firstDay && day <= today) days.Add(day);
            if (!Plots(r)) continue;
            counted++;
            plotted.Add(r);
            if (Beats(r, best)) best = r;
        }
        latest.Sort(NewestFirst);
        if (latest.Count > listMax) latest.RemoveRange(listMax, latest.Count - listMax);
        plotted.Sort(NewestFirst);
        if (plotted.Count > plotMax) plotted.RemoveRange(plotMax, plotted.Count - plotMax);
        float? last10 = null;
        if (plotted.Count > 0)
        {
            int n = Math.Min(10, plotted.Count);
            float sum = 0;
            for (int i = 0; i < n; i++) sum += plotted[i].Score.Total;
            last10 = sum / n;
        }
        plotted.Reverse();
        return new HistoryOverview
        {
            Count = (int)Math.Min(int.MaxValue, (stored?.Count ?? 0) + extra.Count),
            Summary = new HistorySummary((int)Math.Min(int.MaxValue, played), seconds, days.Count, best, last10),
            Plottable = (int)Math.Min(int.MaxValue, counted),
            Plotted = plotted,
            Latest = latest,
        };
    }
}
