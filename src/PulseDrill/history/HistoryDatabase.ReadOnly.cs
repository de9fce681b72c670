using System.Text;
using Microsoft.Data.Sqlite;
using PulseDrill.Platform;

namespace PulseDrill.History;

/// <summary>
/// Reading a file without writing anything: the connection of the reading commands and scripted
/// runs, and the look at a file before it is taken as a history at all.
/// </summary>
public sealed partial class HistoryDatabase
{
    /// <summary>
    /// A connection that writes nothing and leaves nothing beside the file. A reader of a WAL file
    /// needs its shared-memory file (-shm) and journal (-wal); SQLite creates both when they are
    /// missing, which fails in a read-only folder or on a full disk and otherwise leaves them
    /// behind. So only while both exist (a writer has the file open, or left it without closing)
    /// is the file read through them; otherwise nobody is writing it and it is read as immutable,
    /// as it lies on the disk. A journal left holding changes without its -shm cannot be read
    /// without creating one: those changes are then missed, and <paramref name="note"/> says so.
    /// </summary>
    private static SqliteConnection ConnectReadOnly(string full, out string? note)
    {
        note = null;
        bool wal = IsWalFile(full);
        string journal = full + "-wal";
        if (!wal || (FileKinds.Of(full + "-shm") == FileKind.Regular && FileKinds.Of(journal) == FileKind.Regular))
        {
            SqliteConnection? c = null;
            try
            {
                c = Connect(full, SqliteOpenMode.ReadOnly);
                // The file is only opened for real by the first statement.
                HistorySchema.ReadVersion(c);
                return c;
            }
            catch (SqliteException) when (wal)
            {
                // A -shm that cannot be used (a read-only folder, a full disk): read the file as it lies.
                c?.Dispose();
            }
        }
        if (FileKinds.Of(journal) == FileKind.Regular && new FileInfo(journal).Length > 0)
            note = $"'{journal}' holds changes not yet in the file, and they are not read (the program that wrote them did not close it; the next start of PulseDrill takes them in).";
        return Connect(ImmutableUri(full), SqliteOpenMode.ReadOnly);
    }

    /// <summary>
    /// The file as a URI that SQLite reads as immutable. Every path segment is escaped, so no
    /// character of the name can end the path or add a parameter of its own.
    /// </summary>
    private static string ImmutableUri(string full) =>
        "file:" + string.Join("/", full.Split('/').Select(Uri.EscapeDataString)) + "?immutable=1";

    /// <summary>Whether the file's header says it is in WAL mode (read and write versions 2).</summary>
    private static bool IsWalFile(string full)
    {
        try
        {
            using var f = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[20];
            if (f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return false;
            return header[..16].SequenceEqual("SQLite format 3\0"u8) && (header[18] == 2 || header[19] == 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Columns a table named "runs" has when it is ours.</summary>
    private static readonly string[] OurRunColumns = { "played_at_ms", "utc_offset_min", "beat_name", "tempo", "total_score", "cancelled" };

    /// <summary>
    /// Why a SQLite file is not a history of ours (it holds tables, and no "runs" table of ours,
    /// or is marked with another schema version while empty); null for a history, an empty
    /// database, or a file that does not read as a database at all (the opening deals with that).
    /// Reads without writing.
    /// </summary>
    internal static string? NotOursReason(string full)
    {
        try
        {
            using var c = ConnectReadOnly(full, out _);
            var tables = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetString(0));
            }
            if (tables.Count == 0)
            {
                int version = HistorySchema.ReadVersion(c);
                return version == 0 ? null : $"it holds no tables but is marked with version {version}";
            }
            if (tables.Contains("runs"))
            {
                var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT name FROM pragma_table_info('runs')";
                using var r = cmd.ExecuteReader();
                while (r.Read()) columns.Add(r.GetString(0));
                if (OurRunColumns.All(columns.Contains)) return null;
            }
            return "it holds the tables " + string.Join(", ", tables.Take(3).Select(Quote)) + (tables.Count > 3 ? $" and {tables.Count - 3} more" : "");
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>The line that refuses another program's file (the caller adds what follows).</summary>
    internal static string NotOursLine(string full, string reason) =>
        $"pulsedrill: history: '{full}' is a SQLite database of another program, not a PulseDrill history ({reason}); it is left as it is.";

    /// <summary>A name as a message shows it: quoted, at most 40 characters, control characters escaped.</summary>
    private static string Quote(string name)
    {
        var sb = new StringBuilder("'");
        foreach (char ch in name.Length > 40 ? name[..40] : name)
        {
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        if (name.Length > 40) sb.Append('…');
        return sb.Append('\'').ToString();
    }
}
