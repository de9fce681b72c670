using System.Collections.Concurrent;
using PulseDrill.Platform;

namespace PulseDrill.History;

/// <summary>The practice history as the app sees it: runs are handed over and stored off the frame, and read back for the history view.</summary>
public interface IRunHistory
{
    /// <summary>Whether handed-over runs reach the file (false: read-only, or a scripted run).</summary>
    bool Stores { get; }

    /// <summary>Whether runs ought to be stored but are not (a file that cannot be written, a failed write).</summary>
    bool StoreFailed { get; }

    /// <summary>Hands a finished run over; returns at once, the write happens on another thread. The ticket tells how the run fares.</summary>
    RunTicket Add(HistoryRun run);

    /// <summary>
    /// Reads ahead, off the frame, what the history view would show for this beat and tempo and
    /// for all runs, so opening it finds its figures ready. Cheap to call every frame: nothing is
    /// done while the request and the runs stay the same.
    /// </summary>
    void Prepare(string beatName, int tempo, DateTimeOffset localNow, int plotMax, int listMax);

    /// <summary>
    /// The runs the filter selects, newest first: those in the file and those of this session that
    /// were not (or not yet) written, so a run that could not be stored still shows.
    /// </summary>
    List<HistoryRun> Query(HistoryFilter filter);

    /// <summary>
    /// What the history view shows of the runs <paramref name="scope"/> selects (its beat and
    /// tempo): the summary over all of them, at most <paramref name="plotMax"/> plotted runs and
    /// <paramref name="listMax"/> latest ones, the session's unstored runs included.
    /// </summary>
    HistoryOverview Overview(HistoryFilter scope, DateTimeOffset localNow, int plotMax, int listMax);

    /// <summary>Changes whenever the runs it would return may have changed (a run handed over or stored, the file written by another program).</summary>
    long Version { get; }
}

/// <summary>
/// The history of a running app: one writer thread owns the writing connection and stores each
/// handed-over run in its own transaction; the main thread reads through its own connection (WAL
/// lets it read while the writer writes). A run whose write fails stays in memory, the failure is
/// reported once and the write tried again while the app runs; what is still not stored when the
/// app closes is kept in a small file beside the database, which the next start stores.
/// </summary>
public sealed partial class HistoryStore : IRunHistory, IDisposable
{
    private readonly HistoryDatabase? _reader;
    private readonly TextWriter _log;
    private readonly BlockingCollection<Work>? _queue;
    private readonly Thread? _writer;
    private readonly object _gate = new();
    /// <summary>Runs of this session not in the file: queued, being written, or failed.</summary>
    private readonly List<HistoryRun> _unsaved = new();

    private HistoryStore(HistoryDatabase? reader, bool stores, TextWriter log)
    {
        _reader = reader;
        _log = log;
        Stores = stores && reader is { Access: HistoryAccess.ReadWrite };
        _cannotStore = stores && !Stores;
        if (!Stores) return;
        _queue = new BlockingCollection<Work>();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "history writer" };
        _writer.Start(reader!.Reconnect());
    }

    public bool Stores { get; }

    private readonly bool _cannotStore;

    /// <summary>Whether runs ought to be stored but are not: the file cannot be written, or runs wait for a write that failed.</summary>
    public bool StoreFailed
    {
        get
        {
            lock (_gate) return _cannotStore || _failing > 0;
        }
    }

    /// <summary>The file behind the store, when there is one.</summary>
    public HistoryDatabase? Database => _reader;

    /// <summary>
    /// The store of a session. <paramref name="write"/> false (scripted and virtual-time runs)
    /// reads an existing file but never creates, upgrades or writes it; the session's runs are
    /// then kept in memory only.
    /// </summary>
    public static HistoryStore Open(string path, TextWriter log, bool write = true, DateTimeOffset? now = null)
    {
        HistoryDatabase? db = write ? HistoryDatabase.Open(path, log, create: true, now) : OpenForReading(path, log);
        // Runs an earlier session could not store were kept beside the file: they go in now.
        if (db is { Access: HistoryAccess.ReadWrite })
        {
            UnstoredRuns.Import(db, log, now ?? DateTimeOffset.UtcNow);
            UnstoredRuns.Reserve(db.FilePath);
        }
        return new HistoryStore(db, write, log);
    }

    /// <summary>A store that keeps the session's runs in memory only.</summary>
    public static HistoryStore InMemory(TextWriter? log = null) => new(null, false, log ?? TextWriter.Null);

    /// <summary>Reads an existing file without changing it; a missing, damaged or foreign one gives no file.</summary>
    private static HistoryDatabase? OpenForReading(string path, TextWriter log)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (FileKinds.Of(full) != FileKind.Regular) return null;
            if (HistoryDatabase.NotOursReason(full) is string other)
            {
                log.WriteLine(HistoryDatabase.NotOursLine(full, other) + " This run shows no history.");
                return null;
            }
            var db = HistoryDatabase.OpenReadOnly(full, out string? note);
            if (note != null) log.WriteLine("pulsedrill: history: " + note);
            return db;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ArgumentException or IOException)
        {
            log.WriteLine($"pulsedrill: history: '{path}' cannot be read ({e.Message.TrimEnd('.')}); this run shows no history.");
            return null;
        }
    }

    public List<HistoryRun> Query(HistoryFilter filter)
    {
        // The session's runs first: one the writer stores meanwhile is then in the file's answer.
        List<HistoryRun> extra;
        lock (_gate) extra = _unsaved.Where(r => Matches(r, filter)).ToList();
        var runs = new List<HistoryRun>();
        if (_reader != null)
        {
            var leftOut = new RowsLeftOut();
            try
            {
                lock (_readerLock) runs = _reader.Query(filter, leftOut);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                ReportRead(e);
            }
            ReportLeftOut(leftOut);
        }
        if (extra.Count == 0) return runs;
        // A run stored while the file was being read can show up in both lists.
        var ids = runs.Select(r => r.Id).Where(id => id != 0).ToHashSet();
        runs.AddRange(extra.Where(r => r.Id == 0 || !ids.Contains(r.Id)));
        runs.Sort((a, b) => b.PlayedAt.CompareTo(a.PlayedAt));
        if (filter.Limit is int limit && runs.Count > limit) runs.RemoveRange(limit, runs.Count - limit);
        return runs;
    }

    private void ReportRead(Exception e)
    {
        lock (_gate)
        {
            if (_reportedRead) return;
            _reportedRead = true;
        }
        _log.WriteLine($"pulsedrill: history: '{_reader!.FilePath}' cannot be read ({e.Message.TrimEnd('.')}).");
    }

    private bool _reportedRead, _reportedLeftOut;

    /// <summary>Rows with values out of range are said once a session.</summary>
    private void ReportLeftOut(RowsLeftOut leftOut)
    {
        if (leftOut.Line(_reader!.FilePath) is not string line) return;
        lock (_gate)
        {
            if (_reportedLeftOut) return;
            _reportedLeftOut = true;
        }
        _log.WriteLine("pulsedrill: history: " + line);
    }

    private static bool Matches(HistoryRun r, HistoryFilter f) =>
        (f.BeatName == null || string.Equals(r.BeatName, f.BeatName, StringComparison.OrdinalIgnoreCase))
        && (f.Tempo == null || r.Tempo == f.Tempo)
        && (f.Since == null || DateOnly.FromDateTime(r.PlayedAt.DateTime) >= f.Since)
        && (f.Id == null || r.Id == f.Id);

    /// <summary>
    /// Writes what is queued, then closes the file. Runs whose writes kept failing are kept beside
    /// the file, for the next start to store.
    /// </summary>
    public void Dispose()
    {
        _queue?.CompleteAdding();
        _writer?.Join();
        _queue?.Dispose();
        if (_reader != null && _failed.Count > 0)
            UnstoredRuns.Save(_reader.FilePath, _failed.Select(f => f.Run).ToList(), _log, DateTimeOffset.UtcNow);
        lock (_readerLock)
        {
            _disposed = true;
            _reader?.Dispose();
        }
    }
}
