using System.Globalization;
using Microsoft.Data.Sqlite;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>How an opened history can be used.</summary>
public enum HistoryAccess
{
    /// <summary>Runs are read and stored.</summary>
    ReadWrite,
    /// <summary>Runs are read but not stored (a file from a newer version, or one that cannot be written).</summary>
    ReadOnly,
}

/// <summary>Which runs a query returns.</summary>
public sealed class HistoryFilter
{
    /// <summary>Only runs of this beat (by name, any case).</summary>
    public string? BeatName;
    public int? Tempo;
    /// <summary>Only runs played on or after this local date.</summary>
    public DateOnly? Since;
    /// <summary>At most this many, the newest.</summary>
    public int? Limit;
    /// <summary>Only the run stored under this id.</summary>
    public long? Id;
    /// <summary>Read each run's hits too (the listing and the plots do without).</summary>
    public bool WithHits;
    /// <summary>
    /// Read only what the history view shows (when, beat, tempo, lengths, total, marks, timing
    /// mean and count); the other fields keep their defaults. Several times quicker on a long history.
    /// </summary>
    public bool Brief;
    /// <summary>Only runs that count in the plots and the best, with a total a float holds.</summary>
    internal bool CountedOnly;
    /// <summary>Only runs with exactly this total.</summary>
    internal double? TotalIs;
    /// <summary>The oldest run first instead of the newest.</summary>
    internal bool OldestFirst;
}

/// <summary>
/// The practice history in one SQLite file: WAL journal, a busy timeout so two copies of the app
/// (or the command line while the app writes) wait for each other instead of failing, one
/// transaction per stored run. A file that is not a database or fails its check is moved aside
/// as <c>NAME.corrupt-TIME</c> and a new one is started; a file from a newer version is only read.
/// Not thread-safe: each thread opens its own.
/// </summary>
public sealed partial class HistoryDatabase : IDisposable
{
    public const int BusyTimeoutMs = 5000;

    // SQLite result codes the opening reacts to.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteFull = 13, SqliteCantOpen = 14;

    private readonly SqliteConnection _connection;

    private HistoryDatabase(string path, SqliteConnection connection, HistoryAccess access, int fileVersion)
    {
        FilePath = path;
        _connection = connection;
        Access = access;
        FileVersion = fileVersion;
    }

    public string FilePath { get; }
    public HistoryAccess Access { get; }
    /// <summary>The schema version of the file as opened (after any migration).</summary>
    public int FileVersion { get; }
    /// <summary>Where a damaged file was moved at opening, if one was.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The default file: $XDG_DATA_HOME/pulsedrill/history.db (~/.local/share/pulsedrill/history.db).</summary>
    public static string DefaultPath()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            baseDir = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "pulsedrill", "history.db");
    }

    /// <summary>
    /// Opens (creating or upgrading) the history at <paramref name="path"/>. Every problem is one
    /// line on <paramref name="log"/>; null when there is no history to use at all.
    /// </summary>
    /// <param name="create">Create the file (and its folder) when it does not exist; false only reads an existing one.</param>
    /// <param name="now">When a damaged file is moved aside (its new name carries the time).</param>
    public static HistoryDatabase? Open(string path, TextWriter log, bool create = true, DateTimeOffset? now = null) =>
        Open(path, log, out _, create, now);

    /// <summary>
    /// As <see cref="Open(string, TextWriter, bool, DateTimeOffset?)"/>; <paramref name="notOurs"/> tells
    /// a SQLite file of another program (refused, left as it is) from the other reasons for null.
    /// </summary>
    public static HistoryDatabase? Open(string path, TextWriter log, out bool notOurs, bool create = true, DateTimeOffset? now = null)
    {
        notOurs = false;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.WriteLine($"pulsedrill: history: '{path}' is not a usable file name ({e.Message}); runs are not kept.");
            return null;
        }

        var kind = FileKinds.Of(full);
        switch (kind)
        {
            case FileKind.Directory:
                log.WriteLine($"pulsedrill: history: '{full}' is a folder, not a file; runs are not kept.");
                return null;
            case FileKind.Fifo or FileKind.CharacterDevice or FileKind.BlockDevice or FileKind.Socket or FileKind.LinkLoop or FileKind.Unknown:
                log.WriteLine($"pulsedrill: history: '{full}' is not a regular file (it is {FileKinds.Describe(kind)}); runs are not kept.");
                return null;
            case FileKind.Missing when !create:
                return null;
            case FileKind.Missing:
                try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.WriteLine($"pulsedrill: history: cannot create the folder of '{full}' ({e.Message}); runs are not kept.");
                    return null;
                }
                break;
        }

        // Another program's database is looked at without a write (no journal, no upgrade) and refused.
        if (FileKinds.Of(full) == FileKind.Regular && NotOursReason(full) is string other)
        {
            notOurs = true;
            log.WriteLine(NotOursLine(full, other) + " Runs are not kept.");
            return null;
        }

        string? quarantined = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? c = null;
            try
            {
                c = Connect(full, create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite);
                int version = HistorySchema.ReadVersion(c);
                if (version > HistorySchema.CurrentVersion)
                {
                    c.Dispose();
                    log.WriteLine($"pulsedrill: history: '{full}' was written by a newer version of PulseDrill (schema {version}, this one knows {HistorySchema.CurrentVersion}); it is only read and new runs are not stored.");
                    return new HistoryDatabase(full, ConnectReadOnly(full, out _), HistoryAccess.ReadOnly, version);
                }
                if (!QuickCheck(c, out string problem)) throw new DamagedException(problem);
                Execute(c, "PRAGMA journal_mode = WAL");
                HistorySchema.Migrate(c);
                HistorySchema.EnsureIndexes(c);
                return new HistoryDatabase(full, c, HistoryAccess.ReadWrite, HistorySchema.CurrentVersion) { QuarantinedPath = quarantined };
            }
            catch (Exception e) when (attempt == 0 && IsDamage(e))
            {
                c?.Dispose();
                quarantined = MoveAside(full, now ?? DateTimeOffset.UtcNow, e is DamagedException ? e.Message : "not a database", log);
                if (quarantined == null) return null;
            }
            catch (SqliteException e)
            {
                c?.Dispose();
                return OpenReadOnlyAfter(full, e, log);
            }
        }
        return null;
    }

    /// <summary>
    /// Opens an existing file for reading only: nothing is created, checked, upgraded or written, and
    /// nothing is left beside it (see <see cref="ConnectReadOnly"/>).
    /// </summary>
    /// <exception cref="SqliteException">The file cannot be read as a database.</exception>
    public static HistoryDatabase OpenReadOnly(string path) => OpenReadOnly(path, out _);

    /// <param name="note">A line to show when the reading misses something (changes only in the journal), else null.</param>
    public static HistoryDatabase OpenReadOnly(string path, out string? note)
    {
        string full = Path.GetFullPath(path);
        var c = ConnectReadOnly(full, out note);
        try
        {
            return new HistoryDatabase(full, c, HistoryAccess.ReadOnly, HistorySchema.ReadVersion(c));
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>A file that opens but cannot be written (read-only file or folder): read it, store nothing.</summary>
    private static HistoryDatabase? OpenReadOnlyAfter(string full, SqliteException e, TextWriter log)
    {
        if (FileKinds.Of(full) == FileKind.Regular)
        {
            try
            {
                var c = ConnectReadOnly(full, out _);
                int version = HistorySchema.ReadVersion(c);
                log.WriteLine($"pulsedrill: history: '{full}' cannot be written ({e.Message.TrimEnd('.')}); it is only read and new runs are not stored.");
                return new HistoryDatabase(full, c, HistoryAccess.ReadOnly, version);
            }
            catch (SqliteException) { }
        }
        log.WriteLine($"pulsedrill: history: '{full}' cannot be opened ({e.Message.TrimEnd('.')}); runs are not kept.");
        return null;
    }

    private sealed class DamagedException(string message) : Exception(message);

    private static bool IsDamage(Exception e) =>
        e is DamagedException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        var c = new SqliteConnection(builder.ToString());
        c.Open();
        Execute(c, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
        return c;
    }

    private static bool QuickCheck(SqliteConnection c, out string problem)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        using var r = cmd.ExecuteReader();
        problem = r.Read() ? r.GetString(0) : "no answer to the check";
        if (problem == "ok") return true;
        // The answer can run to many lines; the warning stays one line with the first problem named.
        string first = problem.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(l => !l.StartsWith("***", StringComparison.Ordinal)) ?? "failed";
        problem = "its check found: " + first;
        return false;
    }

    /// <summary>Moves the file (and its journal files) aside under a new name; null when that failed.</summary>
    private static string? MoveAside(string full, DateTimeOffset now, string reason, TextWriter log)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = full + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = full + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(full, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (FileKinds.Of(full + suffix) == FileKind.Regular) File.Move(full + suffix, target + suffix, overwrite: true);
            log.WriteLine($"pulsedrill: warning: history '{full}' is damaged ({reason}); kept it as '{target}' and started a new one.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"pulsedrill: history '{full}' is damaged ({reason}) and could not be moved aside ({e.Message}); runs are not kept.");
            return null;
        }
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ------------------------------------------------------------------ writing

    private const string InsertSql = """
        INSERT INTO runs (played_at_ms, utc_offset_min, beat_index, beat_name, beat_intervals, user_beat, tempo, duration_s, played_s,
            metronome_on, reference_on, input_source, origin, reference_sound, reference_volume, metronome_sound, metronome_volume,
            hit_sound, hit_volume, tempo30_offset, tempo240_offset, count_score, slip_score, duration_score, difficulty_score,
            metronome_off_score, reference_off_score, total_score, notes, paired_notes, scored_hits, cancelled, new_high_score,
            autoplay, timed_hits, mean_error_ms, median_error_ms, error_sd_ms, within_10ms, within_25ms, trend_ms_per_min, early_hits, late_hits, hits)
        VALUES ($at, $offset, $beat_index, $beat_name, $intervals, $user_beat, $tempo, $duration, $played,
            $metronome, $reference, $input, $origin, $ref_sound, $ref_volume, $met_sound, $met_volume,
            $hit_sound, $hit_volume, $t30, $t240, $count, $slip, $dur_score, $diff_score,
            $met_score, $ref_score, $total, $notes, $paired, $scored, $cancelled, $best,
            $autoplay, $timed, $mean, $median, $sd, $within10, $within25, $trend, $early, $late, $hits)
        """;

    /// <summary>Stores one run in its own transaction and returns its id.</summary>
    /// <exception cref="InvalidOperationException">The history is read-only.</exception>
    /// <exception cref="SqliteException">The write failed (a full disk, a lock held past the timeout); nothing was stored.</exception>
    public long Insert(HistoryRun run)
    {
        if (Access != HistoryAccess.ReadWrite) throw new InvalidOperationException("the history is read-only");
        using var tx = _connection.BeginTransaction(deferred: false);
        long id = InsertIn(tx, run);
        tx.Commit();
        run.Id = id;
        return id;
    }

    /// <summary>Stores many runs in one transaction (all or none).</summary>
    public void InsertAll(IEnumerable<HistoryRun> runs)
    {
        if (Access != HistoryAccess.ReadWrite) throw new InvalidOperationException("the history is read-only");
        using var tx = _connection.BeginTransaction(deferred: false);
        var stored = new List<(HistoryRun Run, long Id)>();
        foreach (var run in runs) stored.Add((run, InsertIn(tx, run)));
        tx.Commit();
        foreach (var (run, id) in stored) run.Id = id;
    }

    private long InsertIn(SqliteTransaction tx, HistoryRun run)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = InsertSql;
        var p = cmd.Parameters;
        p.AddWithValue("$at", run.PlayedAt.ToUnixTimeMilliseconds());
        p.AddWithValue("$offset", (int)Math.Round(run.PlayedAt.Offset.TotalMinutes));
        p.AddWithValue("$beat_index", run.BeatIndex);
        p.AddWithValue("$beat_name", run.BeatName);
        p.AddWithValue("$intervals", run.BeatIntervals);
        p.AddWithValue("$user_beat", (object?)run.UserBeat ?? DBNull.Value);
        p.AddWithValue("$tempo", run.Tempo);
        p.AddWithValue("$duration", run.DurationSeconds);
        p.AddWithValue("$played", run.PlayedSeconds);
        p.AddWithValue("$metronome", run.MetronomeOn ? 1 : 0);
        p.AddWithValue("$reference", run.ReferenceOn ? 1 : 0);
        p.AddWithValue("$input", InputName(run.Input));
        p.AddWithValue("$origin", OriginName(run.Origin));
        p.AddWithValue("$ref_sound", run.ReferenceSound);
        p.AddWithValue("$ref_volume", run.ReferenceVolume);
        p.AddWithValue("$met_sound", run.MetronomeSound);
        p.AddWithValue("$met_volume", run.MetronomeVolume);
        p.AddWithValue("$hit_sound", run.HitSound);
        p.AddWithValue("$hit_volume", run.HitVolume);
        p.AddWithValue("$t30", (double)run.Tempo30Offset);
        p.AddWithValue("$t240", (double)run.Tempo240Offset);
        var s = run.Score;
        p.AddWithValue("$count", (double)s.CountDifference);
        p.AddWithValue("$slip", (double)s.Slip);
        p.AddWithValue("$dur_score", (double)s.Duration);
        p.AddWithValue("$diff_score", (double)s.Difficulty);
        p.AddWithValue("$met_score", (double)s.MetronomeOff);
        p.AddWithValue("$ref_score", (double)s.ReferenceOff);
        p.AddWithValue("$total", (double)s.Total);
        p.AddWithValue("$notes", run.Notes);
        p.AddWithValue("$paired", run.PairedNotes);
        p.AddWithValue("$scored", run.ScoredHits);
        p.AddWithValue("$cancelled", run.Cancelled ? 1 : 0);
        p.AddWithValue("$best", run.NewHighScore ? 1 : 0);
        p.AddWithValue("$autoplay", run.Autoplay ? 1 : 0);
        var t = run.Timing;
        p.AddWithValue("$timed", t is { } a ? a.Hits : DBNull.Value);
        p.AddWithValue("$mean", t is { } b ? Finite(b.MeanMs) : DBNull.Value);
        p.AddWithValue("$median", t is { } c ? Finite(c.MedianMs) : DBNull.Value);
        p.AddWithValue("$sd", t is { } d ? Finite(d.SpreadMs) : DBNull.Value);
        p.AddWithValue("$within10", t is { } e ? Finite(e.Within10) : DBNull.Value);
        p.AddWithValue("$within25", t is { } f ? Finite(f.Within25) : DBNull.Value);
        p.AddWithValue("$trend", t is { } g ? Finite(g.TrendMsPerMinute) : DBNull.Value);
        p.AddWithValue("$early", t is { } h ? h.Early : DBNull.Value);
        p.AddWithValue("$late", t is { } k ? k.Late : DBNull.Value);
        p.AddWithValue("$hits", (object?)HitBlob.Encode(run.Hits) ?? DBNull.Value);
        cmd.ExecuteNonQuery();
        long id;
        using (var last = _connection.CreateCommand())
        {
            last.Transaction = tx;
            last.CommandText = "SELECT last_insert_rowid()";
            id = (long)last.ExecuteScalar()!;
        }
        return id;
    }

    private static object Finite(double v) => double.IsFinite(v) ? v : DBNull.Value;

    /// <summary>Whether an error of <see cref="Insert"/> means the disk (or the file's size limit) is full.</summary>
    public static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: SqliteFull };

    /// <summary>Caps the file at <paramref name="pages"/> pages, as a full disk would (for checking how a full disk is handled).</summary>
    internal void LimitPages(long pages) => Execute(_connection, $"PRAGMA max_page_count = {pages}");

    public static string InputName(InputSource s) => s == InputSource.External ? "sensor" : "pads";

    public static string OriginName(RunOrigin o) => o == RunOrigin.TapList ? "tap-list" : "app";

    private static InputSource ParseInput(string s) => s == "sensor" ? InputSource.External : InputSource.Pad;

    private static RunOrigin ParseOrigin(string s) => s == "tap-list" ? RunOrigin.TapList : RunOrigin.App;

    /// <summary>A second connection to the same file, for another thread.</summary>
    internal HistoryDatabase Reconnect() =>
        new(FilePath, Connect(FilePath, Access == HistoryAccess.ReadWrite ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly), Access, FileVersion);

    public void Dispose() => _connection.Dispose();
}
