/*
 * Exercises reading a history file in awkward states through the command line, the store and, for
 * damaged rows, the history popup. Each test builds a file in a temporary folder, often altering
 * it over a plain SQLite connection, then checks exit code, output and the number of warning
 * lines. Where a file must not be touched, a snapshot of the folder taken before reading is
 * compared with one taken after.
 */
using System.Text.Json;
using PulseDrill.Desktop.Cli;
using PulseDrill.History;

namespace PulseDrill.Tests.History;

/// <summary>Reading a history as it may lie on a disk: rows edited by hand, files of other programs, files that must not be written.</summary>
public class HistoryReadingTests
{
    /// <summary>
    /// Runs the command line in this process with its own writers, so output and errors can be
    /// checked apart.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLineInterface.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Dropping empty entries keeps the final newline from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Three runs of ours (totals 10, 20, 30); the middle one then gets <paramref name="set"/>.</summary>
    private static string ThreeRuns(HistoryFolder dir, string set)
    {
        // A new file numbers its rows from 1, so id 2 is the run with total 20, played one minute
        // after the first.
        string file = dir.File();
        using (var db = HistoryDatabase.Open(file, TextWriter.Null)!)
            for (int i = 0; i < 3; i++) db.Insert(HistoryFolder.Played(10 * (i + 1), i));
        // The plain connection bypasses the program's own writing code, so values it would not
        // produce can be stored.
        HistoryFolder.Sql(file, $"UPDATE runs SET {set} WHERE id = 2");
        return file;
    }

    /// <summary>
    /// 300000000000000 ms is about 9,500 years, which from 1970 falls outside the years 1 to 9999
    /// of DateTimeOffset in either direction. The tempo exceeds the int limit of 2147483647, and
    /// 1e308 fits a double but not a float, whose limit is about 3.4e38.
    /// </summary>
    [Theory]
    // A time beyond the year 9999: the row cannot be placed on the calendar, so it is left out.
    [InlineData("played_at_ms = 300000000000000", false)]
    [InlineData("played_at_ms = -300000000000000", false)]
    // Numbers too large for their fields.
    [InlineData("tempo = 100000000000", false)]
    [InlineData("notes = 'many'", true)]
    // A score beyond what a float holds is shown, without that number.
    [InlineData("total_score = 1e308", true)]
    [InlineData("slip_score = -1e308, mean_error_ms = 1e308, played_s = 1e308", true)]
    [InlineData("hits = x'01000080ff0000807f00'", true)]
    public void A_row_with_values_out_of_range_is_shown_or_left_out_with_one_line(string set, bool shown)
    {
        using var dir = new HistoryFolder();
        string file = ThreeRuns(dir, set);
        int expected = shown ? 3 : 2;

        var (code, json, err) = Cli("history", "--history", file, "--json");
        Assert.True(code == 0, err);
        var runs = JsonDocument.Parse(json).RootElement.EnumerateArray().ToList();
        Assert.Equal(expected, runs.Count);
        // The newest run comes first, and it is intact whichever value row 2 was given.
        Assert.Equal(30, runs[0].GetProperty("totalScore").GetDouble());
        // A row that is shown gives no warning, even when one of its numbers had to be dropped.
        Assert.Equal(shown ? 0 : 1, Lines(err).Length);
        if (!shown) Assert.Contains("run 2", err);

        // The extra line is the column header.
        var (csvCode, csv, _) = Cli("history", "--history", file, "--csv");
        Assert.Equal(0, csvCode);
        Assert.Equal(1 + expected, csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        // Casting 1e308 to float gives infinity, which .NET prints as either of these depending on
        // culture.
        Assert.DoesNotContain("Infinity", csv);
        Assert.DoesNotContain("∞", csv);

        var (tableCode, table, _) = Cli("history", "--history", file);
        Assert.Equal(0, tableCode);
        Assert.Equal(1 + expected, Lines(table).Length);

        // The app reads it the same way, and says so once; its history view opens on it.
        var log = new StringWriter();
        using var store = HistoryStore.Open(file, log, write: false);
        // The brief reading and the one with hits must agree on which rows are left out.
        Assert.Equal(expected, store.Query(new HistoryFilter { Brief = true }).Count);
        Assert.Equal(expected, store.Query(new HistoryFilter { WithHits = true }).Count);
        var rig = new PulseDrill.Tests.Engine.EngineRig(PulseDrill.Tests.Engine.EngineRig.With());
        // The store has to be in place before the click, as the popup opens on it; the half second
        // then lets the interface run.
        rig.Services.History = store;
        rig.History.HistoryButton!.Click();
        rig.Host.RunFor(0.5);
        var popup = rig.History.HistoryPopupObject!.GetComponent<HistoryPopup>()!;
        popup.SetScope(true);
        Assert.Equal(expected, popup.ShownRuns.Count);
        // In the case where row 2 holds a total of 1e308, that value must not win over 30.
        Assert.Equal(30f, popup.Summary.Best!.Score.Total);
        // The file has been read by two queries and the popup by now, yet a left-out row may be
        // reported only once.
        Assert.Equal(shown ? 0 : 1, Lines(log.ToString()).Length);
    }

    [Theory]
    [InlineData("table")]
    [InlineData("--json")]
    [InlineData("--csv")]
    public void Reading_a_closed_history_writes_nothing_and_leaves_nothing_beside_it(string format)
    {
        using var dir = new HistoryFolder();
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
            db.Insert(HistoryFolder.Played(50, 0));
        var before = dir.Snapshot();
        // Closing the last connection merges the journal and removes its side files, so only the
        // database itself remains to compare.
        Assert.Equal(new[] { "history.db" }, before.Keys);

        // The table is the default format and has no option of its own.
        string[] args = format == "table" ? new[] { "history", "--history", dir.File() } : new[] { "history", "--history", dir.File(), format };
        var (code, output, err) = Cli(args);
        Assert.True(code == 0, err);
        Assert.Contains("50", output);
        using (var store = HistoryStore.Open(dir.File(), TextWriter.Null, write: false))
            Assert.Single(store.Query(new HistoryFilter()));

        var after = dir.Snapshot();
        Assert.Equal(before.Keys, after.Keys);
        Assert.Equal(before["history.db"], after["history.db"]);
    }

    [Fact]
    public void A_history_being_written_is_read_whole_through_its_journal()
    {
        // This store stays open during the command-line read, so the file has a live writer.
        using var dir = new HistoryFolder();
        using var store = HistoryStore.Open(dir.File(), TextWriter.Null);
        for (int i = 0; i < 3; i++) store.Add(HistoryFolder.Played(40 + i, i));
        // Without the flush, added runs might not have reached the file when the command reads it.
        store.Flush();
        // Only names are compared, and sorted, because the order of a directory listing is not
        // guaranteed.
        var names = dir.Snapshot().Keys.Order().ToList();

        var (code, json, err) = Cli("history", "--history", dir.File(), "--json");
        Assert.True(code == 0, err);
        Assert.Equal(3, JsonDocument.Parse(json).RootElement.GetArrayLength());
        Assert.Equal(names, dir.Snapshot().Keys.Order());
    }

    [Fact]
    public void A_journal_left_by_a_crash_is_not_read_and_the_line_says_so()
    {
        using var dir = new HistoryFolder();
        using var crashed = new HistoryFolder();
        using (var db = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
            db.Insert(HistoryFolder.Played(50, 0));
        // A writer that has not merged its journal yet, copied as a crash leaves it: file and journal, no -shm.
        using (var writer = HistoryDatabase.Open(dir.File(), TextWriter.Null)!)
        {
            // Turning off automatic checkpoints keeps the three copied rows in the journal, and
            // the writer still being open keeps this connection's close from merging them. The
            // main file therefore holds one run and the journal three more. The NULL id makes
            // SQLite assign a new one to each copy.
            HistoryFolder.Sql(dir.File(), "PRAGMA wal_autocheckpoint = 0; " + string.Join(";", Enumerable.Range(0, 3).Select(_ => "INSERT INTO runs SELECT NULL, played_at_ms + 60000" + OtherColumns + " FROM runs WHERE id = 1")));
            File.Copy(dir.File(), crashed.File());
            File.Copy(dir.File() + "-wal", crashed.File() + "-wal");
        }
        var before = crashed.Snapshot();

        var (code, json, err) = Cli("history", "--history", crashed.File(), "--json");
        Assert.True(code == 0, err);
        // Only the run already merged into the main file is listed; the three in the journal are
        // reported by the single warning line instead.
        Assert.Single(JsonDocument.Parse(json).RootElement.EnumerateArray());
        Assert.Contains("-wal", Assert.Single(Lines(err)));
        var after = crashed.Snapshot();
        // Opening a journal normally creates a -shm file or merges the contents, and either would
        // show up here.
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    /// <summary>Every column of runs after id and played_at_ms, for copying a row in SQL.</summary>
    private const string OtherColumns = """
        , utc_offset_min, beat_index, beat_name, beat_intervals, user_beat, tempo, duration_s, played_s,
        metronome_on, reference_on, input_source, origin, reference_sound, reference_volume, metronome_sound, metronome_volume,
        hit_sound, hit_volume, tempo30_offset, tempo240_offset, count_score, slip_score, duration_score, difficulty_score,
        metronome_off_score, reference_off_score, total_score, notes, paired_notes, scored_hits, cancelled, new_high_score,
        autoplay, timed_hits, mean_error_ms, median_error_ms, error_sd_ms, within_10ms, within_25ms, trend_ms_per_min, early_hits, late_hits, hits
        """;

    /// <summary>
    /// The cases are an unrelated table, a database in WAL mode with an index, a table also called
    /// runs but with other columns, and a file with no tables whose user_version is already set. A
    /// matching table name or a lack of tables is thus not enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me')")]
    [InlineData("PRAGMA journal_mode = WAL; CREATE TABLE photos (id INTEGER PRIMARY KEY, path TEXT); CREATE INDEX photos_by_path ON photos (path)")]
    [InlineData("CREATE TABLE runs (id INTEGER PRIMARY KEY, km REAL, minutes REAL); INSERT INTO runs (km, minutes) VALUES (5, 27)")]
    [InlineData("PRAGMA user_version = 7")]
    public void Another_programs_database_is_refused_with_one_line_and_left_byte_for_byte(string make)
    {
        using var dir = new HistoryFolder();
        string file = dir.File("other.sqlite");
        HistoryFolder.Sql(file, make);
        var before = dir.Snapshot();

        var log = new StringWriter();
        using (var store = HistoryStore.Open(file, log))
        {
            Assert.False(store.Stores);
            Assert.True(store.StoreFailed);
            // A refused file does not stop the session: the run is kept in memory and can still be
            // queried.
            store.Add(HistoryFolder.Played(60, 0));
            Assert.Single(store.Query(new HistoryFilter()));
        }
        Assert.Contains("another program", Assert.Single(Lines(log.ToString())));

        var (code, output, err) = Cli("history", "--history", file, "--json");
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains("another program", Assert.Single(Lines(err)));

        // These inputs are created after the first snapshot, so they are taken out of the second
        // before comparing.
        string prefs = dir.File("prefs.json");
        string taps = dir.File("taps.txt");
        File.WriteAllText(prefs, "{}");
        File.WriteAllText(taps, "0\n0.5\n1\n");
        var (scoreCode, scoreOut, scoreErr) = Cli("--prefs", prefs, "score", "--beat", "4 Beat", "--tempo", "120", "--duration", "10",
            "--taps", taps, "--record", "--history", file);
        // Recording to a refused file fails the whole command, so not even the score is printed.
        Assert.Equal(2, scoreCode);
        Assert.Empty(scoreOut);
        Assert.Single(Lines(scoreErr));

        var after = dir.Snapshot();
        after.Remove("prefs.json");
        after.Remove("taps.txt");
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    [Fact]
    public void An_empty_database_and_an_empty_file_become_histories()
    {
        using var dir = new HistoryFolder();
        // VACUUM writes a valid database without tables, while zero.db has no bytes at all. Both
        // must be accepted for writing, unlike the table-less file above that carries a
        // user_version.
        HistoryFolder.Sql(dir.File("empty.db"), "VACUUM");
        File.WriteAllBytes(dir.File("zero.db"), Array.Empty<byte>());
        foreach (var name in new[] { "empty.db", "zero.db" })
        {
            using var db = HistoryDatabase.Open(dir.File(name), TextWriter.Null)!;
            Assert.Equal(HistoryAccess.ReadWrite, db.Access);
            db.Insert(HistoryFolder.Played(70, 0));
        }
    }
}
