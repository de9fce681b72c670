using System.Globalization;
using System.Text.Json;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>
/// Runs a session could not store (the disk full to its end), kept beside the database in a small
/// file <c>NAME.unstored-TIME.json</c> (the runs as <c>history --json</c> writes them, on one line)
/// and stored by the next start that can write the database, which then removes the file. The
/// file is written into room kept for it (<c>NAME.unstored-reserve</c>), so a full disk does not
/// stop it. A file that cannot be read as runs is kept as <c>….corrupt-TIME</c>.
/// </summary>
public static class UnstoredRuns
{
    private const string Infix = ".unstored-";

    /// <summary>Bytes kept free beside the database for runs that could not be stored (a few dozen long runs' worth).</summary>
    public const int ReserveBytes = 1024 * 1024;

    /// <summary>The file that holds room on the disk for runs that cannot be stored.</summary>
    public static string ReservePath(string database) => database + Infix + "reserve";

    /// <summary>
    /// Makes sure room for runs that cannot be stored is kept beside the database: a file of
    /// <see cref="ReserveBytes"/> written out (not a sparse one), so that when the disk fills up
    /// they can still be written, into its place. Best effort: without it they go to a new file.
    /// </summary>
    public static void Reserve(string database)
    {
        string path = ReservePath(database);
        try
        {
            if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length >= ReserveBytes) return;
            if (FileKinds.Of(path) is not (FileKind.Regular or FileKind.Missing)) return;
            using var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
            var zeros = new byte[64 * 1024];
            f.Position = f.Length;
            while (f.Length < ReserveBytes) f.Write(zeros, 0, (int)Math.Min(zeros.Length, ReserveBytes - f.Length));
            f.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length < ReserveBytes) File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes the runs beside <paramref name="database"/> (whole runs, as many as fit): into the
    /// room kept for them when there is some, else into a new file; one line either way.
    /// </summary>
    public static bool Save(string database, IReadOnlyList<HistoryRun> runs, TextWriter log, DateTimeOffset now)
    {
        if (runs.Count == 0) return true;
        string stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = database + Infix + stamp + ".json";
        for (int n = 1; File.Exists(target); n++) target = database + Infix + stamp + "-" + n + ".json";
        string reserve = ReservePath(database);
        bool inReserve = FileKinds.Of(reserve) == FileKind.Regular;
        long room = inReserve ? new FileInfo(reserve).Length : long.MaxValue;
        var (bytes, kept) = Serialize(runs, room);
        string written = inReserve ? reserve : target + ".tmp";
        try
        {
            if (kept == 0) throw new IOException($"the room kept for them ({room} bytes) is too small");
            // Into the reserve's place: its blocks are the disk's already, so a full disk does not stop it.
            using (var f = new FileStream(written, inReserve ? FileMode.Open : FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes.Span);
                f.SetLength(bytes.Length);
                f.Flush(flushToDisk: true);
            }
            File.Move(written, target);
            string lost = kept < runs.Count ? $" ({runs.Count - kept} more did not fit and are lost)" : "";
            log.WriteLine($"pulsedrill: history: {kept} run(s) could not be stored; kept in '{target}', the next start stores them{lost}.");
            return kept == runs.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!inReserve)
            {
                try { File.Delete(written); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
            log.WriteLine($"pulsedrill: history: {runs.Count} run(s) could not be stored, nor kept beside '{database}' ({e.Message.TrimEnd('.')}); they are lost.");
            return false;
        }
    }

    /// <summary>The runs as one JSON array, as many whole runs as fit in <paramref name="room"/> bytes.</summary>
    private static (ReadOnlyMemory<byte> Bytes, int Kept) Serialize(IReadOnlyList<HistoryRun> runs, long room)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        int kept = 0, fits = 1; // "[" alone, and "]" to come
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in runs)
            {
                HistoryExport.WriteRun(w, r);
                w.Flush();
                if (buffer.WrittenCount + 1 > room) break;
                fits = buffer.WrittenCount;
                kept++;
            }
        }
        var bytes = new byte[fits + 1];
        buffer.WrittenSpan[..fits].CopyTo(bytes);
        bytes[fits] = (byte)']';
        return (bytes, kept);
    }

    /// <summary>Stores the runs of every such file beside the database and removes the file; one line a file.</summary>
    public static void Import(HistoryDatabase db, TextWriter log, DateTimeOffset now)
    {
        string? folder = Path.GetDirectoryName(db.FilePath);
        if (folder == null) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, Path.GetFileName(db.FilePath) + Infix + "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (FileKinds.Of(file) != FileKind.Regular) continue;
            List<HistoryRun> runs;
            try
            {
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read);
                if (f.Length > MaxFileBytes) throw new FormatException($"larger than {MaxFileBytes / (1024 * 1024)} MiB");
                using var doc = JsonDocument.Parse(f);
                runs = doc.RootElement.EnumerateArray().Select(Read).ToList();
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException)
            {
                string aside = file + ".corrupt-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                try { File.Move(file, aside); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = file; }
                log.WriteLine($"pulsedrill: history: '{file}' does not hold runs to store ({e.Message.TrimEnd('.')}); kept as '{aside}'.");
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"pulsedrill: history: '{file}' cannot be read ({e.Message.TrimEnd('.')}); its runs are stored at a later start.");
                continue;
            }
            try
            {
                db.InsertAll(runs);
                File.Delete(file);
                log.WriteLine($"pulsedrill: history: stored {runs.Count} run(s) kept in '{file}' by an earlier session.");
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"pulsedrill: history: the runs kept in '{file}' cannot be stored yet ({e.Message.TrimEnd('.')}); they are kept for a later start.");
                return;
            }
        }
    }

    /// <summary>A file of runs held back is small (a few KiB a run): anything much larger is not one.</summary>
    private const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>A run as <see cref="HistoryExport"/> writes it.</summary>
    internal static HistoryRun Read(JsonElement e)
    {
        static float F(JsonElement v) => v.ValueKind == JsonValueKind.Null ? float.NaN : v.GetSingle();
        static double D(JsonElement v) => v.ValueKind == JsonValueKind.Null ? double.NaN : v.GetDouble();
        var run = new HistoryRun
        {
            PlayedAt = DateTimeOffset.ParseExact(e.GetProperty("playedAtLocal").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
            BeatName = e.GetProperty("beat").GetString()!,
            BeatIndex = e.GetProperty("beatIndex").GetInt32(),
            BeatIntervals = e.GetProperty("beatIntervals").GetString()!,
            UserBeat = e.GetProperty("userBeat").GetString(),
            Tempo = e.GetProperty("tempo").GetInt32(),
            DurationSeconds = e.GetProperty("duration").GetInt32(),
            PlayedSeconds = D(e.GetProperty("playedSeconds")),
            MetronomeOn = e.GetProperty("metronome").GetBoolean(),
            ReferenceOn = e.GetProperty("reference").GetBoolean(),
            Input = e.GetProperty("input").GetString() == HistoryDatabase.InputName(InputSource.External) ? InputSource.External : InputSource.Pad,
            Origin = e.GetProperty("origin").GetString() == HistoryDatabase.OriginName(RunOrigin.TapList) ? RunOrigin.TapList : RunOrigin.App,
            ReferenceSound = e.GetProperty("referenceSound").GetString()!,
            ReferenceVolume = e.GetProperty("referenceVolume").GetInt32(),
            MetronomeSound = e.GetProperty("metronomeSound").GetString()!,
            MetronomeVolume = e.GetProperty("metronomeVolume").GetInt32(),
            HitSound = e.GetProperty("hitSound").GetString()!,
            HitVolume = e.GetProperty("hitVolume").GetInt32(),
            Tempo30Offset = F(e.GetProperty("tempo30Offset")),
            Tempo240Offset = F(e.GetProperty("tempo240Offset")),
            Score = new ScoreBreakdown(F(e.GetProperty("countDifferenceScore")), F(e.GetProperty("slipScore")), F(e.GetProperty("durationScore")),
                F(e.GetProperty("difficultyScore")), F(e.GetProperty("metronomeOnOffScore")), F(e.GetProperty("referenceOnOffScore")), F(e.GetProperty("totalScore"))),
            Notes = e.GetProperty("notes").GetInt32(),
            PairedNotes = e.GetProperty("pairedNotes").GetInt32(),
            ScoredHits = e.GetProperty("scoredHits").GetInt32(),
            Cancelled = e.GetProperty("cancelled").GetBoolean(),
            NewHighScore = e.GetProperty("newHighScore").GetBoolean(),
            Autoplay = e.GetProperty("autoplay").GetBoolean(),
        };
        if (e.GetProperty("timing") is { ValueKind: JsonValueKind.Object } t)
            run.Timing = new RunTimingSummary(t.GetProperty("hits").GetInt32(), D(t.GetProperty("meanMs")), D(t.GetProperty("medianMs")),
                D(t.GetProperty("sdMs")), D(t.GetProperty("within10")), D(t.GetProperty("within25")), D(t.GetProperty("trendMsPerMinute")),
                t.GetProperty("early").GetInt32(), t.GetProperty("late").GetInt32());
        // A file kept by a build before velocities has none.
        run.Hits = e.GetProperty("hits").EnumerateArray().Select(h => new HitRecord(F(h.GetProperty("seconds")), F(h.GetProperty("errorMs")),
            h.GetProperty("pad").GetString() switch { "left" => PadType.Left, "right" => PadType.Right, _ => PadType.Both },
            h.TryGetProperty("velocity", out var v) ? F(v) : HitVelocity.None)).ToArray();
        return run;
    }
}
