/*
 * Tests the SQLite history on real files: round trips, upgrades from older versions, damaged or
 * foreign files, concurrent use, a full disk, filters and sessions that may not write. Each test
 * works in its own HistoryFolder and opens the file through HistoryDatabase, or through
 * HistoryStore where the runs of the session matter too. Raw and Sql go around both to put a file
 * into a given state or look at it from outside. A connection is closed before the file's bytes
 * are read or the file is opened afresh, so that the checks see what is on disk.
 */
using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.History;

namespace PulseDrill.Tests.History;

public class HistoryDatabaseTests
{
    /// <summary>
    /// Passed to Open as the present time, so the name of a file moved aside can be foretold: it
    /// ends in 20260601-091530.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 9, 15, 30, TimeSpan.Zero);

    /// <summary>
    /// Pooling is off so that disposing really closes the file. A pooled connection would stay open
    /// behind the test and could hold back the write-ahead log or get in the way when the file is
    /// moved.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Uses a connection of its own that is gone on return, so call it between uses of the history
    /// rather than inside one.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_run_round_trips_every_field()
    {
        using var dir = new HistoryFolder();
        var run = HistoryFolder.Run();
        // Closed before the file is opened again, so the run compared below was read from disk.
        // Open can return null, hence the exclamation mark.
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
            db.Insert(run);
        using var again = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        var back = Assert.Single(again.Query(new HistoryFilter { WithHits = true }));

        // The JSON form writes every field, the hits included.
        Assert.Equal(HistoryExport.Json(new[] { run }), HistoryExport.Json(new[] { back }));
        Assert.Equal(run.PlayedAt, back.PlayedAt);
        // Checked apart from the instant, because two DateTimeOffset values with different offsets
        // are equal when they name the same moment.
        Assert.Equal(run.PlayedAt.Offset, back.PlayedAt.Offset);
        // JSON cannot hold NaN, so the text comparison above does not prove that the error came
        // back as one.
        Assert.True(float.IsNaN(back.Hits[1].ErrorMs));
    }

    [Fact]
    public void An_empty_file_becomes_a_database_of_the_current_version_in_wal_mode()
    {
        using var dir = new HistoryFolder();
        // The file exists but has no bytes. It has to be set up as a new database, not taken for a
        // damaged one.
        File.WriteAllBytes(dir.File(), Array.Empty<byte>());
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
        {
            Assert.Equal(HistoryAccess.ReadWrite, db.Access);
            db.Insert(HistoryFolder.Run());
        }
        // Looks through a separate plain connection: the version number and the WAL mode are both
        // kept in the file itself, so they must show there too.
        using var c = Raw(dir.File());
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        Assert.Equal(HistorySchema.CurrentVersion, Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_version_1_file_is_upgraded_and_keeps_its_runs()
    {
        using var dir = new HistoryFolder();
        // Stops the migration at version 1, which gives a file with the old columns only; opening
        // it below does the rest of the upgrade.
        using (var c = Raw(dir.File())) HistorySchema.Migrate(c, target: 1);
        // A row as version 1 wrote it: no timing columns, no hits.
        Sql(dir.File(), """
            INSERT INTO runs (played_at_ms, utc_offset_min, beat_index, beat_name, beat_intervals, user_beat, tempo, duration_s, played_s,
              metronome_on, reference_on, input_source, origin, reference_sound, reference_volume, metronome_sound, metronome_volume,
              hit_sound, hit_volume, tempo30_offset, tempo240_offset, count_score, slip_score, duration_score, difficulty_score,
              metronome_off_score, reference_off_score, total_score, notes, paired_notes, scored_hits, cancelled, new_high_score, autoplay)
            VALUES (1780000000000, 60, 2, '2 Beat', '96,96', NULL, 90, 30, 30, 1, 1, 'pads', 'app', 'a', 70, 'b', 70, 'c', 70, 0.05, 0.235,
              20, 70, 0, 0.9, 0, 0, 90.9, 16, 16, 16, 0, 1, 0)
            """);

        using var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        Assert.Equal(HistorySchema.CurrentVersion, db.FileVersion);
        var old = Assert.Single(db.Query(new HistoryFilter { WithHits = true }));
        Assert.Equal(90.9f, old.Score.Total);
        // The offset is stored in minutes, so the 60 in the row becomes one hour.
        Assert.Equal(TimeSpan.FromHours(1), old.PlayedAt.Offset);
        // Columns added by the upgrade hold nothing for old rows, and that has to read as no
        // timing rather than as a summary of zeros.
        Assert.Null(old.Timing);
        Assert.Empty(old.Hits);

        // The upgraded file also has to take new runs, not just show the old one.
        db.Insert(HistoryFolder.Run(minutes: 10));
        Assert.Equal(2, db.Count());
    }

    /// <summary>Hits packed as builds before velocities packed every run's: a format byte 1, then 9 bytes a hit.</summary>
    private static byte[] PlainHits(params (float Seconds, float ErrorMs, byte Pad)[] hits)
    {
        // Hit i has its seconds at 1 + 9i, its error at 5 + 9i and its pad at 9 + 9i. Three hits
        // make 28 bytes, and the second one's pad is at 18.
        var b = new byte[1 + hits.Length * 9];
        b[0] = 1;
        for (int i = 0; i < hits.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(1 + i * 9), hits[i].Seconds);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(5 + i * 9), hits[i].ErrorMs);
            b[9 + i * 9] = hits[i].Pad;
        }
        return b;
    }

    [Fact]
    public void A_file_written_before_velocities_keeps_its_hits_which_read_as_having_none()
    {
        using var dir = new HistoryFolder();
        // Version 2 already has the timing columns and the hits, so this row, unlike a version 1
        // row, has packed hits to decode.
        using (var c = Raw(dir.File())) HistorySchema.Migrate(c, target: 2);
        // The pad bytes 1, 0 and 2 are expected back as Left, Right and Both. The NaN error in the
        // middle must survive as well.
        var old = PlainHits((0.5f, -3.25f, 1), (1.0f, float.NaN, 0), (1.5f, 8f, 2));
        Sql(dir.File(), $"""
            INSERT INTO runs (played_at_ms, utc_offset_min, beat_index, beat_name, beat_intervals, user_beat, tempo, duration_s, played_s,
              metronome_on, reference_on, input_source, origin, reference_sound, reference_volume, metronome_sound, metronome_volume,
              hit_sound, hit_volume, tempo30_offset, tempo240_offset, count_score, slip_score, duration_score, difficulty_score,
              metronome_off_score, reference_off_score, total_score, notes, paired_notes, scored_hits, cancelled, new_high_score, autoplay,
              timed_hits, mean_error_ms, median_error_ms, error_sd_ms, within_10ms, within_25ms, trend_ms_per_min, early_hits, late_hits, hits)
            VALUES (1780000000000, 60, 2, '2 Beat', '96,96', NULL, 90, 30, 30, 1, 1, 'pads', 'app', 'a', 70, 'b', 70, 'c', 70, 0.05, 0.235,
              20, 70, 0, 0.9, 0, 0, 90.9, 16, 16, 16, 0, 1, 0, 2, 2.4, 2.4, 5.6, 0.5, 1, 0, 1, 1, X'{Convert.ToHexString(old)}')
            """);

        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
        {
            var run = Assert.Single(db.Query(new HistoryFilter { WithHits = true }));
            Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, run.Hits.Select(h => h.Seconds));
            Assert.Equal(new[] { PadType.Left, PadType.Right, PadType.Both }, run.Hits.Select(h => h.Pad));
            Assert.Equal(new[] { -3.25f, float.NaN, 8f }, run.Hits.Select(h => h.ErrorMs));
            Assert.All(run.Hits, h => Assert.True(float.IsNaN(h.Velocity)));
            // Puts a run with velocities beside the old one, so the same file then holds hits in
            // both packings.
            db.Insert(HistoryFolder.Run(minutes: 10));
        }

        using var again = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        var runs = again.Query(new HistoryFilter { WithHits = true });
        Assert.Equal(2, runs.Count);
        // The beat name tells the two runs apart: the row inserted by hand is "2 Beat", the added
        // one "4 Beat".
        var before = Assert.Single(runs, r => r.BeatName == "2 Beat");
        Assert.All(before.Hits, h => Assert.True(float.IsNaN(h.Velocity)));
        Assert.Equal(new[] { 0.75f, float.NaN, 0.5f }, Assert.Single(runs, r => r.BeatName == "4 Beat").Hits.Select(h => h.Velocity));
        // A run without velocities is packed as before, so a build from before velocities reads its hits.
        Assert.Equal(old, HitBlob.Encode(before.Hits));
    }

    /// <summary>
    /// Two kinds of damage: a file that is no database at all, and one whose first page is fine
    /// while the later pages are not, so that a look at the start of the file would not find it.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("damaged pages")]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_a_new_one_started(string damage)
    {
        using var dir = new HistoryFolder();
        byte[] original;
        if (damage == "text")
        {
            original = "these are my notes, not a database\n"u8.ToArray();
        }
        else
        {
            // Two hundred runs make the file span many pages; with a single page there would be
            // nothing for the loop below to damage.
            using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
                for (int i = 0; i < 200; i++) db.Insert(HistoryFolder.Run(minutes: i));
            // Moves what is in the write-ahead log into the main file and empties the log.
            // Otherwise the bytes read next could lack runs, and a left-over log could supply good
            // pages for damaged ones.
            Sql(dir.File(), "PRAGMA wal_checkpoint(TRUNCATE)");
            original = File.ReadAllBytes(dir.File());
            // Scribble over the pages after the first (the schema page stays readable).
            for (int i = 4096 + 100; i < original.Length; i += 7) original[i] = (byte)(i * 31);
        }
        File.WriteAllBytes(dir.File(), original);

        var log = new StringWriter();
        using (var fresh = HistoryDatabase.Open(dir.File(), log, now: Now)!)
        {
            Assert.Equal(HistoryAccess.ReadWrite, fresh.Access);
            Assert.Equal(0, fresh.Count());
            fresh.Insert(HistoryFolder.Run());
        }
        string kept = dir.File() + ".corrupt-20260601-091530";
        // The log and shared-memory files may be moved along with the database, so they are
        // filtered out before exactly one match is asked for.
        Assert.Equal(kept, Assert.Single(Directory.GetFiles(dir.Path, "history.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)));
        // Moving aside must not alter the file, since it may be all that is left to recover the
        // runs from, or may never have been a history at all.
        Assert.Equal(original, File.ReadAllBytes(kept));
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(kept, Assert.Single(lines));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_only_read()
    {
        using var dir = new HistoryFolder();
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!) db.Insert(HistoryFolder.Run());
        // One above the version this build knows is enough to make the file a newer one; its
        // contents stay the same.
        Sql(dir.File(), $"PRAGMA user_version = {HistorySchema.CurrentVersion + 1}");
        byte[] before = File.ReadAllBytes(dir.File());

        var log = new StringWriter();
        using (var store = HistoryStore.Open(dir.File(), log))
        {
            Assert.False(store.Stores);
            Assert.Equal(HistoryAccess.ReadOnly, store.Database!.Access);
            // The database refuses a write outright, while the store takes the run and keeps it
            // for the session only.
            Assert.Throws<InvalidOperationException>(() => store.Database.Insert(HistoryFolder.Run()));
            store.Add(HistoryFolder.Run(minutes: 5));
            // The file's run and the session's run that was not stored.
            Assert.Equal(2, store.Query(new HistoryFilter()).Count);
        }
        Assert.Contains("newer version", Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Compared byte for byte after closing, so even an upgrade or a changed header would be
        // noticed.
        Assert.Equal(before, File.ReadAllBytes(dir.File()));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_line_and_no_file()
    {
        using var dir = new HistoryFolder();
        // An ordinary file stands where a folder is needed, so creating the folders below it fails
        // whatever rights the user has.
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = new StringWriter();
        using var store = HistoryStore.Open(Path.Combine(blocker, "pulsedrill", "history.db"), log);
        Assert.False(store.Stores);
        Assert.Null(store.Database);
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The app goes on: this session's runs still show.
        store.Add(HistoryFolder.Run());
        Assert.Single(store.Query(new HistoryFilter()));
    }

    /// <summary>
    /// Opening a FIFO can block until someone writes to it, and a device is not a file to be
    /// renamed, so the kind has to be checked before anything is opened.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void A_special_file_is_neither_opened_nor_moved(string kind)
    {
        using var dir = new HistoryFolder();
        string path = dir.Special(kind);
        var log = new StringWriter();
        Assert.Null(HistoryDatabase.Open(path, log));
        Assert.Contains("not a regular file", log.ToString());
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        // The history command has to refuse the same path with its usage exit code, not with an
        // empty listing.
        Assert.Equal(HistoryCommand.ExitUsage, HistoryCommand.Run(path, new HistoryFilter(), HistoryFormat.Json, TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Two_writers_at_once_lose_no_row()
    {
        using var dir = new HistoryFolder();
        // Creates the file with its tables first, so the threads compete over rows and not over
        // setting up the database.
        using (HistoryDatabase.Open(dir.File(), TextWriter.Null)) { }
        const int each = 150;
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            try
            {
                using var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
                // Thread 0 writes totals 0 to 149 and thread 1 writes 1000 to 1149, so all are
                // distinct and the size of the set at the end counts the rows that arrived.
                for (int i = 0; i < each; i++) db.Insert(HistoryFolder.Run(total: w * 1000 + i, minutes: i));
            }
            catch (Exception e) { errors.Add(e); }
        })).ToList();
        // A reader all the while, as the history command is while the app writes.
        var reader = new Thread(() =>
        {
            try
            {
                using var db = HistoryDatabase.OpenReadOnly(dir.File());
                for (int i = 0; i < 50; i++) db.Query(new HistoryFilter { Limit = 20 });
            }
            catch (Exception e) { errors.Add(e); }
        });
        threads.Add(reader);
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Checked before the count, so that a failure names its cause, such as a locked database,
        // and not just a wrong number.
        Assert.Empty(errors);
        using var check = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        var totals = check.Query().Select(r => r.Score.Total).ToHashSet();
        Assert.Equal(2 * each, totals.Count);
    }

    [Fact]
    public void A_full_disk_gives_one_line_and_the_run_stays_in_the_session()
    {
        using var dir = new HistoryFolder();
        var log = new StringWriter();
        using (var store = HistoryStore.Open(dir.File(), log))
        {
            store.Add(HistoryFolder.Run(minutes: 0));
            // Waits for the first run to be written, so the page count taken next includes it.
            store.Flush();
            // The writer's connection is the one that fills up: cap the file where it stands.
            long pages;
            using (var c = Raw(dir.File()))
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA page_count";
                pages = (long)cmd.ExecuteScalar()!;
            }
            // Capped at its present size the file cannot grow, which SQLite reports in the same
            // way as a full disk.
            store.LimitWriterPages(pages);
            var big = HistoryFolder.Run(minutes: 1);
            // Five thousand hits at nine bytes or more come to at least 45,000 bytes, far more
            // than the free room in the pages already there.
            big.Hits = Enumerable.Range(0, 5000).Select(i => new HitRecord(i, i, PulseDrill.Engine.PadType.Right)).ToArray();
            store.Add(big);
            store.Add(HistoryFolder.Run(minutes: 2));
            store.Flush();
            // The session still shows all three runs, whether or not they reached the file.
            Assert.Equal(3, store.Query(new HistoryFilter()).Count);
        }
        // One line for the failure, one for the runs kept beside the file at the end.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("disk is full", lines[0]);
        Assert.Contains(".unstored-", lines[1]);
        using var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        // Only the first run is certain to be in the file. The small third one may or may not have
        // fitted, so the count is a lower bound.
        Assert.True(db.Count() >= 1);
    }

    [Fact]
    public void Filters_select_by_beat_tempo_and_local_date_newest_first()
    {
        using var dir = new HistoryFolder();
        using var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!;
        // Start is 18:30 at UTC+2 on 4 May: 330 minutes later it is 00:00 on 5 May there, 22:00 on 4 May in UTC.
        db.Insert(HistoryFolder.Played(10, 0));
        // One minute before and exactly at local midnight, 23:59 and 00:00, to test both sides of
        // the date limit.
        db.Insert(HistoryFolder.Played(20, 329));
        db.Insert(HistoryFolder.Played(30, 330, tempo: 90));
        db.Insert(HistoryFolder.Played(40, 400, beat: "2 Beat"));

        // Gives the totals in the order of the query, so each comparison checks the sorting as
        // well as the selection.
        float[] Totals(HistoryFilter f) => db.Query(f).Select(r => r.Score.Total).ToArray();
        Assert.Equal(new[] { 40f, 30f, 20f, 10f }, Totals(new HistoryFilter()));
        // The beat name is matched without regard to case.
        Assert.Equal(new[] { 30f, 20f, 10f }, Totals(new HistoryFilter { BeatName = "4 BEAT" }));
        Assert.Equal(new[] { 20f, 10f }, Totals(new HistoryFilter { BeatName = "4 Beat", Tempo = 120 }));
        // The date is the one where the run was played: the run with total 30 is still on 4 May in
        // UTC, yet it counts as 5 May.
        Assert.Equal(new[] { 40f, 30f }, Totals(new HistoryFilter { Since = new DateOnly(2026, 5, 5) }));
        Assert.Equal(new[] { 40f }, Totals(new HistoryFilter { Limit = 1 }));
    }

    [Fact]
    public void A_scripted_session_reads_the_history_but_never_creates_or_writes_it()
    {
        using var dir = new HistoryFolder();
        // With write set to false and no file there, the store works from memory alone and must
        // not leave a new file behind.
        using (var none = HistoryStore.Open(dir.File(), TextWriter.Null, write: false))
        {
            none.Add(HistoryFolder.Run());
            Assert.Single(none.Query(new HistoryFilter()));
        }
        Assert.False(File.Exists(dir.File()));

        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!) db.Insert(HistoryFolder.Run());
        // Brings the run into the main file before its bytes are noted, so a later checkpoint has
        // nothing to move and cannot change them.
        Sql(dir.File(), "PRAGMA wal_checkpoint(TRUNCATE)");
        byte[] before = File.ReadAllBytes(dir.File());
        using (var store = HistoryStore.Open(dir.File(), TextWriter.Null, write: false))
        {
            Assert.False(store.Stores);
            store.Add(HistoryFolder.Run(minutes: 3));
            // One run comes from the file and one exists only in this session; the byte comparison
            // after closing shows that the second was not written.
            Assert.Equal(2, store.Query(new HistoryFilter()).Count);
        }
        Assert.Equal(before, File.ReadAllBytes(dir.File()));
    }
}
