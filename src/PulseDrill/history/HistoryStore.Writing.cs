namespace PulseDrill.History;

/// <summary>How a run handed to the history fares.</summary>
public enum RunStorage
{
    /// <summary>Waiting for its write.</summary>
    Pending,
    /// <summary>In the file.</summary>
    Stored,
    /// <summary>Its write failed (a full disk, a lock held too long); it is tried again while the app runs.</summary>
    Retrying,
    /// <summary>The history cannot be written at all (read only, another program's file, no folder): the run lives in memory for this session.</summary>
    NotStored,
    /// <summary>Kept in memory on purpose (a scripted run, a store with no file).</summary>
    InMemory,
}

/// <summary>A handed-over run's storage, as it changes (read from any thread).</summary>
public sealed class RunTicket
{
    private volatile RunStorage _state;

    internal RunTicket(RunStorage state) => _state = state;

    public RunStorage State
    {
        get => _state;
        internal set => _state = value;
    }
}

public sealed partial class HistoryStore
{
    /// <summary>How long the writer waits before trying failed writes again (a new run tries them at once).</summary>
    public static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(20);

    /// <summary>A run to write, or (no run) a call to try the failed ones again.</summary>
    private readonly record struct Work(HistoryRun? Run, RunTicket? Ticket);

    /// <summary>Runs whose write failed, oldest first (the writer thread's; read by Dispose once it has ended).</summary>
    private readonly List<(HistoryRun Run, RunTicket Ticket)> _failed = new();
    /// <summary>How many runs wait for a write that failed (under the gate).</summary>
    private int _failing;
    private int _pending;
    private bool _reportedFailure;

    public RunTicket Add(HistoryRun run)
    {
        var copy = run.Clone();
        var ticket = new RunTicket(_queue != null ? RunStorage.Pending : _cannotStore ? RunStorage.NotStored : RunStorage.InMemory);
        lock (_gate)
        {
            _unsaved.Add(copy);
            Interlocked.Increment(ref _version);
            if (_queue == null) return ticket;
            _pending++;
        }
        _queue.Add(new Work(copy, ticket));
        return ticket;
    }

    /// <summary>Blocks until every run handed over so far has been written or has failed.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_pending > 0) Monitor.Wait(_gate);
        }
    }

    /// <summary>Tries the failed writes again now, instead of at the writer's next round.</summary>
    internal void RetryNow()
    {
        if (_queue == null) return;
        lock (_gate) _pending++;
        _queue.Add(new Work(null, null));
    }

    private void WriteLoop(object? state)
    {
        using var db = (HistoryDatabase)state!;
        while (true)
        {
            bool taken = _queue!.TryTake(out var work, _failed.Count > 0 ? RetryEvery : Timeout.InfiniteTimeSpan);
            if (!taken)
            {
                if (_queue.IsCompleted) break;
                Retry(db);
                continue;
            }
            long limit = Interlocked.Exchange(ref _pageLimit, 0);
            if (limit > 0) db.LimitPages(limit);
            // The runs that failed before go first, so the file keeps the order they were played in.
            Retry(db);
            if (work.Run is { } run) Write(db, run, work.Ticket!, retry: false);
            lock (_gate)
            {
                _pending--;
                Monitor.PulseAll(_gate);
            }
        }
        // A last try before the app closes, given up at the first failure so that closing does not
        // wait on each run in turn; what still fails is kept beside the file (Dispose).
        Retry(db, untilOneFails: true);
    }

    private void Retry(HistoryDatabase db, bool untilOneFails = false)
    {
        if (_failed.Count == 0) return;
        var failed = _failed.ToList();
        _failed.Clear();
        for (int i = 0; i < failed.Count; i++)
        {
            if (untilOneFails && _failed.Count > 0)
            {
                _failed.AddRange(failed.Skip(i));
                return;
            }
            Write(db, failed[i].Run, failed[i].Ticket, retry: true);
        }
        if (_failed.Count == 0)
            _log.WriteLine($"pulsedrill: history: the {failed.Count} run(s) that could not be stored before are stored in '{db.FilePath}' now.");
    }

    private void Write(HistoryDatabase db, HistoryRun run, RunTicket ticket, bool retry)
    {
        bool stored = false;
        try
        {
            if (_failWrites) throw new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13);
            db.Insert(run);
            stored = true;
        }
        catch (Exception e)
        {
            // Whatever goes wrong here, the app goes on: the run stays in the session's list.
            ReportFailure(db, e);
        }
        if (!stored) _failed.Add((run, ticket));
        ticket.State = stored ? RunStorage.Stored : RunStorage.Retrying;
        lock (_gate)
        {
            if (stored) _unsaved.Remove(run);
            if (retry && stored) _failing--;
            if (!retry && !stored) _failing++;
            Interlocked.Increment(ref _version);
        }
    }

    private volatile bool _failWrites;

    /// <summary>Makes every write fail as on a full disk, or write again (for checking how failed writes are handled).</summary>
    internal void FailWrites(bool fail) => _failWrites = fail;

    private long _pageLimit;

    /// <summary>Caps the writer's file at a number of pages before its next write, as a full disk would.</summary>
    internal void LimitWriterPages(long pages) => Interlocked.Exchange(ref _pageLimit, pages);

    private void ReportFailure(HistoryDatabase db, Exception e)
    {
        lock (_gate)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
        }
        string why = HistoryDatabase.IsFull(e) ? "the disk is full" : e.Message.TrimEnd('.');
        _log.WriteLine($"pulsedrill: history: a run could not be stored in '{db.FilePath}' ({why}); it is tried again while the app runs, and kept beside the file if it still fails when the app closes.");
    }
}
