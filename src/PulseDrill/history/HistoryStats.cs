namespace PulseDrill.History;

/// <summary>What the history view sums up for a set of runs.</summary>
/// <param name="Runs">Runs the user played (autoplayed ones left out; stopped ones counted).</param>
/// <param name="PracticeSeconds">Seconds practised in those runs.</param>
/// <param name="DaysLast30">Distinct local days with a run among the last 30 (today included).</param>
/// <param name="Best">The best total of a finished, not autoplayed run; null without one.</param>
/// <param name="Last10Average">Mean total of the last ten such runs (fewer when there are fewer); null without one.</param>
public readonly record struct HistorySummary(int Runs, double PracticeSeconds, int DaysLast30, HistoryRun? Best, float? Last10Average);

/// <summary>Summary, trend and best of a list of runs (newest first, as the history returns them).</summary>
public static class HistoryStats
{
    /// <summary>Runs in the moving average of the totals plot.</summary>
    public const int AverageWindow = 5;
    /// <summary>Fewer runs than this are only listed, with no trend.</summary>
    public const int MinRunsForTrend = 3;

    public static HistorySummary Summarize(IReadOnlyList<HistoryRun> newestFirst, DateTimeOffset localNow)
    {
        int runs = 0;
        double seconds = 0;
        var days = new HashSet<DateOnly>();
        var today = DateOnly.FromDateTime(localNow.DateTime);
        var firstDay = today.AddDays(-29);
        HistoryRun? best = null;
        float last10 = 0;
        int counted = 0;
        foreach (var r in newestFirst)
        {
            if (r.Autoplay) continue;
            runs++;
            seconds += r.PlayedSeconds;
            var day = DateOnly.FromDateTime(r.PlayedAt.DateTime);
            if (day >= firstDay && day <= today) days.Add(day);
            if (!r.Counts) continue;
            // Newest first: ">=" lets the earliest of equal totals be the best, as a high score is.
            if (best == null || r.Score.Total >= best.Score.Total) best = r;
            if (counted < 10)
            {
                last10 += r.Score.Total;
                counted++;
            }
        }
        return new HistorySummary(runs, seconds, days.Count, best, counted > 0 ? last10 / counted : null);
    }

    /// <summary>The runs a plot shows, oldest first: finished runs the user played, the latest <paramref name="max"/> of them.</summary>
    public static List<HistoryRun> Plotted(IReadOnlyList<HistoryRun> newestFirst, int max)
    {
        var plotted = new List<HistoryRun>();
        foreach (var r in newestFirst)
        {
            if (!r.Counts) continue;
            if (plotted.Count == max) break;
            plotted.Add(r);
        }
        plotted.Reverse();
        return plotted;
    }

    /// <summary>How many runs a plot could show before the cut to <c>max</c>.</summary>
    public static int PlottableCount(IReadOnlyList<HistoryRun> runs) => runs.Count(r => r.Counts);

    /// <summary>Trailing mean of each value and the <paramref name="window"/> − 1 before it; NaN where the window is not yet full.</summary>
    public static double[] MovingAverage(IReadOnlyList<float> values, int window = AverageWindow)
    {
        var result = new double[values.Count];
        double sum = 0;
        for (int i = 0; i < values.Count; i++)
        {
            sum += values[i];
            if (i >= window) sum -= values[i - window];
            result[i] = i >= window - 1 ? sum / window : double.NaN;
        }
        return result;
    }

    /// <summary>Practice time as people say it: "45 s", "12 min", "3 h 05 min".</summary>
    public static string FormatDuration(double seconds)
    {
        long s = (long)Math.Round(Math.Max(0, seconds));
        if (s < 60) return $"{s} s";
        long minutes = s / 60;
        if (minutes < 60) return $"{minutes} min";
        return $"{minutes / 60} h {minutes % 60:00} min";
    }
}
