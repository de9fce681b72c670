using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PulseDrill.History;

/// <summary>
/// The history's tables, versioned by <c>PRAGMA user_version</c>. Each migration takes the file
/// from the version before it to its own; they run forward only, each inside the opening
/// transaction, so a file is always at one whole version.
/// </summary>
internal static class HistorySchema
{
    /// <summary>The version this build writes. A file above it comes from a newer build.</summary>
    public const int CurrentVersion = 2;

    private static readonly string[] Migrations =
    {
        // 1: one row a run.
        """
        CREATE TABLE runs (
            id INTEGER PRIMARY KEY,
            played_at_ms INTEGER NOT NULL,
            utc_offset_min INTEGER NOT NULL,
            beat_index INTEGER NOT NULL,
            beat_name TEXT NOT NULL,
            beat_intervals TEXT NOT NULL,
            user_beat TEXT,
            tempo INTEGER NOT NULL,
            duration_s INTEGER NOT NULL,
            played_s REAL NOT NULL,
            metronome_on INTEGER NOT NULL,
            reference_on INTEGER NOT NULL,
            input_source TEXT NOT NULL,
            origin TEXT NOT NULL,
            reference_sound TEXT NOT NULL,
            reference_volume INTEGER NOT NULL,
            metronome_sound TEXT NOT NULL,
            metronome_volume INTEGER NOT NULL,
            hit_sound TEXT NOT NULL,
            hit_volume INTEGER NOT NULL,
            tempo30_offset REAL NOT NULL,
            tempo240_offset REAL NOT NULL,
            count_score REAL NOT NULL,
            slip_score REAL NOT NULL,
            duration_score REAL NOT NULL,
            difficulty_score REAL NOT NULL,
            metronome_off_score REAL NOT NULL,
            reference_off_score REAL NOT NULL,
            total_score REAL NOT NULL,
            notes INTEGER NOT NULL,
            paired_notes INTEGER NOT NULL,
            scored_hits INTEGER NOT NULL,
            cancelled INTEGER NOT NULL,
            new_high_score INTEGER NOT NULL,
            autoplay INTEGER NOT NULL
        );
        CREATE INDEX runs_by_time ON runs (played_at_ms);
        CREATE INDEX runs_by_beat ON runs (beat_name, tempo, played_at_ms);
        """,
        // 2: timing figures (empty for runs without them) and the hits (a compact blob, see HitBlob).
        """
        ALTER TABLE runs ADD COLUMN timed_hits INTEGER;
        ALTER TABLE runs ADD COLUMN mean_error_ms REAL;
        ALTER TABLE runs ADD COLUMN median_error_ms REAL;
        ALTER TABLE runs ADD COLUMN error_sd_ms REAL;
        ALTER TABLE runs ADD COLUMN within_10ms REAL;
        ALTER TABLE runs ADD COLUMN within_25ms REAL;
        ALTER TABLE runs ADD COLUMN trend_ms_per_min REAL;
        ALTER TABLE runs ADD COLUMN early_hits INTEGER;
        ALTER TABLE runs ADD COLUMN late_hits INTEGER;
        ALTER TABLE runs ADD COLUMN hits BLOB;
        """,
    };

    /// <summary>
    /// Indexes the reads need that no version depends on: made when missing, by any version that
    /// writes, and kept up by SQLite whoever writes later (an older build included), so the file's
    /// version does not change for them. The history view's index holds each run's scope, day and
    /// figures, so its sums and counts are read from the index alone.
    /// </summary>
    public static void EnsureIndexes(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            CREATE INDEX IF NOT EXISTS runs_overview ON runs (beat_name COLLATE NOCASE, tempo, played_at_ms,
                autoplay, cancelled, total_score, played_s, utc_offset_min)
            """;
        cmd.ExecuteNonQuery();
    }

    public static int ReadVersion(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Brings the file up to <paramref name="target"/> inside one immediate transaction (a second
    /// copy of the app opening the same file waits, then sees the work done). Returns the version
    /// found before.
    /// </summary>
    public static int Migrate(SqliteConnection c, int target = CurrentVersion)
    {
        using var tx = c.BeginTransaction(deferred: false);
        int found = ReadVersion(c);
        for (int v = found; v < target && v < Migrations.Length; v++)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = Migrations[v] + $"\nPRAGMA user_version = {v + 1};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return found;
    }
}
