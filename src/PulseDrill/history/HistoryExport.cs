using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>The runs as the <c>history</c> command prints them: a text table, JSON or CSV, newest first.</summary>
public static class HistoryExport
{
    /// <summary>A number cell; a value beyond its range (read from a file edited by hand) is left empty.</summary>
    private static string F(float v) => float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "";
    private static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string Local(HistoryRun r) => r.PlayedAt.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
    private static string Utc(HistoryRun r) => r.PlayedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A table for reading: when (local), beat, tempo, length, total and the marks.</summary>
    public static string Table(IReadOnlyList<HistoryRun> runs)
    {
        List<string[]> rows = [["when", "beat", "tempo", "seconds", "total", "notes", "paired", "hits", ""]];
        foreach (var r in runs)
        {
            var marks = new List<string>();
            if (r.Cancelled) marks.Add("canceled");
            if (r.NewHighScore) marks.Add("new best");
            if (r.Autoplay) marks.Add("autoplay");
            if (r.Origin == RunOrigin.TapList) marks.Add("tap list");
            rows.Add(new[]
            {
                r.PlayedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), Quoted.Plain(r.BeatName),
                r.Tempo.ToString(CultureInfo.InvariantCulture), r.DurationSeconds.ToString(CultureInfo.InvariantCulture),
                r.Cancelled ? "-" : ScoreFormat.Number(r.Score.Total),
                r.Notes.ToString(CultureInfo.InvariantCulture), r.PairedNotes.ToString(CultureInfo.InvariantCulture),
                r.ScoredHits.ToString(CultureInfo.InvariantCulture), string.Join(", ", marks),
            });
        }
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        // Numbers line up on the right, words on the left.
        bool[] right = { false, false, true, true, true, true, true, true, false };
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            var cells = row.Select((c, i) => right[i] ? c.PadLeft(widths[i]) : c.PadRight(widths[i]));
            sb.Append(string.Join("  ", cells).TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>One JSON array, newest first; the score fields are named as in <c>score --json</c>.</summary>
    public static string Json(IEnumerable<HistoryRun> runs)
    {
        var s = new StringWriter();
        WriteJson(runs, s);
        return s.ToString();
    }

    private static readonly JsonWriterOptions JsonOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // The hits are laid out by hand with these line ends (see HitsArray).
        NewLine = "\n",
    };

    /// <summary>
    /// Writes the JSON array run by run as the runs come: runs are written to one small buffer,
    /// handed on whenever it fills and the buffer reused, so the memory needed does not grow with
    /// the number of runs.
    /// </summary>
    public static void WriteJson(IEnumerable<HistoryRun> runs, TextWriter output)
    {
        var text = new Utf8Text(output);
        WriteJson(runs, text.Write);
        output.Write('\n');
    }

    /// <summary>As <see cref="WriteJson(IEnumerable{HistoryRun}, TextWriter)"/>, in UTF-8 straight to a stream (no text in between).</summary>
    public static void WriteJson(IEnumerable<HistoryRun> runs, Stream output)
    {
        WriteJson(runs, bytes =>
        {
            output.Write(bytes.WrittenSpan);
            bytes.ResetWrittenCount();
        });
        output.Write("\n"u8);
        output.Flush();
    }

    /// <summary>Bytes gathered before they are handed on.</summary>
    private const int JsonChunkBytes = 32 * 1024;

    private static void WriteJson(IEnumerable<HistoryRun> runs, Action<ArrayBufferWriter<byte>> drain)
    {
        var bytes = new ArrayBufferWriter<byte>(2 * JsonChunkBytes);
        using (var w = new Utf8JsonWriter(bytes, JsonOptions))
        {
            w.WriteStartArray();
            foreach (var r in runs)
            {
                WriteRun(w, r);
                w.Flush();
                if (bytes.WrittenCount >= JsonChunkBytes) drain(bytes);
            }
            w.WriteEndArray();
            w.Flush();
            drain(bytes);
        }
    }

    /// <summary>Hands what a buffer holds to a text writer, then empties the buffer.</summary>
    private sealed class Utf8Text(TextWriter output)
    {
        private readonly Decoder _decoder = Encoding.UTF8.GetDecoder();
        private char[] _chars = new char[2 * JsonChunkBytes];

        public void Write(ArrayBufferWriter<byte> bytes)
        {
            var span = bytes.WrittenSpan;
            int most = _decoder.GetCharCount(span, flush: false);
            if (_chars.Length < most) _chars = new char[Math.Max(most, _chars.Length * 2)];
            int n = _decoder.GetChars(span, _chars, flush: false);
            output.Write(_chars, 0, n);
            bytes.ResetWrittenCount();
        }
    }

    internal static void WriteRun(Utf8JsonWriter w, HistoryRun r)
    {
        w.WriteStartObject();
        w.WriteNumber("id", r.Id);
        w.WriteString("playedAtUtc", Utc(r));
        w.WriteString("playedAtLocal", Local(r));
        w.WriteString("beat", r.BeatName);
        w.WriteNumber("beatIndex", r.BeatIndex);
        w.WriteString("beatIntervals", r.BeatIntervals);
        if (r.UserBeat != null) w.WriteString("userBeat", r.UserBeat); else w.WriteNull("userBeat");
        w.WriteNumber("tempo", r.Tempo);
        w.WriteNumber("duration", r.DurationSeconds);
        WriteFinite(w, "playedSeconds", r.PlayedSeconds);
        w.WriteBoolean("metronome", r.MetronomeOn);
        w.WriteBoolean("reference", r.ReferenceOn);
        w.WriteString("input", HistoryDatabase.InputName(r.Input));
        w.WriteString("origin", HistoryDatabase.OriginName(r.Origin));
        w.WriteString("referenceSound", r.ReferenceSound);
        w.WriteNumber("referenceVolume", r.ReferenceVolume);
        w.WriteString("metronomeSound", r.MetronomeSound);
        w.WriteNumber("metronomeVolume", r.MetronomeVolume);
        w.WriteString("hitSound", r.HitSound);
        w.WriteNumber("hitVolume", r.HitVolume);
        WriteFinite(w, "tempo30Offset", r.Tempo30Offset);
        WriteFinite(w, "tempo240Offset", r.Tempo240Offset);
        var s = r.Score;
        WriteFinite(w, "countDifferenceScore", s.CountDifference);
        WriteFinite(w, "slipScore", s.Slip);
        WriteFinite(w, "durationScore", s.Duration);
        WriteFinite(w, "difficultyScore", s.Difficulty);
        WriteFinite(w, "metronomeOnOffScore", s.MetronomeOff);
        WriteFinite(w, "referenceOnOffScore", s.ReferenceOff);
        WriteFinite(w, "totalScore", s.Total);
        w.WriteNumber("notes", r.Notes);
        w.WriteNumber("pairedNotes", r.PairedNotes);
        w.WriteNumber("scoredHits", r.ScoredHits);
        w.WriteBoolean("cancelled", r.Cancelled);
        w.WriteBoolean("newHighScore", r.NewHighScore);
        w.WriteBoolean("autoplay", r.Autoplay);
        if (r.Timing is { } t)
        {
            w.WriteStartObject("timing");
            w.WriteNumber("hits", t.Hits);
            WriteFinite(w, "meanMs", t.MeanMs);
            WriteFinite(w, "medianMs", t.MedianMs);
            WriteFinite(w, "sdMs", t.SpreadMs);
            WriteFinite(w, "within10", t.Within10);
            WriteFinite(w, "within25", t.Within25);
            WriteFinite(w, "trendMsPerMinute", t.TrendMsPerMinute);
            w.WriteNumber("early", t.Early);
            w.WriteNumber("late", t.Late);
            w.WriteEndObject();
        }
        else w.WriteNull("timing");
        WriteDynamics(w, RunTiming.Dynamics(r.Hits));
        w.WritePropertyName(HitsName);
        if (w.Options.Indented)
        {
            w.WriteRawValue(HitsArray(r.Hits), skipInputValidation: true);
        }
        else
        {
            w.WriteStartArray();
            foreach (var h in r.Hits)
            {
                w.WriteStartObject();
                WriteFinite(w, "seconds", h.Seconds);
                WriteFinite(w, "errorMs", (double)h.ErrorMs);
                w.WriteString("pad", h.Pad.ToString().ToLowerInvariant());
                WriteFinite(w, "velocity", h.Velocity);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// "velocity": how hard each pad struck the timed hits, on the 0 to 1 scale of
    /// <see cref="HitVelocity"/> (a MIDI velocity is 127 times it): per pad its hits, mean and sd, a
    /// pad without velocities null; null as a whole when no hit had one. <c>score --json</c> writes
    /// the same object.
    /// </summary>
    public static void WriteDynamics(Utf8JsonWriter w, HitDynamics? d)
    {
        if (d == null)
        {
            w.WriteNull("velocity");
            return;
        }
        w.WriteStartObject("velocity");
        foreach (var (name, v) in new[] { ("left", d.Left), ("right", d.Right), ("external", d.External) })
        {
            if (v.Count == 0)
            {
                w.WriteNull(name);
                continue;
            }
            w.WriteStartObject(name);
            w.WriteNumber("hits", v.Count);
            w.WriteNumber("mean", v.Mean);
            w.WriteNumber("sd", v.Sd);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static readonly JsonEncodedText HitsName = JsonEncodedText.Encode("hits");

    [ThreadStatic] private static byte[]? _hitsScratch;

    /// <summary>Most bytes one hit takes in <see cref="HitsArray"/>: indents, names, three numbers, a pad name.</summary>
    private const int MostBytesPerHit = 200;

    /// <summary>
    /// A run's hits as a JSON array, laid out as the indented writer lays out the rest of the run
    /// (two spaces a level; a run's hit lies three levels down). Written by hand because a
    /// history holds millions of hits, and the writer's call for each part was most of the time.
    /// </summary>
    private static ReadOnlySpan<byte> HitsArray(IReadOnlyList<HitRecord> hits)
    {
        if (hits.Count == 0) return "[]"u8;
        int most = 16 + hits.Count * MostBytesPerHit;
        var b = _hitsScratch is { } kept && kept.Length >= most ? kept : _hitsScratch = new byte[Math.Max(most, 64 * 1024)];
        int at = 0;
        Put(b, ref at, "["u8);
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            Put(b, ref at, i == 0 ? "\n      {\n        \"seconds\": "u8 : ",\n      {\n        \"seconds\": "u8);
            if (!float.IsFinite(h.Seconds) || !h.Seconds.TryFormat(b.AsSpan(at), out int n, default, CultureInfo.InvariantCulture)) n = Null(b, at);
            at += n;
            Put(b, ref at, ",\n        \"errorMs\": "u8);
            double error = h.ErrorMs;
            if (!double.IsFinite(error) || !error.TryFormat(b.AsSpan(at), out n, default, CultureInfo.InvariantCulture)) n = Null(b, at);
            at += n;
            Put(b, ref at, ",\n        \"pad\": \""u8);
            Put(b, ref at, h.Pad switch { PadType.Right => "right"u8, PadType.Left => "left"u8, PadType.Both => "both"u8, _ => "max_pad_type"u8 });
            Put(b, ref at, "\",\n        \"velocity\": "u8);
            if (!float.IsFinite(h.Velocity) || !h.Velocity.TryFormat(b.AsSpan(at), out n, default, CultureInfo.InvariantCulture)) n = Null(b, at);
            at += n;
            Put(b, ref at, "\n      }"u8);
        }
        Put(b, ref at, "\n    ]"u8);
        return b.AsSpan(0, at);
    }

    private static void Put(byte[] b, ref int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(b.AsSpan(at));
        at += text.Length;
    }

    private static int Null(byte[] b, int at)
    {
        "null"u8.CopyTo(b.AsSpan(at));
        return 4;
    }

    /// <summary>
    /// JSON has no NaN or infinity, and WriteNumber throws on them, which would abort the whole
    /// export. Null keeps the key in place and marks the value as unavailable.
    /// </summary>
    private static void WriteFinite(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v); else w.WriteNull(name);
    }

    /// <summary>A float as a float is written (its shortest form), or null when it is not a number JSON can hold.</summary>
    private static void WriteFinite(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v); else w.WriteNull(name);
    }

    /// <summary>The CSV columns, in order.</summary>
    public static readonly string[] CsvColumns =
    {
        "id", "played_at_utc", "played_at_local", "beat", "beat_index", "beat_intervals", "user_beat", "tempo", "duration_s", "played_s",
        "metronome", "reference", "input", "origin", "reference_sound", "reference_volume", "metronome_sound", "metronome_volume",
        "hit_sound", "hit_volume", "tempo30_offset", "tempo240_offset", "count_score", "slip_score", "duration_score",
        "difficulty_score", "metronome_off_score", "reference_off_score", "total_score", "notes", "paired_notes", "scored_hits",
        "cancelled", "new_high_score", "autoplay", "timed_hits", "mean_error_ms", "median_error_ms", "error_sd_ms",
        "within_10ms", "within_25ms", "trend_ms_per_min", "early_hits", "late_hits",
    };

    /// <summary>CSV for spreadsheets: a header row of column names, then one line a run (RFC 4180 quoting, CRLF line ends).</summary>
    public static string Csv(IEnumerable<HistoryRun> runs)
    {
        var s = new StringWriter();
        WriteCsv(runs, s);
        return s.ToString();
    }

    /// <summary>Writes the CSV line by line as the runs come.</summary>
    public static void WriteCsv(IEnumerable<HistoryRun> runs, TextWriter output)
    {
        output.Write(string.Join(",", CsvColumns));
        output.Write("\r\n");
        var cells = new string[CsvColumns.Length];
        foreach (var r in runs)
        {
            var s = r.Score;
            var t = r.Timing;
            int i = 0;
            cells[i++] = r.Id.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Utc(r);
            cells[i++] = Local(r);
            cells[i++] = Text(r.BeatName);
            cells[i++] = r.BeatIndex.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Text(r.BeatIntervals);
            cells[i++] = Text(r.UserBeat ?? "");
            cells[i++] = r.Tempo.ToString(CultureInfo.InvariantCulture);
            cells[i++] = r.DurationSeconds.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Opt(r.PlayedSeconds);
            cells[i++] = Bit(r.MetronomeOn);
            cells[i++] = Bit(r.ReferenceOn);
            cells[i++] = HistoryDatabase.InputName(r.Input);
            cells[i++] = HistoryDatabase.OriginName(r.Origin);
            cells[i++] = Text(r.ReferenceSound);
            cells[i++] = r.ReferenceVolume.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Text(r.MetronomeSound);
            cells[i++] = r.MetronomeVolume.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Text(r.HitSound);
            cells[i++] = r.HitVolume.ToString(CultureInfo.InvariantCulture);
            foreach (float v in (ReadOnlySpan<float>)[r.Tempo30Offset, r.Tempo240Offset, s.CountDifference, s.Slip, s.Duration, s.Difficulty, s.MetronomeOff, s.ReferenceOff, s.Total])
                cells[i++] = F(v);
            cells[i++] = r.Notes.ToString(CultureInfo.InvariantCulture);
            cells[i++] = r.PairedNotes.ToString(CultureInfo.InvariantCulture);
            cells[i++] = r.ScoredHits.ToString(CultureInfo.InvariantCulture);
            cells[i++] = Bit(r.Cancelled);
            cells[i++] = Bit(r.NewHighScore);
            cells[i++] = Bit(r.Autoplay);
            cells[i++] = t is { } a ? a.Hits.ToString(CultureInfo.InvariantCulture) : "";
            foreach (double? v in (ReadOnlySpan<double?>)[t?.MeanMs, t?.MedianMs, t?.SpreadMs, t?.Within10, t?.Within25, t?.TrendMsPerMinute])
                cells[i++] = Opt(v);
            cells[i++] = t is { } b ? b.Early.ToString(CultureInfo.InvariantCulture) : "";
            cells[i++] = t is { } c ? c.Late.ToString(CultureInfo.InvariantCulture) : "";
            for (int k = 0; k < cells.Length; k++)
            {
                if (k > 0) output.Write(',');
                output.Write(cells[k]);
            }
            output.Write("\r\n");
        }
    }

    private static string Bit(bool b) => b ? "1" : "0";

    /// <summary>
    /// Null, NaN and infinity all give an empty cell, which a spreadsheet leaves out of an average,
    /// unlike a zero.
    /// </summary>
    private static string Opt(double? v) => v is double d && double.IsFinite(d) ? D(d) : "";

    /// <summary>
    /// The characters that force quoting: the separator, the quote itself and both line break
    /// characters.
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> QuotedChars = System.Buffers.SearchValues.Create(",\"\n\r");

    /// <summary>
    /// A text cell: quoted when it holds a comma, a quote or a line break; a leading =, +, - or @
    /// gets a ' in front so a spreadsheet shows the text instead of running it as a formula.
    /// </summary>
    internal static string Text(string value)
    {
        // The length test comes first, so an empty string never reaches value[0]. Tab and carriage
        // return at the start get the apostrophe as well. Numeric cells do not pass through here,
        // so a mean error of -5 stays a number while a beat named "-5" becomes '-5.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        if (value.AsSpan().IndexOfAny(QuotedChars) < 0) return value;
        // Inner quotes are doubled before the outer pair is added: a"b becomes "a""b". The
        // apostrophe was added earlier and so lands inside the quotes: =A,B becomes "'=A,B".
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
