using System.Diagnostics;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Result;

namespace PulseDrill.Tests.History;

/// <summary>A temporary folder for history files, removed afterwards, and runs to put in them.</summary>
internal sealed class HistoryFolder : IDisposable
{
    public HistoryFolder() => Path = Directory.CreateTempSubdirectory("pulsedrill-history-").FullName;

    public string Path { get; }
    /// <summary>
    /// Only builds the path and creates nothing. The Path property hides the System.IO class of
    /// that name here, hence the full name.
    /// </summary>
    public string File(string name = "history.db") => System.IO.Path.Combine(Path, name);

    /// <summary>A FIFO or a device node made inside the folder (never the system's own).</summary>
    public string Special(string kind)
    {
        string path = File(kind);
        // Making a device node takes rights that an ordinary user often lacks; a refusal shows up
        // as a non-zero exit code in the assertion below.
        var psi = kind == "fifo" ? new ProcessStartInfo("mkfifo", path) : new ProcessStartInfo("mknod", $"{path} c 1 3");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Runs SQL on a file through a plain connection of its own, as another program would.</summary>
    public static void Sql(string path, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every file in the folder with its bytes, to tell that nothing was written or left.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Path).ToDictionary(f => System.IO.Path.GetFileName(f), System.IO.File.ReadAllBytes);

    public void Dispose()
    {
        // A folder that can't be removed must not fail a test that has otherwise passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The offset is not zero, so mixing up local time and UTC shows: this is 16:30 UTC, and local
    /// midnight comes 330 minutes later.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 5, 4, 18, 30, 0, TimeSpan.FromHours(2));

    /// <summary>A run with a distinct value in every field, played <paramref name="minutes"/> after <see cref="Start"/>.</summary>
    public static HistoryRun Run(float total = 80.5f, double minutes = 0, string beat = "4 Beat", int tempo = 120)
    {
        return new HistoryRun
        {
            PlayedAt = Start.AddMinutes(minutes),
            BeatIndex = 26,
            BeatName = beat,
            BeatIntervals = "48,0,48,96",
            UserBeat = "48,0,48,96",
            Tempo = tempo,
            DurationSeconds = 45,
            PlayedSeconds = 44.25,
            MetronomeOn = false,
            ReferenceOn = true,
            Input = InputSource.External,
            Origin = RunOrigin.TapList,
            ReferenceSound = "Meinl Close Hi-Hat",
            ReferenceVolume = 61,
            MetronomeSound = "Agogo Bell",
            MetronomeVolume = 62,
            HitSound = "Power Snare",
            HitVolume = 63,
            Tempo30Offset = 0.051f,
            Tempo240Offset = 0.236f,
            Score = new ScoreBreakdown(17.5f, 60.25f, -1.5f, 2.25f, 3.5f, 0, total),
            Notes = 30,
            PairedNotes = 28,
            ScoredHits = 29,
            Cancelled = true,
            NewHighScore = true,
            Autoplay = true,
            Timing = new RunTimingSummary(27, -4.5, -3.25, 15.75, 0.375, 0.75, 1.5, 16, 9),
            Hits = new[] { new HitRecord(0.5f, -3.25f, PadType.Left, 0.75f), new HitRecord(1.0f, float.NaN, PadType.Right), new HitRecord(1.5f, 8f, PadType.Both, 0.5f) },
        };
    }

    /// <summary>A finished run the user played, as the plots count it.</summary>
    public static HistoryRun Played(float total, double minutes, string beat = "4 Beat", int tempo = 120)
    {
        var r = Run(total, minutes, beat, tempo);
        // Run sets these flags, and a cancelled or autoplay run would be left out of the best and
        // the average.
        r.Cancelled = false;
        r.Autoplay = false;
        r.NewHighScore = false;
        return r;
    }
}
