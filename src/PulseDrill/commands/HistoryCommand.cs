/*
 * Turns the history filter's text values into a HistoryFilter and prints the matching runs as a
 * table, JSON or CSV. TryMakeFilter checks the values; Run then settles what the path is, opens
 * the database read-only and passes the rows to HistoryExport while they are still being read. The
 * listing goes to standard output and every message to the error writer, so the output can be
 * piped. Text passes through a ChunkedTextWriter, which has to be flushed before Run returns.
 */
using System.Globalization;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Commands;

public enum HistoryFormat
{
    Table,
    Json,
    Csv,
}

/// <summary>The <c>history</c> command: lists the stored runs, newest first. It only reads the file.</summary>
public static class HistoryCommand
{
    public const int ExitOk = CommandExit.Ok, ExitFailure = CommandExit.Failure, ExitUsage = CommandExit.Usage;

    /// <summary>Checks the filter's values; false with a one-line reason.</summary>
    public static bool TryMakeFilter(string? beat, int? tempo, string? since, out HistoryFilter filter, out string error)
    {
        // Values are checked in the order beat, tempo, since, and the first bad one ends the
        // check. After a false return the filter may be partly filled: a good beat with a bad
        // tempo leaves BeatName set.
        filter = new HistoryFilter();
        error = "";
        if (beat != null)
        {
            int index = ScoreOptions.ResolveBeat(beat);
            if (index < 0)
            {
                error = $"--beat: unknown beat {Quoted.Text(beat)} (a name from the beat list or an index from 0 to {Catalogues.UserBeatIndex})";
                return false;
            }
            // An index and a name end up as the same catalogue name, since the filter matches runs
            // by beat name.
            filter.BeatName = Catalogues.Beats()[index].Name;
        }
        if (tempo is int t)
        {
            if (t < ConstVariablesCollection.MIN_TEMPO || t > ConstVariablesCollection.MAX_TEMPO)
            {
                error = $"--tempo must be from {ConstVariablesCollection.MIN_TEMPO} to {ConstVariablesCollection.MAX_TEMPO}, not {t}";
                return false;
            }
            filter.Tempo = t;
        }
        if (since != null)
        {
            // The invariant culture keeps the user's calendar out of the parse. Outer spaces are
            // accepted, but a one-digit month or day is not.
            if (!DateOnly.TryParseExact(since.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                error = $"--since wants a date as YYYY-MM-DD, not {Quoted.Text(since)}";
                return false;
            }
            filter.Since = date;
        }
        return true;
    }

    /// <summary>
    /// Lists the runs of <paramref name="path"/>. The file is opened so that nothing is written
    /// or left beside it; JSON and CSV are written run by run as they are read.
    /// </summary>
    /// <param name="stdoutBytes">Standard output as a stream, when <paramref name="stdout"/> writes UTF-8 to it: JSON then goes there as bytes.</param>
    public static int Run(string path, HistoryFilter filter, HistoryFormat format, TextWriter stdout, TextWriter stderr, Stream? stdoutBytes = null)
    {
        // Set on the caller's filter before Read sees it; hits are asked for only when the format
        // is JSON.
        filter.WithHits = format == HistoryFormat.Json;
        string full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full);
        switch (kind)
        {
            case FileKind.Missing:
                stderr.WriteLine($"pulsedrill history: no runs yet ('{full}' does not exist).");
                // An empty listing still goes through the chosen format, and a missing file counts
                // as success.
                Write(Array.Empty<HistoryRun>(), format, stdout);
                return ExitOk;
            case FileKind.Regular:
                break;
            default:
                return CommandExit.Refuse(stderr, "history", $"'{full}' is not a regular file (it is {FileKinds.Describe(kind)}).");
        }
        if (HistoryDatabase.NotOursReason(full) is string other)
            return CommandExit.Refuse(stderr, "history", $"'{full}' is a SQLite database of another program, not a PulseDrill history ({other}).");
        // Filled while the rows are read, so its line can only be asked for after the listing is
        // finished.
        var leftOut = new RowsLeftOut();
        var output = new ChunkedTextWriter(stdout);
        try
        {
            using var db = HistoryDatabase.OpenReadOnly(full, out string? note);
            if (note != null) stderr.WriteLine("pulsedrill history: " + note);
            if (format == HistoryFormat.Json && stdoutBytes != null)
            {
                // Text already held by the writer must reach the stream before the bytes written
                // directly to it, or the two would come out in the wrong order.
                stdout.Flush();
                HistoryExport.WriteJson(db.Read(filter, leftOut), stdoutBytes);
            }
            else
            {
                Write(db.Read(filter, leftOut), format, output);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException)
        {
            // Reading can fail partway through a listing. What was gathered so far is passed on
            // before the message; a table has written nothing by then, as it collects its runs
            // first.
            output.Flush();
            stderr.WriteLine($"pulsedrill history: '{full}' cannot be read ({e.Message.TrimEnd('.')}).");
            return ExitFailure;
        }
        if (leftOut.Line(full) is string line) stderr.WriteLine("pulsedrill history: " + line);
        return ExitOk;
    }

    private static void Write(IEnumerable<HistoryRun> runs, HistoryFormat format, TextWriter stdout)
    {
        switch (format)
        {
            case HistoryFormat.Json:
                HistoryExport.WriteJson(runs, stdout);
                break;
            case HistoryFormat.Csv:
                HistoryExport.WriteCsv(runs, stdout);
                break;
            default:
                // The table is built from the whole list, unlike the other formats, and prints
                // nothing when there are no runs.
                var list = runs.ToList();
                if (list.Count > 0) stdout.Write(HistoryExport.Table(list));
                break;
        }
        // Run does not dispose its chunked writer, so without this flush the last partial chunk
        // would be lost.
        stdout.Flush();
    }
}
