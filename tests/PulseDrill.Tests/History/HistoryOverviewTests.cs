/*
 * Checks that a history store gives the same figures from its database file as an in-memory store
 * gives for the same runs. One seeded list of runs feeds both sides: the older part goes into the
 * file, the rest is added to the open store, and the two overviews are compared scope by scope. A
 * second test covers reuse: an overview read ahead is returned as the same object until a new run
 * is added.
 */
using PulseDrill.History;

namespace PulseDrill.Tests.History;

/// <summary>The history view's figures as SQL reads them from the file, against the same runs summed up in memory.</summary>
public class HistoryOverviewTests
{
    /// <summary>
    /// A fixed clock. The newest generated run falls at least 61 minutes before it (239 * 360 + 299
    /// - 86400 = -61).
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 20, 21, 0, 0, TimeSpan.FromHours(2));

    /// <summary>Runs of two beats and tempos over sixty days in three time zones; some stopped, some autoplayed, equal bests.</summary>
    private static List<HistoryRun> Runs()
    {
        // The fixed seed makes repeated calls give equal lists, so the draws below must keep their
        // order.
        var random = new Random(5);
        var runs = new List<HistoryRun>();
        TimeSpan[] zones = { TimeSpan.FromHours(2), TimeSpan.FromHours(-5), TimeSpan.FromHours(9) };
        for (int i = 0; i < 240; i++)
        {
            // Each run gets its own six-hour slot and lands in the first five hours of it, so
            // times strictly rise and no two are equal. The tests can therefore tell a run by
            // PlayedAt alone.
            var at = Now.AddMinutes(-60 * 24 * 60 + i * 360 + random.Next(300)).ToOffset(zones[random.Next(zones.Length)]);
            // About half the runs score exactly 95 and the others at most 90, so the best score is
            // shared by many.
            var r = HistoryFolder.Played(random.Next(2) == 0 ? 95 : (float)Math.Round(random.NextDouble() * 90, 2), 0,
                random.Next(3) == 0 ? "2 Beat" : "4 Beat", random.Next(4) == 0 ? 90 : 120);
            r.PlayedAt = at;
            r.PlayedSeconds = 5 + random.Next(40);
            r.Cancelled = random.Next(10) == 0;
            r.Autoplay = random.Next(15) == 0;
            runs.Add(r);
        }
        return runs;
    }

    [Theory]
    [InlineData(240)]
    [InlineData(200)]
    [InlineData(0)]
    public void The_file_and_the_session_give_the_figures_the_runs_give_in_memory(int inFile)
    {
        using var dir = new HistoryFolder();
        var runs = Runs();
        // Closed before the store opens the same file.
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
            db.InsertAll(runs.Take(inFile).Select(r => r.Clone()));
        using var memory = HistoryStore.InMemory();
        foreach (var r in runs) memory.Add(r);
        // With 200 in the file, the 40 newest runs exist only in this store's session; with 0, all
        // of them do.
        using var file = HistoryStore.Open(dir.File(), TextWriter.Null, write: false);
        foreach (var r in runs.Skip(inFile)) file.Add(r);

        // "4 BEAT" differs in case from the stored name, so both sides must match it the same way.
        foreach (var scope in new[] { new HistoryFilter(), new HistoryFilter { BeatName = "4 BEAT", Tempo = 120 }, new HistoryFilter { BeatName = "2 Beat", Tempo = 90 } })
        {
            var expected = memory.Overview(scope, Now, plotMax: 50, listMax: 20);
            var actual = file.Overview(scope, Now, plotMax: 50, listMax: 20);
            Assert.Equal(expected.Count, actual.Count);
            Assert.Equal(expected.Plottable, actual.Plottable);
            Assert.Equal(expected.Summary.Runs, actual.Summary.Runs);
            Assert.Equal(expected.Summary.PracticeSeconds, actual.Summary.PracticeSeconds, 6);
            Assert.Equal(expected.Summary.DaysLast30, actual.Summary.DaysLast30);
            Assert.Equal(expected.Summary.Last10Average, actual.Summary.Last10Average);
            // Equal totals alone would not show which of the tied 95s was picked; the time does.
            Assert.Equal(expected.Summary.Best!.PlayedAt, actual.Summary.Best!.PlayedAt);
            Assert.Equal(expected.Summary.Best.Score.Total, actual.Summary.Best.Score.Total);
            Assert.Equal(expected.Plotted.Select(r => (r.PlayedAt, r.Score.Total)), actual.Plotted.Select(r => (r.PlayedAt, r.Score.Total)));
            Assert.Equal(expected.Latest.Select(r => (r.PlayedAt, r.Score.Total, r.Cancelled)), actual.Latest.Select(r => (r.PlayedAt, r.Score.Total, r.Cancelled)));
        }
    }

    [Fact]
    public void An_overview_read_ahead_is_given_until_a_run_arrives()
    {
        using var dir = new HistoryFolder();
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
            db.InsertAll(Runs().Take(30));
        using var store = HistoryStore.Open(dir.File(), TextWriter.Null);
        store.Prepare("4 Beat", 120, Now, 50, 20);
        store.WaitForPrepared();
        var scope = new HistoryFilter { BeatName = "4 Beat", Tempo = 120 };
        var first = store.Overview(scope, Now, 50, 20);
        Assert.Same(first, store.Overview(scope, Now, 50, 20));
        // Two separate filter objects with equal contents must lead to the same overview.
        Assert.Same(store.Overview(new HistoryFilter(), Now, 50, 20), store.Overview(new HistoryFilter(), Now, 50, 20));

        // 99.5 beats the tied 95s and Now is later than every other run, so this run must become
        // both best and latest.
        var late = HistoryFolder.Played(99.5f, 0);
        late.PlayedAt = Now;
        store.Add(late);
        store.Flush();
        var after = store.Overview(scope, Now, 50, 20);
        Assert.NotSame(first, after);
        Assert.Equal(first.Count + 1, after.Count);
        Assert.Equal(99.5f, after.Latest[0].Score.Total);
        Assert.Equal(99.5f, after.Summary.Best!.Score.Total);
    }
}
