/*
 * Turns the argument array into one run of the app or of a subcommand and gives back the process
 * exit code. Run takes score aside before any parsing, then builds the command tree, refuses on a
 * parse error and otherwise invokes the matched command. The root action copies the parsed values
 * into a single RunOptions object, lets Validate check it and fill in the window size and script,
 * and only then starts DesktopApp. The checks share one convention: null means acceptable, a
 * string is the reason, and the first reason ends the run.
 */
using System.CommandLine;
using System.Globalization;
using PulseDrill.Commands;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Desktop.Sensors;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>
/// The command line: the app itself with its options, and the subcommands <c>sounds</c>,
/// <c>export</c>, <c>score</c> and <c>sensor</c>. Arguments it cannot use give a one-line message
/// on standard error and exit code 2.
/// </summary>
public static class CommandLineInterface
{
    public const int UsageError = CommandExit.Usage;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // "score" reads its own arguments; a --prefs before it still applies.
        int first = 0;
        // Set only by a --prefs standing in front. With "--prefs f score x", first becomes 2 and
        // score receives just "x"; with "--prefs=f score x", first becomes 1. When the next word
        // is not score, both values are dropped and the parser reads the whole array, --prefs
        // included.
        string? prefs = null;
        if (args.Length >= 2 && args[0] == "--prefs") { prefs = args[1]; first = 2; }
        else if (args.Length >= 1 && args[0].StartsWith("--prefs=", StringComparison.Ordinal)) { prefs = args[0]["--prefs=".Length..]; first = 1; }
        if (args.Length > first && args[first] == "score") return ScoreCommandLine.Run(args[(first + 1)..], prefs, stdout, stderr);

        var root = BuildCommands(stdout, stderr, out var runOptions);
        // '@' starts a --click time, never a response file.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Parse errors are answered here instead of by Invoke, so the user gets one line and the
        // usage exit code. Only the first error is reported.
        if (parse.Errors.Count > 0)
        {
            // The command the parser had reached decides which help the message points to: a bad
            // tempo after export names 'pulsedrill export --help', a bad root option 'pulsedrill
            // --help'.
            var command = parse.CommandResult.Command;
            string help = command is RootCommand ? "pulsedrill --help" : $"pulsedrill {command.Name} --help";
            return CommandExit.Refuse(stderr, null, $"{Quoted.Plain(parse.Errors[0].Message, 400)} (see '{help}')");
        }
        // Routes what the library itself prints, such as help, to the caller's writers instead of
        // the console.
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        return parse.Invoke(config);
    }

    private static RootCommand BuildCommands(TextWriter stdout, TextWriter stderr, out RunOptions options)
    {
        // A lambda cannot capture an out parameter, so the root action captures this local;
        // options refers to the same object, which stays at its defaults until the action runs.
        var run = new RunOptions();
        options = run;

        var prefs = new Option<string>("--prefs") { Description = "Preferences file to use instead of the default one", HelpName = "FILE" };
        var screenshot = new Option<string>("--screenshot") { Description = "Run on virtual time, write a PNG of the window after the frames and exit", HelpName = "FILE.png" };
        // Stays null when not given, and RunOptions.FrameLimit then picks 30 frames on virtual
        // time or no limit in a real-time window.
        var frames = OptionKinds.WholeNumber("--frames", 1, int.MaxValue, $"Frames to run (default {RunOptions.DefaultScreenshotFrames} with --screenshot)");
        var window = new Option<string>("--window") { Description = "Window size in pixels (default: the last size you gave it, or 540x960 cut down to fit the screen)", HelpName = "WxH" };
        var skin = OptionKinds.WholeNumber("--skin", 1, 4, "Start with skin 1 to 4 (not stored until changed in the app)");
        // Values gather into one array whether the option is repeated or followed by several
        // values, so "--click A@1 B@2" gives two taps. Each is still raw text here; Validate
        // splits it.
        var click = new Option<string[]>("--click")
        {
            Description = "Tap the centre of the object with this name at this time",
            HelpName = "NAME@SECONDS",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var key = new Option<string[]>("--key")
        {
            Description = "Press a key (Space, Enter, Escape, A, 1, ...) at this time",
            HelpName = "KEY@SECONDS",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var bench = OptionKinds.WholeNumber("--bench-frames", 1, int.MaxValue, "After the frames, time this many more frames (update + draw) and print mean and median");
        var verbose = new Option<bool>("--verbose") { Description = "Also show the graphics and sound libraries' own log lines on standard error" };
        var listObjects = new Option<bool>("--list-objects") { Description = "Print the names and paths of the objects --click can tap, and exit" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Start with autoplay on: a challenge's notes are pressed as they reach the hit circle (key A in Idle switches it)" };
        var history = HistoryCommandLine.HistoryOption("Practice history file to use instead of the default one");
        var inputLog = new Option<string>("--input-log") { Description = "Write a CSV line per key or pointer press: its time (host clock and system monotonic clock) and which fixed step handled it", HelpName = "FILE.csv" };
        var frameTimes = new Option<string>("--frame-times") { Description = "On virtual time, write a CSV line per drawn frame: its number, its time, update + render and present in ms", HelpName = "FILE.csv" };
        var external = new Option<string>("--external") { Description = "Take hits from the external source: the microphone (a PulseAudio source), MIDI input ports (one by name) or a controller's motion sensor; the choice is stored", HelpName = "mic[:SOURCE]|midi[:PORT]|controller" };
        var output = new Option<string>("--output") { Description = "Sound output to use first: PipeWire's graph, PulseAudio, a JACK server or raylib's audio stream (default auto: PipeWire where it runs with its JACK library, else PulseAudio where a server answers, else JACK where a server runs, else raylib)", HelpName = "auto|pipewire|pulse|jack|raylib" };
        var stats = new Option<string>("--stats") { Description = "At exit, write frame times, memory collections and allocation during challenges, audio underruns and input stamping as JSON", HelpName = "FILE.json" };

        var root = new RootCommand("PulseDrill: a rhythm trainer. Without a subcommand the app opens its window.");
        // The parser knows only the options in this array, so a new one has to be added here as
        // well as read in the action below.
        foreach (var o in new Option[] { prefs, screenshot, frames, window, skin, click, key, bench, inputLog, frameTimes, stats, autoplay, external, output, listObjects, verbose, history }) root.Options.Add(o);
        // --version prints the same version as the window's label (the library's build version), not the entry assembly's.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion(stdout);
        root.SetAction(p =>
        {
            // Comes before the copying and checking, so listing ignores the values of the other
            // options.
            if (p.GetValue(listObjects)) return ListObjects(stdout);
            run.PreferencesPath = p.GetValue(prefs);
            run.Screenshot = p.GetValue(screenshot);
            run.Frames = p.GetValue(frames);
            run.Skin = p.GetValue(skin);
            run.BenchFrames = p.GetValue(bench);
            run.InputLog = p.GetValue(inputLog);
            run.StatsPath = p.GetValue(stats);
            run.FrameTimesPath = p.GetValue(frameTimes);
            run.HistoryPath = p.GetValue(history);
            run.Verbose = p.GetValue(verbose);
            run.Autoplay = p.GetValue(autoplay);
            // The order matters: CheckClickTargets reads the script that Validate fills, and
            // thanks to ?? it builds its scene only when Validate found nothing wrong.
            string? error = Validate(run, p.GetValue(window), p.GetValue(click), p.GetValue(key)) ?? CheckClickTargets(run);
            // ParseExternal and ParseOutput write into run even when they refuse a value, which
            // does no harm because an error keeps the app from starting.
            if (error == null && p.GetValue(external) is { } ext) error = OptionValues.ParseExternal(ext, run);
            if (error == null && p.GetValue(output) is { } o) error = OptionValues.ParseOutput(o, run);
            if (error != null)
            {
                return CommandExit.Refuse(stderr, null, error);
            }
            return DesktopApp.Run(run, stdout, stderr);
        });

        root.Subcommands.Add(SoundsCommandLine.Build(stdout, stderr));

        root.Subcommands.Add(SensorCommandLine.Build(stdout, stderr));

        // Export gets the same prefs object as the root, and its action reads the value through
        // it.
        root.Subcommands.Add(ExportCommandLine.Build(prefs, stdout, stderr));
        root.Subcommands.Add(HistoryCommandLine.Build(stdout, stderr));
        // Run normally hands score over before the parser sees it, so this entry carries no
        // options or action and serves to show the name in the help.
        var score = new Command("score", "Score a list of tap times as a challenge would (see 'pulsedrill score --help')");
        root.Subcommands.Add(score);
        return root;
    }

    /// <summary>
    /// Checks the values already copied into run and adds the window size and the scripted actions.
    /// It appends to run.Script, so a second call on the same object would double the script.
    /// </summary>
    internal static string? Validate(RunOptions run, string? window, string[]? clicks, string[]? keys)
    {
        if (window != null)
        {
            // Width and Height are overwritten even on failure (with 0 for "abc"), so run must not
            // be used after a refusal. WindowGiven is set only once the size is accepted.
            if (!OptionValues.TryParseWindowSize(window, out run.Width, out run.Height, out var e)) return e;
            run.WindowGiven = true;
        }
        if (run.Screenshot != null)
        {
            if (!run.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot wants a .png file name, not {Quoted.Text(run.Screenshot)}";
            // This check creates and removes a probe file in the target folder, so the cheaper
            // extension test goes first.
            if (OptionValues.CheckOutputFile("--screenshot", run.Screenshot) is { } e) return e;
        }
        if (run.InputLog != null && OptionValues.CheckOutputFile("--input-log", run.InputLog) is { } logError) return logError;
        // Stricter than the check for the logs: the statistics replace whatever stands at the
        // path, so a device node or FIFO there is refused.
        if (run.StatsPath != null && OptionValues.CheckReplaceableFile("--stats", run.StatsPath) is { } statsError) return statsError;
        // VirtualTime is derived from Screenshot and BenchFrames, so both must be set before this
        // test. --frames alone does not count as virtual time.
        if (run.FrameTimesPath != null && !run.VirtualTime) return "--frame-times goes with --screenshot or --bench-frames (frames on virtual time)";
        if (run.FrameTimesPath != null && OptionValues.CheckOutputFile("--frame-times", run.FrameTimesPath) is { } timesError) return timesError;
        if (run.PreferencesPath != null && PreferenceFile.CheckNamed(run.PreferencesPath) is string prefsError) return prefsError;
        // Only a folder is refused; a path where nothing exists yet passes.
        if (run.HistoryPath != null && Directory.Exists(run.HistoryPath)) return $"--history wants a file, but '{run.HistoryPath}' is a folder";
        foreach (var c in clicks ?? Array.Empty<string>())
        {
            if (!OptionValues.TryParseClick(c, out var a, out var e)) return e;
            run.Script.Add(a);
        }
        foreach (var k in keys ?? Array.Empty<string>())
        {
            if (!OptionValues.TryParseKey(k, out var a, out var e)) return e;
            run.Script.Add(a);
        }
        // Clicks and keys were appended as two separate runs. Sorting merges them by time: clicks
        // at 3 and 1 with a key at 2 become 1, 2, 3.
        run.Script.Sort((a, b) => a.Time.CompareTo(b.Time));
        return null;
    }

    /// <summary>Refuses a --click whose object the app's scene does not have, before any window opens.</summary>
    private static string? CheckClickTargets(RunOptions run)
    {
        // Building and starting the scene is needless work for a script of key presses or an empty
        // one.
        if (!run.Script.Any(a => a.IsClick)) return null;
        string error = ClickTargets.OfStartedScene().Check(run.Script);
        // Check reports success as an empty string; turning it into null fits the ?? chain in the
        // root action.
        return error.Length > 0 ? error : null;
    }

    /// <summary>
    /// GroupBy yields groups in order of first appearance, so the listing keeps the hierarchy order
    /// of Clickable.
    /// </summary>
    private static int ListObjects(TextWriter stdout)
    {
        // Rows of a list share one path; a click on it taps the first one shown.
        foreach (var g in ClickTargets.OfStartedScene().Clickable().GroupBy(o => o.Path))
        {
            // Twelve objects on one path print as a single line ending in "(12 rows)"; a path with
            // one object gets no suffix.
            string more = g.Count() > 1 ? $"  ({g.Count()} rows)" : "";
            stdout.WriteLine($"{g.First().Name,-26} {g.Key}{more}");
        }
        return 0;
    }

    /// <summary>
    /// Replaces the library's own --version action and runs instead of the root action, so no
    /// window opens.
    /// </summary>
    private sealed class PrintVersion(TextWriter stdout) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            stdout.WriteLine(PulseDrill.Settings.GlobalVariables.BuildVersion);
            return 0;
        }
    }

    /// <summary>
    /// Null stands for both a missing and an unknown value, so a caller that must tell them apart
    /// tests for null first, as the export options do. Case and surrounding blanks are ignored: "
    /// ON " gives true.
    /// </summary>
    internal static bool? ParseOnOff(string? v) => v?.Trim().ToLowerInvariant() switch
    {
        "on" or "1" or "true" or "yes" => true,
        "off" or "0" or "false" or "no" => false,
        _ => null,
    };
}
