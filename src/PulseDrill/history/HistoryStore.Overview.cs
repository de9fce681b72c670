using PulseDrill.Platform;

namespace PulseDrill.History;

/// <summary>
/// The history view's figures: read from the file by SQL, with the session's unstored runs added,
/// and read ahead on a thread of their own so that opening the view finds them ready. The
/// reading connection is used under one lock, by whichever thread reads.
/// </summary>
public sealed partial class HistoryStore
{
    private readonly object _readerLock = new();
    private long _version;

    /// <summary>An overview read ahead, with what it was read for.</summary>
    private sealed record Prepared(string? BeatName, int? Tempo, DateOnly Day, int PlotMax, int ListMax, long Version, HistoryOverview Overview);

    /// <summary>Overviews read ahead, one a scope (under the reader's lock).</summary>
    private readonly List<Prepared> _prepared = new();
    private (string BeatName, int Tempo, DateTimeOffset Now, int PlotMax, int ListMax)? _request, _lastRequest;
    private long _lastRequestVersion = -1;
    private bool _preparing;

    public HistoryOverview Overview(HistoryFilter scope, DateTimeOffset localNow, int plotMax, int listMax)
    {
        if (_reader == null) return OverviewLocked(scope, localNow, plotMax, listMax);
        lock (_readerLock)
        {
            long version = VersionLocked();
            var day = DateOnly.FromDateTime(localNow.DateTime);
            foreach (var p in _prepared)
                if (Same(p, scope, day, plotMax, listMax) && p.Version == version) return p.Overview;
            return OverviewLocked(scope, localNow, plotMax, listMax);
        }
    }

    private static bool Same(Prepared p, HistoryFilter scope, DateOnly day, int plotMax, int listMax) =>
        string.Equals(p.BeatName, scope.BeatName, StringComparison.OrdinalIgnoreCase) && p.Tempo == scope.Tempo
        && p.Day == day && p.PlotMax == plotMax && p.ListMax == listMax;

    /// <summary>The overview as it is now (the reader's lock held, when there is a reader).</summary>
    private HistoryOverview OverviewLocked(HistoryFilter scope, DateTimeOffset localNow, int plotMax, int listMax)
    {
        List<HistoryRun> extra;
        lock (_gate) extra = _unsaved.Where(r => Matches(r, scope)).ToList();
        StoredOverview? stored = null;
        if (_reader != null)
        {
            var leftOut = new RowsLeftOut();
            try
            {
                stored = _reader.Overview(scope, DateOnly.FromDateTime(localNow.DateTime), listMax, Math.Max(plotMax, 10), leftOut);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                ReportRead(e);
            }
            ReportLeftOut(leftOut);
        }
        // A run the writer stored while the file was read is in the file's answer when its id was there.
        if (stored != null) extra.RemoveAll(r => r.Id != 0 && r.Id <= stored.LastId);
        return HistoryOverview.Combine(stored, extra, localNow, plotMax, listMax);
    }

    public long Version
    {
        get
        {
            if (_reader == null) return Interlocked.Read(ref _version) << 32;
            lock (_readerLock) return VersionLocked();
        }
    }

    /// <summary>The session's changes and the file's (SQLite's count of writes through other connections).</summary>
    private long VersionLocked()
    {
        long file = 0;
        if (_reader != null)
        {
            try { file = _reader.DataVersion(); }
            catch (Microsoft.Data.Sqlite.SqliteException) { file = -1; }
        }
        return (Interlocked.Read(ref _version) << 32) ^ file;
    }

    public void Prepare(string beatName, int tempo, DateTimeOffset localNow, int plotMax, int listMax)
    {
        if (_reader == null) return;
        var request = (beatName, tempo, localNow, plotMax, listMax);
        long version = Interlocked.Read(ref _version);
        lock (_gate)
        {
            if (_lastRequest is { } last && version == _lastRequestVersion && last.BeatName == beatName && last.Tempo == tempo
                && last.PlotMax == plotMax && last.ListMax == listMax && last.Now.Date == localNow.Date)
                return;
            _lastRequest = request;
            _lastRequestVersion = version;
            _request = request;
            if (_preparing) return;
            _preparing = true;
        }
        new Thread(PrepareLoop) { IsBackground = true, Name = "history view" }.Start();
    }

    /// <summary>Blocks until the reading ahead asked for so far is done.</summary>
    internal void WaitForPrepared()
    {
        lock (_gate)
        {
            while (_preparing) Monitor.Wait(_gate);
        }
    }

    private static int _viewCodeCompiled;

    private void PrepareLoop()
    {
        // The view's own code, compiled ahead too: its first opening would wait for it otherwise.
        if (Interlocked.Exchange(ref _viewCodeCompiled, 1) == 0)
            new MethodWarmUp().AddType(typeof(HistoryPopup)).AddType(typeof(HistoryOverview)).AddType(typeof(HistoryStats)).Run(int.MaxValue);
        PrepareRequests();
    }

    /// <summary>Reads what is asked until nothing more is; then (under the same lock as the asking) ends.</summary>
    private void PrepareRequests()
    {
        while (true)
        {
            (string BeatName, int Tempo, DateTimeOffset Now, int PlotMax, int ListMax) r;
            lock (_gate)
            {
                if (_request is not { } next || _disposed)
                {
                    _preparing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                r = next;
                _request = null;
            }
            try
            {
                foreach (var scope in new[] { new HistoryFilter { BeatName = r.BeatName, Tempo = r.Tempo }, new HistoryFilter() })
                {
                    lock (_readerLock)
                    {
                        if (_disposed) break;
                        long version = VersionLocked();
                        var day = DateOnly.FromDateTime(r.Now.DateTime);
                        _prepared.RemoveAll(p => Same(p, scope, day, r.PlotMax, r.ListMax) && p.Version != version);
                        if (_prepared.Any(p => Same(p, scope, day, r.PlotMax, r.ListMax))) continue;
                        // One a scope: the beat and tempo asked for last, and all runs.
                        _prepared.RemoveAll(p => (p.BeatName == null) == (scope.BeatName == null));
                        _prepared.Add(new Prepared(scope.BeatName, scope.Tempo, day, r.PlotMax, r.ListMax, version,
                            OverviewLocked(scope, r.Now, r.PlotMax, r.ListMax)));
                    }
                }
            }
            catch (Exception)
            {
                // Whatever went wrong, the view reads for itself when it opens.
            }
        }
    }

    private volatile bool _disposed;
}
