/*
 * Takes --prefs out of the arguments, then answers a help request, refuses bad input, or passes
 * the parsed options and a settings path to ScoreCommand. The settings file is checked before the
 * score options, and the first failure ends the run with the code from CommandExit.Refuse.
 */
using PulseDrill.Commands;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>The <c>score</c> subcommand: tap times scored as a challenge would; it reads its own arguments.</summary>
internal static class ScoreCommandLine
{
    public static int Run(string[] args, string? prefs, TextWriter stdout, TextWriter stderr)
    {
        // The score command's own parser knows nothing of --prefs: take it out here.
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--prefs")
            {
                if (i + 1 >= args.Length)
                {
                    return CommandExit.Refuse(stderr, "score", "--prefs needs a file");
                }
                // Stepping i past the value keeps it out of rest: "--prefs a.json x" leaves only
                // x. A later --prefs replaces an earlier one and the caller's value.
                prefs = args[++i];
            }
            else if (args[i].StartsWith("--prefs=", StringComparison.Ordinal)) prefs = args[i]["--prefs=".Length..];
            else rest.Add(args[i]);
        }
        // Tested after the stripping, so "--prefs a.json --help" still prints help, without a.json
        // being checked.
        if (rest.Count == 1 && rest[0] is "--help" or "-h" or "-?")
        {
            stdout.WriteLine(PulseDrill.Commands.ScoreOptions.Usage);
            stdout.WriteLine("  --prefs FILE: settings file to read (never written); default: the app's settings");
            return 0;
        }
        if (prefs != null && PreferenceFile.CheckNamed(prefs) is string prefsError)
        {
            return CommandExit.Refuse(stderr, "score", prefsError);
        }
        if (!PulseDrill.Commands.ScoreOptions.TryParse(rest, out var options, out var error))
        {
            return CommandExit.Refuse(stderr, "score", $"{error} {PulseDrill.Commands.ScoreOptions.SeeHelp}");
        }
        options.PreferencesPath = prefs ?? JsonFilePreferenceStore.DefaultPath();
        return PulseDrill.Commands.ScoreCommand.Run(options, stdout, stderr);
    }
}
