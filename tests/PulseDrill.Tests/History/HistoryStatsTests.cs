/*
 * Checks the figures worked out from a list of runs: totals, best, averages, practice days,
 * plotted points and the wording of durations. No database is involved; runs are built in memory
 * and sorted newest first before they go to HistoryStats.
 */
using PulseDrill.History;

namespace PulseDrill.Tests.History;

public class HistoryStatsTests
{
    /// <summary>
    /// Puts runs in the order a history query returns them, so callers can list them in any order.
    /// </summary>
    private static List<HistoryRun> NewestFirst(params HistoryRun[] runs) => runs.OrderByDescending(r => r.PlayedAt).ToList();

    [Fact]
    public void Summary_counts_played_runs_and_leaves_autoplay_and_stopped_runs_out_of_best_and_average()
    {
        // The stopped run scores 0 and the autoplay run 100, so counting either would shift the
        // average, and the second would also become the best.
        var stopped = HistoryFolder.Played(0, 10);
        stopped.Cancelled = true;
        stopped.PlayedSeconds = 12;
        var auto = HistoryFolder.Played(100, 20);
        auto.Autoplay = true;
        var runs = NewestFirst(HistoryFolder.Played(70, 0), HistoryFolder.Played(85, 5), stopped, auto);

        var s = HistoryStats.Summarize(runs, HistoryFolder.Start.AddHours(1));
        // The stopped run counts as a run and adds its 12 seconds of practice; the autoplay run
        // adds neither.
        Assert.Equal(3, s.Runs);
        Assert.Equal(44.25 * 2 + 12, s.PracticeSeconds);
        Assert.Equal(85f, s.Best!.Score.Total);
        Assert.Equal(77.5f, s.Last10Average);
        Assert.Equal(1, s.DaysLast30);
    }

    [Fact]
    public void Last_10_average_takes_the_ten_newest_and_equal_bests_keep_the_earlier()
    {
        var runs = new List<HistoryRun>();
        // The two oldest runs score 90 and the ten after them 50. An average over all twelve would
        // be about 56.7.
        for (int i = 0; i < 12; i++) runs.Add(HistoryFolder.Played(i < 2 ? 90 : 50, i * 60));
        var s = HistoryStats.Summarize(NewestFirst(runs.ToArray()), HistoryFolder.Start.AddDays(1));
        Assert.Equal(50f, s.Last10Average);
        Assert.Same(runs[0], s.Best);
    }

    [Fact]
    public void Days_are_local_days_within_the_last_30()
    {
        // 23:30 and 00:30 local (UTC+2) are two days; a run 30 days back is outside the window.
        var late = HistoryFolder.Played(50, 300);
        var afterMidnight = HistoryFolder.Played(50, 360);
        // Exactly 30 days before Start: still counted among the runs, but not among the days.
        var longAgo = HistoryFolder.Played(50, -60 * 24 * 30);
        var s = HistoryStats.Summarize(NewestFirst(late, afterMidnight, longAgo), afterMidnight.PlayedAt.AddHours(1));
        Assert.Equal(2, s.DaysLast30);
        Assert.Equal(3, s.Runs);
    }

    [Fact]
    public void Moving_average_starts_once_the_window_is_full()
    {
        var avg = HistoryStats.MovingAverage(new float[] { 10, 20, 30, 40, 50, 60, 70 });
        // The default window is five values, so the first four places are NaN and the fifth is (10
        // + 20 + 30 + 40 + 50) / 5 = 30.
        Assert.True(avg.Take(4).All(double.IsNaN));
        Assert.Equal(new[] { 30.0, 40.0, 50.0 }, avg.Skip(4));
    }

    [Fact]
    public void Plotted_runs_are_the_latest_played_ones_oldest_first()
    {
        var auto = HistoryFolder.Played(99, 3);
        auto.Autoplay = true;
        var runs = NewestFirst(HistoryFolder.Played(1, 0), HistoryFolder.Played(2, 1), HistoryFolder.Played(3, 2), auto);
        // The autoplay run is dropped before the limit of 2 applies; otherwise it would take the
        // place of the run scoring 2.
        Assert.Equal(new[] { 2f, 3f }, HistoryStats.Plotted(runs, 2).Select(r => r.Score.Total));
    }

    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.4, "59 s")]
    [InlineData(600, "10 min")]
    [InlineData(3 * 3600 + 5 * 60 + 20, "3 h 05 min")]
    public void Practice_time_reads_as_people_say_it(double seconds, string expected) =>
        Assert.Equal(expected, HistoryStats.FormatDuration(seconds));
}
