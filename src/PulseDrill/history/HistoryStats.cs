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

    public static HistorySummary Summarize(IReadOnlyList<HistoryRun> newestFirst, DateTimeOffset localNow) =>
        HistoryOverview.Combine(null, newestFirst, localNow, plotMax: 10, listMax: 0).Summary;

    /// <summary>The runs a plot shows, oldest first: finished runs the user played, the latest <paramref name="max"/> of them.</summary>
    public static List<HistoryRun> Plotted(IReadOnlyList<HistoryRun> newestFirst, int max) =>
        HistoryOverview.Combine(null, newestFirst, DateTimeOffset.UnixEpoch, max, listMax: 0).Plotted;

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
        if (!double.IsFinite(seconds)) return "–";
        long s = (long)Math.Round(Math.Max(0, seconds));
        if (s < 60) return $"{s} s";
        long minutes = s / 60;
        if (minutes < 60) return $"{minutes} min";
        return $"{minutes / 60} h {minutes % 60:00} min";
    }
}
