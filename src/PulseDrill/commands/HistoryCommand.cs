/*
 * Checks the filter values given to the history command, then queries the run database and prints
 * the result as a table, JSON or CSV. TryMakeFilter turns the raw values into a HistoryFilter,
 * which Run takes together with the database path. Listings go to stdout and messages to stderr,
 * so piped output holds only data.
 */
using PulseDrill.History;
using PulseDrill.Platform;
using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Commands;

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
        filter = new HistoryFilter();
        error = "";
        if (beat != null)
        {
            // Accepts a name or an index; a negative result means that neither matched.
            int index = ScoreOptions.ResolveBeat(beat);
            if (index < 0)
            {
                error = $"--beat: unknown beat '{beat}' (a name from the beat list or an index from 0 to {Catalogues.UserBeatIndex})";
                return false;
            }
            // Stores the catalogue's own name, so an index and a name for the same beat give the
            // same filter.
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
            // The format is exact whatever the user's culture: 2024-03-05 passes, even with spaces
            // around it, but 2024-3-5 is refused.
            if (!DateOnly.TryParseExact(since.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                error = $"--since wants a date as YYYY-MM-DD, not '{since}'";
                return false;
            }
            filter.Since = date;
        }
        return true;
    }

    public static int Run(string path, HistoryFilter filter, HistoryFormat format, TextWriter stdout, TextWriter stderr)
    {
        // Sets the flag on the caller's own filter object, overwriting whatever it held; only JSON
        // asks for the hits.
        filter.WithHits = format == HistoryFormat.Json;
        List<HistoryRun> runs;
        string full = Path.GetFullPath(path);
        // The kind is checked before opening, so a folder or device is refused with the usage code
        // and never reaches the database.
        switch (FileKinds.Of(full))
        {
            case FileKind.Missing:
                stderr.WriteLine($"pulsedrill history: no runs yet ('{full}' does not exist).");
                // A missing file counts as an empty history: the note goes to stderr, the chosen
                // export still runs, and the exit code is Ok.
                runs = new List<HistoryRun>();
                break;
            case FileKind.Regular:
                try
                {
                    using var db = HistoryDatabase.OpenReadOnly(full);
                    runs = db.Query(filter);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidCastException or FormatException or InvalidOperationException)
                {
                    // The message's own full stop is trimmed because the sentence adds one after
                    // the bracket.
                    stderr.WriteLine($"pulsedrill history: '{full}' cannot be read ({e.Message.TrimEnd('.')}).");
                    return ExitFailure;
                }
                break;
            default:
                return CommandExit.Refuse(stderr, "history", $"'{full}' is not a regular file.");
        }
        // With no runs the table prints nothing at all, while JSON and CSV still go through their
        // exporters with an empty list.
        stdout.Write(format switch
        {
            HistoryFormat.Json => HistoryExport.Json(runs),
            HistoryFormat.Csv => HistoryExport.Csv(runs),
            _ => runs.Count == 0 ? "" : HistoryExport.Table(runs),
        });
        return ExitOk;
    }
}
