using Microsoft.Data.Sqlite;

namespace PulseDrill.History;

/// <summary>What the file holds for one scope of the history view, as SQL sums it up.</summary>
public sealed class StoredOverview
{
    /// <summary>Runs in the scope, every kind.</summary>
    public long Count;
    /// <summary>Runs the user played (autoplayed ones left out) and the seconds practised in them.</summary>
    public long Played;
    public double PlayedSeconds;
    /// <summary>Runs that count in the plots and the best.</summary>
    public long Counted;
    /// <summary>Local days with a played run among the 30 the view looks at.</summary>
    public HashSet<DateOnly> Days = new();
    public HistoryRun? Best;
    /// <summary>The latest runs, newest first (brief rows).</summary>
    public List<HistoryRun> Latest = new();
    /// <summary>The latest counted runs, newest first (brief rows).</summary>
    public List<HistoryRun> LatestCounted = new();
    /// <summary>The highest run id in the file when it was read: a run stored with an id up to it was in this reading.</summary>
    public long LastId;
}

public sealed partial class HistoryDatabase
{
    private SqliteTransaction? _readTransaction;

    /// <summary>
    /// The history view's figures for the runs <paramref name="scope"/> selects (its beat and tempo),
    /// all from one reading of the file: counts and sums, the days of the 30 up to
    /// <paramref name="today"/> with a run, the best run, and the latest runs. The sums come from an
    /// index alone where the file has it; no run but those returned is read whole.
    /// </summary>
    public StoredOverview Overview(HistoryFilter scope, DateOnly today, int latest, int latestCounted, RowsLeftOut leftOut)
    {
        var o = new StoredOverview();
        using var tx = _connection.BeginTransaction(deferred: true);
        _readTransaction = tx;
        try
        {
            double? best = null;
            using (var cmd = Command(scope, "count(*), total(autoplay = 0), total(CASE WHEN autoplay = 0 THEN played_s END), total("
                + Counted + "), max(CASE WHEN " + Counted + " THEN total_score END)", null))
            using (var r = cmd.ExecuteReader())
            {
                r.Read();
                o.Count = r.GetInt64(0);
                o.Played = (long)r.GetDouble(1);
                o.PlayedSeconds = r.GetDouble(2);
                o.Counted = (long)r.GetDouble(3);
                if (!r.IsDBNull(4)) best = r.GetDouble(4);
            }
            ReadDays(scope, today, o.Days);
            // The best: the earliest of the runs with the highest total.
            if (best != null) o.Best = Read(Brief(scope, 1, counted: true, best, oldestFirst: true), leftOut).FirstOrDefault();
            o.Latest = Read(Brief(scope, latest, counted: false), leftOut).ToList();
            o.LatestCounted = Read(Brief(scope, latestCounted, counted: true), leftOut).ToList();
            using (var last = _connection.CreateCommand())
            {
                last.Transaction = tx;
                last.CommandText = "SELECT ifnull(max(id), 0) FROM runs";
                o.LastId = (long)last.ExecuteScalar()!;
            }
        }
        finally
        {
            _readTransaction = null;
        }
        tx.Commit();
        return o;
    }

    private static HistoryFilter Brief(HistoryFilter scope, int limit, bool counted, double? total = null, bool oldestFirst = false) => new()
    {
        BeatName = scope.BeatName,
        Tempo = scope.Tempo,
        Brief = true,
        Limit = limit,
        CountedOnly = counted,
        TotalIs = total,
        OldestFirst = oldestFirst,
    };

    /// <summary>A SELECT of <paramref name="what"/> over the runs of the scope, in the reading's transaction.</summary>
    private SqliteCommand Command(HistoryFilter scope, string what, string? more)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = _readTransaction;
        var where = new List<string>();
        AddWhere(cmd, scope, where);
        if (more != null) where.Add(more);
        cmd.CommandText = "SELECT " + what + " FROM runs" + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "");
        return cmd;
    }

    private const long DayMs = 86_400_000;
    /// <summary>The most a stored local offset moves a run's day (a day and more, to be safe).</summary>
    private const long MostOffsetMs = 15 * 3_600_000;

    /// <summary>The local days (each run's own offset) from <paramref name="today"/> − 29 to today with a played run.</summary>
    private void ReadDays(HistoryFilter scope, DateOnly today, HashSet<DateOnly> days)
    {
        long first = (today.AddDays(-29).DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber) * DayMs;
        long end = first + 30 * DayMs;
        // The range on the time alone lets the time index find the rows; the local day then decides.
        using var cmd = Command(scope, "DISTINCT (played_at_ms + utc_offset_min * 60000) / " + DayMs,
            "autoplay = 0 AND played_at_ms BETWEEN $first - " + MostOffsetMs + " AND $end + " + MostOffsetMs
            + " AND played_at_ms + utc_offset_min * 60000 >= $first AND played_at_ms + utc_offset_min * 60000 < $end");
        cmd.Parameters.AddWithValue("$first", first);
        cmd.Parameters.AddWithValue("$end", end);
        using var r = cmd.ExecuteReader();
        int epoch = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        while (r.Read()) days.Add(DateOnly.FromDayNumber(epoch + (int)r.GetInt64(0)));
    }
}
