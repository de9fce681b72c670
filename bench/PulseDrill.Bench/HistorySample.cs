/*
 * Makes up a practice history and writes it to a database file for benchmarks and sample pictures.
 * Runs plans the sessions backwards from the end date, turns them round, then fills in runs oldest
 * first so that scores and timing improve with the running count. A last pass marks the high
 * scores, which needs all totals and the autoplay flag in place. Write replaces the file and
 * stores the runs in one call or one by one.
 */
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Result;

namespace PulseDrill.Bench;

/// <summary>
/// A made-up but plausible practice history: sessions on most days up to a given end, mostly
/// "2 Beat" at 120 with other beats between, totals that climb with practice, the timing error
/// shrinking from late towards 0, the odd stopped run and one autoplayed one. Same seed, same file.
/// </summary>
public static class HistorySample
{
    public static IEnumerable<HistoryRun> Runs(int count, DateTimeOffset end, int seed = 7)
    {
        // All variation comes from this one generator, so adding, removing or moving a draw
        // changes everything drawn after it for the same seed.
        var random = new Random(seed);
        // Beat numbers index the catalogue list. Repeating (2, 120) three times among six entries
        // gives it half of the draws.
        var beats = Catalogues.Beats();
        (int Beat, int Tempo)[] menu = { (2, 120), (2, 120), (2, 120), (0, 90), (4, 100), (2, 140) };
        // Session sizes and days, walking back from the end; then the runs, oldest first.
        var sessions = new List<(DateTimeOffset Start, int Runs)>();
        int planned = 0;
        // Days are walked until enough runs are planned; about 30 % are skipped. A session has 2
        // to 7 runs, cut to what is left: with count 10 and 8 planned, at most 2.
        for (var day = end.Date; planned < count; day = day.AddDays(-1))
        {
            if (random.NextDouble() < 0.3) continue;
            int size = Math.Min(count - planned, 2 + random.Next(6));
            var at = day + TimeSpan.FromHours(17 + random.Next(5)) + TimeSpan.FromMinutes(random.Next(60));
            var start = new DateTimeOffset(at, end.Offset);
            // On the last day the drawn evening hour can fall after the end, so the session is
            // moved to an hour before it.
            if (start > end) start = end.AddHours(-1);
            sessions.Add((start, size));
            planned += size;
        }
        sessions.Reverse();
        var runs = new List<HistoryRun>(count);
        int made = 0;
        foreach (var (start, session) in sessions)
        {
            for (int i = 0; i < session; i++, made++)
            {
                // Goes from 0 for the oldest run to 1 for the newest; the Max keeps a count of 1
                // from dividing 0 by 0.
                double progress = (double)made / Math.Max(1, count - 1);
                var (beatIndex, tempo) = menu[random.Next(menu.Length)];
                var beat = beats[beatIndex];
                // The centre climbs from 52 to 85 with up to 9 points either way: halfway through,
                // 68.5 gives about 59.5 to 77.5.
                float total = (float)Math.Clamp(52 + 33 * progress + (random.NextDouble() - 0.5) * 18, 0, 100);
                var run = new HistoryRun
                {
                    PlayedAt = start.AddMinutes(i * 1.5),
                    BeatIndex = beatIndex,
                    BeatName = beat.Name,
                    BeatIntervals = string.Join(",", beat.Intervals),
                    Tempo = tempo,
                    DurationSeconds = 30,
                    PlayedSeconds = 30,
                    MetronomeOn = true,
                    ReferenceOn = true,
                    ReferenceSound = "Meinl Close Hi-Hat",
                    ReferenceVolume = 70,
                    MetronomeSound = "Agogo Bell",
                    MetronomeVolume = 70,
                    HitSound = "Power Snare",
                    HitVolume = 70,
                    Tempo30Offset = 0.05f,
                    Tempo240Offset = 0.235f,
                    Notes = 60,
                    PairedNotes = 52 + random.Next(8),
                    ScoredHits = 55 + random.Next(10),
                    Timing = new RunTimingSummary(55, 28 - 22 * progress + (random.NextDouble() - 0.5) * 12, 26 - 22 * progress, 30 - 12 * progress,
                        0.2 + 0.4 * progress, 0.5 + 0.35 * progress, 0, 20, 35),
                };
                var hits = new HitRecord[run.ScoredHits];
                for (int h = 0; h < hits.Length; h++)
                    hits[h] = new HitRecord(h * 0.5f, (float)(run.Timing.Value.MeanMs + (random.NextDouble() - 0.5) * 60), h % 2 == 0 ? PadType.Left : PadType.Right);
                run.Hits = hits;
                if (random.NextDouble() < 0.04)
                {
                    run.Cancelled = true;
                    run.PlayedSeconds = 5 + random.Next(20);
                    // Must come before the score is built below, so that a stopped run's parts are
                    // 0 as well.
                    total = 0;
                }
                // The shares 0.2, 0.7 and 0.1 add up to the total: 80 splits into 16, 56 and 8.
                run.Score = new ScoreBreakdown(total * 0.2f, total * 0.7f, 0, total * 0.1f, 0, 0, total);
                runs.Add(run);
            }
        }
        if (runs.Count > 3) runs[runs.Count / 2].Autoplay = true;
        // The high score as the app would have marked it.
        float best = 0;
        foreach (var r in runs)
        {
            // Strictly greater, so an equal score or a total of 0 sets no new record.
            if (r.Counts && r.Score.Total > best)
            {
                best = r.Score.Total;
                r.NewHighScore = true;
            }
        }
        return runs;
    }

    /// <summary>Writes <paramref name="count"/> sample runs to a new file (an existing one is replaced).</summary>
    public static void Write(string path, int count, DateTimeOffset end, bool oneByOne = false)
    {
        // The side files go too, or a leftover log could be taken as belonging to the new
        // database.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
        using var db = HistoryDatabase.Open(path, Console.Error) ?? throw new IOException($"cannot open '{path}'");
        if (!oneByOne)
        {
            db.InsertAll(Runs(count, end));
            return;
        }
        int stored = 0;
        foreach (var run in Runs(count, end))
        {
            db.Insert(run);
            // Printed after the insert returns, so the number shown is of runs already handed to
            // the database.
            if (++stored % 1000 == 0) Console.WriteLine($"{stored} stored");
        }
    }
}
