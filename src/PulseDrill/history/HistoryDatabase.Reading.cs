using System.Globalization;
using Microsoft.Data.Sqlite;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>
/// Rows a reading left out because a value in them could not be taken (a time beyond the calendar,
/// a number too large for its field, a text where a number belongs): how many, and the first.
/// </summary>
public sealed class RowsLeftOut
{
    public int Count { get; private set; }
    public long FirstId { get; private set; }
    public string FirstReason { get; private set; } = "";

    internal void Add(long id, Exception e)
    {
        if (Count++ == 0)
        {
            FirstId = id;
            FirstReason = e switch
            {
                ArgumentOutOfRangeException => "its time lies outside the years 1 to 9999",
                OverflowException => "a number too large for its field",
                _ => "a value of the wrong kind",
            };
        }
    }

    /// <summary>The one line that says so, or null when no row was left out.</summary>
    public string? Line(string file) => Count == 0 ? null
        : Count == 1
            ? $"left out run {FirstId} of '{file}': {FirstReason}."
            : $"left out {Count} runs of '{file}' whose values are out of range (the first, run {FirstId}: {FirstReason}).";
}

public sealed partial class HistoryDatabase
{
    private const string Columns = """
        id, played_at_ms, utc_offset_min, beat_index, beat_name, beat_intervals, user_beat, tempo, duration_s, played_s,
        metronome_on, reference_on, input_source, origin, reference_sound, reference_volume, metronome_sound, metronome_volume,
        hit_sound, hit_volume, tempo30_offset, tempo240_offset, count_score, slip_score, duration_score, difficulty_score,
        metronome_off_score, reference_off_score, total_score, notes, paired_notes, scored_hits, cancelled, new_high_score,
        autoplay, timed_hits, mean_error_ms, median_error_ms, error_sd_ms, within_10ms, within_25ms, trend_ms_per_min, early_hits, late_hits
        """;

    private const string TimingColumns =
        "timed_hits, mean_error_ms, median_error_ms, error_sd_ms, within_10ms, within_25ms, trend_ms_per_min, early_hits, late_hits";

    private const string BriefColumns =
        "id, played_at_ms, utc_offset_min, beat_name, tempo, duration_s, played_s, total_score, cancelled, new_high_score, autoplay, timed_hits, mean_error_ms";

    /// <summary>A run's time with its local offset; out of range (beyond the year 9999) throws.</summary>
    internal static DateTimeOffset Time(long ms, int offsetMinutes) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToOffset(TimeSpan.FromMinutes(Math.Clamp(offsetMinutes, -14 * 60, 14 * 60)));

    /// <summary>The runs the filter selects, newest first.</summary>
    public List<HistoryRun> Query(HistoryFilter? filter = null, RowsLeftOut? leftOut = null) =>
        Read(filter ?? new HistoryFilter(), leftOut ?? new RowsLeftOut()).ToList();

    /// <summary>
    /// The runs the filter selects, newest first, one at a time as the file gives them (nothing is
    /// held but the current row). A row whose values cannot be taken is left out and counted.
    /// </summary>
    public IEnumerable<HistoryRun> Read(HistoryFilter filter, RowsLeftOut leftOut)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = _readTransaction;
        var where = new List<string>();
        AddWhere(cmd, filter, where);
        // A file of version 1 (read only, so not upgraded) has no timing columns yet.
        string columns = FileVersion >= 2 ? Columns : Columns.Replace(TimingColumns, "NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL, NULL");
        string hits = FileVersion >= 2 ? ", hits" : ", NULL";
        if (filter.Brief) columns = FileVersion >= 2 ? BriefColumns : BriefColumns.Replace("timed_hits, mean_error_ms", "NULL, NULL");
        cmd.CommandText = "SELECT " + columns + (filter.WithHits && !filter.Brief ? hits : "") + " FROM runs"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + (filter.OldestFirst ? " ORDER BY played_at_ms, id" : " ORDER BY played_at_ms DESC, id DESC")
            + (filter.Limit is int limit ? " LIMIT " + Math.Max(0, limit).ToString(CultureInfo.InvariantCulture) : "");
        using var r = cmd.ExecuteReader();
        // Beat names repeat: one string each.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read())
        {
            HistoryRun? run;
            try
            {
                run = filter.Brief ? ReadBrief(r, names) : ReadRun(r, filter.WithHits);
            }
            catch (Exception e) when (IsBadValue(e))
            {
                leftOut.Add(RowId(r), e);
                continue;
            }
            yield return run;
        }
    }

    /// <summary>What reading a value that does not fit its field throws.</summary>
    internal static bool IsBadValue(Exception e) =>
        e is ArgumentOutOfRangeException or OverflowException or InvalidCastException or FormatException or InvalidOperationException;

    private static long RowId(SqliteDataReader r)
    {
        try { return r.GetInt64(0); }
        catch (Exception e) when (IsBadValue(e)) { return 0; }
    }

    private static void AddWhere(SqliteCommand cmd, HistoryFilter filter, List<string> where)
    {
        if (filter.BeatName != null)
        {
            where.Add("beat_name = $beat COLLATE NOCASE");
            cmd.Parameters.AddWithValue("$beat", filter.BeatName);
        }
        if (filter.Tempo is int tempo)
        {
            where.Add("tempo = $tempo");
            cmd.Parameters.AddWithValue("$tempo", tempo);
        }
        if (filter.Since is DateOnly since)
        {
            // Local time of the run, counted as if it were UTC, against local midnight of that date.
            where.Add("played_at_ms + utc_offset_min * 60000 >= $since");
            cmd.Parameters.AddWithValue("$since", new DateTimeOffset(since.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds());
        }
        if (filter.Id is long id)
        {
            where.Add("id = $id");
            cmd.Parameters.AddWithValue("$id", id);
        }
        if (filter.CountedOnly) where.Add(Counted);
        if (filter.TotalIs is double total)
        {
            where.Add("total_score = $total");
            cmd.Parameters.AddWithValue("$total", total);
        }
    }

    /// <summary>A run that counts in the plots and the best (<see cref="HistoryRun.Counts"/>), with a total a float holds.</summary>
    private const string Counted = "autoplay = 0 AND cancelled = 0 AND abs(total_score) <= 3.4028234663852886e38";

    private static HistoryRun ReadBrief(SqliteDataReader r, Dictionary<string, string> names)
    {
        var run = new HistoryRun { Id = r.GetInt64(0), PlayedAt = Time(r.GetInt64(1), r.GetInt32(2)) };
        string name = r.GetString(3);
        if (!names.TryGetValue(name, out var shared)) names[name] = shared = name;
        run.BeatName = shared;
        run.Tempo = r.GetInt32(4);
        run.DurationSeconds = r.GetInt32(5);
        run.PlayedSeconds = r.GetDouble(6);
        run.Score = new ScoreBreakdown(0, 0, 0, 0, 0, 0, r.GetFloat(7));
        run.Cancelled = r.GetInt32(8) != 0;
        run.NewHighScore = r.GetInt32(9) != 0;
        run.Autoplay = r.GetInt32(10) != 0;
        if (!r.IsDBNull(11))
            run.Timing = new RunTimingSummary(r.GetInt32(11), r.IsDBNull(12) ? double.NaN : r.GetDouble(12), double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0);
        return run;
    }

    /// <summary>SQLite's count of changes to the file made through other connections (another program, the writer thread) since this one opened.</summary>
    public long DataVersion()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "PRAGMA data_version";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>How many runs the file holds.</summary>
    public long Count()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM runs";
        return (long)cmd.ExecuteScalar()!;
    }

    private static HistoryRun ReadRun(SqliteDataReader r, bool withHits)
    {
        int i = 0;
        var run = new HistoryRun { Id = r.GetInt64(i++) };
        long at = r.GetInt64(i++);
        run.PlayedAt = Time(at, r.GetInt32(i++));
        run.BeatIndex = r.GetInt32(i++);
        run.BeatName = r.GetString(i++);
        run.BeatIntervals = r.GetString(i++);
        run.UserBeat = r.IsDBNull(i) ? null : r.GetString(i);
        i++;
        run.Tempo = r.GetInt32(i++);
        run.DurationSeconds = r.GetInt32(i++);
        run.PlayedSeconds = r.GetDouble(i++);
        run.MetronomeOn = r.GetInt32(i++) != 0;
        run.ReferenceOn = r.GetInt32(i++) != 0;
        run.Input = ParseInput(r.GetString(i++));
        run.Origin = ParseOrigin(r.GetString(i++));
        run.ReferenceSound = r.GetString(i++);
        run.ReferenceVolume = r.GetInt32(i++);
        run.MetronomeSound = r.GetString(i++);
        run.MetronomeVolume = r.GetInt32(i++);
        run.HitSound = r.GetString(i++);
        run.HitVolume = r.GetInt32(i++);
        run.Tempo30Offset = r.GetFloat(i++);
        run.Tempo240Offset = r.GetFloat(i++);
        run.Score = new ScoreBreakdown(r.GetFloat(i), r.GetFloat(i + 1), r.GetFloat(i + 2), r.GetFloat(i + 3), r.GetFloat(i + 4), r.GetFloat(i + 5), r.GetFloat(i + 6));
        i += 7;
        run.Notes = r.GetInt32(i++);
        run.PairedNotes = r.GetInt32(i++);
        run.ScoredHits = r.GetInt32(i++);
        run.Cancelled = r.GetInt32(i++) != 0;
        run.NewHighScore = r.GetInt32(i++) != 0;
        run.Autoplay = r.GetInt32(i++) != 0;
        if (!r.IsDBNull(i))
        {
            double D(int k) => r.IsDBNull(k) ? double.NaN : r.GetDouble(k);
            int N(int k) => r.IsDBNull(k) ? 0 : r.GetInt32(k);
            run.Timing = new RunTimingSummary(r.GetInt32(i), D(i + 1), D(i + 2), D(i + 3), D(i + 4), D(i + 5), D(i + 6), N(i + 7), N(i + 8));
        }
        i += 9;
        if (withHits && !r.IsDBNull(i)) run.Hits = HitBlob.Decode((byte[])r.GetValue(i));
        return run;
    }
}
