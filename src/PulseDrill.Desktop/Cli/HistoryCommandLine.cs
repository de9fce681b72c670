/*
 * Declares the history subcommand and hands the stored runs to HistoryCommand.Run for printing.
 * Its action refuses contradictory formats, builds the filter, settles the file path and chooses
 * where the bytes go, in that order, so a refused argument never gets as far as reading the
 * history.
 */
using System.CommandLine;
using PulseDrill.Commands;
using PulseDrill.History;

namespace PulseDrill.Desktop.Cli;

/// <summary>The <c>history</c> subcommand: the stored runs, newest first, as a table, JSON or CSV.</summary>
internal static class HistoryCommandLine
{
    /// <summary>
    /// Makes a new option on each call: the app's root command and this subcommand each hold their
    /// own, with different descriptions.
    /// </summary>
    public static Option<string> HistoryOption(string description) =>
        new("--history") { Description = description, HelpName = "FILE" };

    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var beat = new Option<string>("--beat") { Description = "Only runs of this beat (name or index)", HelpName = "NAME|INDEX" };
        var tempo = OptionKinds.WholeNumber("--tempo", PulseDrill.Settings.ConstVariablesCollection.MIN_TEMPO, PulseDrill.Settings.ConstVariablesCollection.MAX_TEMPO,
            "Only runs at this tempo", "BPM", "beats per minute");
        var since = new Option<string>("--since") { Description = "Only runs played on or after this local date", HelpName = "YYYY-MM-DD" };
        var json = new Option<bool>("--json") { Description = "One JSON array (with each run's hits)" };
        var csv = new Option<bool>("--csv") { Description = "CSV for spreadsheets: a header row, one line a run" };
        var history = HistoryOption("History file to read (default: $XDG_DATA_HOME/pulsedrill/history.db)");
        var command = new Command("history", "List the stored practice runs, newest first (the file is only read)");
        foreach (var o in new Option[] { beat, tempo, since, json, csv, history }) command.Options.Add(o);
        command.SetAction(p =>
        {
            // Each flag alone selects a format, so both together are refused instead of letting
            // one win silently.
            if (p.GetValue(json) && p.GetValue(csv))
            {
                return CommandExit.Refuse(stderr, "history", "choose one of --json and --csv");
            }
            // On failure error holds the reason and filter is not used.
            if (!HistoryCommand.TryMakeFilter(p.GetValue(beat), p.GetValue(tempo), p.GetValue(since), out var filter, out var error))
            {
                return CommandExit.Refuse(stderr, "history", error);
            }
            var format = p.GetValue(json) ? HistoryFormat.Json : p.GetValue(csv) ? HistoryFormat.Csv : HistoryFormat.Table;
            string? path = p.GetValue(history);
            // Null means the option was not given and leads to the default file, whereas a blank
            // name is refused.
            if (path != null && path.Trim().Length == 0)
            {
                return CommandExit.Refuse(stderr, "history", "--history needs a file name");
            }
            // The console's writer turns text back into the UTF-8 it came from: a long listing goes to the stream itself.
            using var bytes = ReferenceEquals(stdout, Console.Out) && Console.OutputEncoding.CodePage == 65001 ? Console.OpenStandardOutput() : null;
            // bytes is null unless stdout is the console's own writer and its encoding is UTF-8
            // (code page 65001), so a writer passed in by a caller still receives the listing. The
            // stream is disposed after Run returns.
            return HistoryCommand.Run(path ?? HistoryDatabase.DefaultPath(), filter, format, stdout, stderr, bytes);
        });
        return command;
    }
}
