using System.CommandLine;
using System.Globalization;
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
    public const int UsageError = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // "score" reads its own arguments; a --prefs before it still applies.
        int first = 0;
        string? prefs = null;
        if (args.Length >= 2 && args[0] == "--prefs") { prefs = args[1]; first = 2; }
        else if (args.Length >= 1 && args[0].StartsWith("--prefs=", StringComparison.Ordinal)) { prefs = args[0]["--prefs=".Length..]; first = 1; }
        if (args.Length > first && args[first] == "score") return RunScore(args[(first + 1)..], prefs, stdout, stderr);

        var root = BuildCommands(stdout, stderr, out var runOptions);
        // '@' starts a --click time, never a response file.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parse.Errors.Count > 0)
        {
            var command = parse.CommandResult.Command;
            string help = command is RootCommand ? "pulsedrill --help" : $"pulsedrill {command.Name} --help";
            stderr.WriteLine($"pulsedrill: {parse.Errors[0].Message} (see '{help}')");
            return UsageError;
        }
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        return parse.Invoke(config);
    }

    private static RootCommand BuildCommands(TextWriter stdout, TextWriter stderr, out RunOptions options)
    {
        var run = new RunOptions();
        options = run;

        var prefs = new Option<string>("--prefs") { Description = "Preferences file to use instead of the default one", HelpName = "FILE" };
        var screenshot = new Option<string>("--screenshot") { Description = "Run on virtual time, write a PNG of the window after the frames and exit", HelpName = "FILE.png" };
        var frames = OptionKinds.WholeNumber("--frames", 1, int.MaxValue, $"Frames to run (default {RunOptions.DefaultScreenshotFrames} with --screenshot)");
        var window = new Option<string>("--window") { Description = "Window size in pixels (default 540x960)", HelpName = "WxH" };
        var skin = OptionKinds.WholeNumber("--skin", 1, 4, "Start with skin 1 to 4 (not stored until changed in the app)");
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
        var stats = new Option<string>("--stats") { Description = "At exit, write frame times, memory collections and allocation during challenges, audio underruns and input stamping as JSON", HelpName = "FILE.json" };

        var root = new RootCommand("PulseDrill: a rhythm trainer. Without a subcommand the app opens its window.");
        foreach (var o in new Option[] { prefs, screenshot, frames, window, skin, click, key, bench, inputLog, stats, autoplay, listObjects, verbose, history }) root.Options.Add(o);
        // --version prints the same version as the window's label (the library's build version), not the entry assembly's.
        foreach (var v in root.Options.OfType<VersionOption>()) v.Action = new PrintVersion(stdout);
        root.SetAction(p =>
        {
            if (p.GetValue(listObjects)) return ListObjects(stdout);
            run.PreferencesPath = p.GetValue(prefs);
            run.Screenshot = p.GetValue(screenshot);
            run.Frames = p.GetValue(frames);
            run.Skin = p.GetValue(skin);
            run.BenchFrames = p.GetValue(bench);
            run.InputLog = p.GetValue(inputLog);
            run.StatsPath = p.GetValue(stats);
            run.HistoryPath = p.GetValue(history);
            run.Verbose = p.GetValue(verbose);
            run.Autoplay = p.GetValue(autoplay);
            string? error = Validate(run, p.GetValue(window), p.GetValue(click), p.GetValue(key)) ?? CheckClickTargets(run);
            if (error != null)
            {
                stderr.WriteLine($"pulsedrill: {error}");
                return UsageError;
            }
            return DesktopApp.Run(run, stdout, stderr);
        });

        var outDir = new Option<string>("--out") { Description = "Folder to write the WAV files to", HelpName = "DIR", Required = true };
        var sounds = new Command("sounds", "Write every built-in sound as a WAV file (a starting point for a sound pack)");
        sounds.Options.Add(outDir);
        sounds.SetAction(p => RunSounds(p.GetValue(outDir)!, stdout, stderr));
        root.Subcommands.Add(sounds);

        var record = new Option<string>("--record") { Description = "CSV file to record to", HelpName = "FILE.csv", Required = true };
        var seconds = OptionKinds.Seconds("--seconds", 0, false, SensorRecorder.MaxSeconds, "How long to record");
        seconds.Required = true;
        var sensor = new Command("sensor", "Record the accelerometer of a connected game controller (time, x, y, z in g every 5 ms)");
        sensor.Options.Add(record);
        sensor.Options.Add(seconds);
        sensor.SetAction(p => SensorRecorder.Run(p.GetValue(record)!, p.GetValue(seconds)!.Value, stdout, stderr));
        root.Subcommands.Add(sensor);

        root.Subcommands.Add(BuildExport(prefs, stdout, stderr));
        root.Subcommands.Add(HistoryCommandLine.Build(stdout, stderr));
        var score = new Command("score", "Score a list of tap times as a challenge would (see 'pulsedrill score --help')");
        root.Subcommands.Add(score);
        return root;
    }

    internal static string? Validate(RunOptions run, string? window, string[]? clicks, string[]? keys)
    {
        if (window != null)
        {
            if (!OptionValues.TryParseWindowSize(window, out run.Width, out run.Height, out var e)) return e;
        }
        if (run.Screenshot != null)
        {
            if (!run.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot wants a .png file name, not '{run.Screenshot}'";
            if (OptionValues.CheckOutputFile("--screenshot", run.Screenshot) is { } e) return e;
        }
        if (run.InputLog != null && OptionValues.CheckOutputFile("--input-log", run.InputLog) is { } logError) return logError;
        if (run.StatsPath != null && OptionValues.CheckReplaceableFile("--stats", run.StatsPath) is { } statsError) return statsError;
        if (run.PreferencesPath != null && PreferenceFile.CheckNamed(run.PreferencesPath) is string prefsError) return prefsError;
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
        run.Script.Sort((a, b) => a.Time.CompareTo(b.Time));
        return null;
    }

    /// <summary>Refuses a --click whose object the app's scene does not have, before any window opens.</summary>
    private static string? CheckClickTargets(RunOptions run)
    {
        if (!run.Script.Any(a => a.IsClick)) return null;
        string error = ClickTargets.OfStartedScene().Check(run.Script);
        return error.Length > 0 ? error : null;
    }

    private static int ListObjects(TextWriter stdout)
    {
        // Rows of a list share one path; a click on it taps the first one shown.
        foreach (var g in ClickTargets.OfStartedScene().Clickable().GroupBy(o => o.Path))
        {
            string more = g.Count() > 1 ? $"  ({g.Count()} rows)" : "";
            stdout.WriteLine($"{g.First().Name,-26} {g.Key}{more}");
        }
        return 0;
    }

    private static int RunSounds(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (File.Exists(dir))
        {
            stderr.WriteLine($"pulsedrill sounds: '{dir}' is a file, not a folder");
            return UsageError;
        }
        try
        {
            var written = PulseDrill.Sounds.SoundExport.WriteAll(dir);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {written.Count} sounds to {Path.GetFullPath(dir)}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulsedrill sounds: cannot write to '{dir}': {e.Message}");
            return UsageError;
        }
    }

    private static Command BuildExport(Option<string> prefs, TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string>("--out") { Description = "WAV file to write (48 kHz stereo)", HelpName = "FILE.wav", Required = true };
        var seconds = OptionKinds.Seconds("--seconds", 0, false, PulseDrill.Engine.PracticeExport.MaxSeconds, "Length of the track (default 30)");
        var beat = new Option<string>("--beat") { Description = "Beat by name or index (default: the stored setting)", HelpName = "NAME|INDEX" };
        var tempo = OptionKinds.WholeNumber("--tempo", PulseDrill.Settings.ConstVariablesCollection.MIN_TEMPO, PulseDrill.Settings.ConstVariablesCollection.MAX_TEMPO,
            "Tempo in beats per minute", "BPM", "beats per minute");
        var metronome = OnOff("--metronome", "Metronome on or off");
        var reference = OnOff("--reference", "Reference rhythm on or off");
        var refSound = new Option<string>("--reference-sound") { Description = "Reference sound by name or index", HelpName = "NAME" };
        var metroSound = new Option<string>("--metronome-sound") { Description = "Metronome sound by name or index", HelpName = "NAME" };
        var ramp = new Option<string>("--ramp") { Description = "Tempo ramp: from START to END BPM by STEP every BARS bars, or off", HelpName = "START:END:STEP:BARS" };
        var rampLoop = OnOff("--ramp-loop", "At the end tempo start the ramp over (on) or stay there (off)");
        var mute = new Option<string>("--mute") { Description = "Play PLAY bars, then MUTE bars without the metronome, or off", HelpName = "PLAY:MUTE" };
        var muteReference = OnOff("--mute-reference", "Silence the reference rhythm in the muted bars too");
        var export = new Command("export", "Render the looping practice of a beat to a WAV file (settings not given come from the stored ones)");
        foreach (var o in new Option[] { output, seconds, beat, tempo, metronome, reference, refSound, metroSound, ramp, rampLoop, mute, muteReference, prefs }) export.Options.Add(o);
        export.SetAction(p =>
        {
            if (p.GetValue(prefs) is string named && PreferenceFile.CheckNamed(named) is string prefsError)
            {
                stderr.WriteLine($"pulsedrill export: {prefsError}");
                return UsageError;
            }
            var options = new PulseDrill.Engine.ExportOptions
            {
                OutputPath = p.GetValue(output)!,
                Seconds = p.GetValue(seconds) ?? 30,
                Beat = p.GetValue(beat),
                Tempo = p.GetValue(tempo),
                Metronome = ParseOnOff(p.GetValue(metronome)),
                Reference = ParseOnOff(p.GetValue(reference)),
                ReferenceSound = p.GetValue(refSound),
                MetronomeSound = p.GetValue(metroSound),
                Ramp = p.GetValue(ramp),
                RampLoop = ParseOnOff(p.GetValue(rampLoop)),
                Mute = p.GetValue(mute),
                MuteReference = ParseOnOff(p.GetValue(muteReference)),
                PreferencesPath = p.GetValue(prefs) ?? JsonFilePreferenceStore.DefaultPath(),
                Clips = new PulseDrill.Platform.Audio.ClipLibrary(PulseDrill.Sounds.SoundBank.BuiltIns, null, PulseDrill.Engine.PracticeExport.SampleRate, new Audio.DesktopClipDecoder(), stderr),
            };
            return PulseDrill.Engine.PracticeExport.Run(options, stdout, stderr);
        });
        return export;
    }

    private static Option<string> OnOff(string name, string description)
    {
        var o = new Option<string>(name) { Description = description, HelpName = "on|off" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v != null && ParseOnOff(v) == null) r.AddError($"{name} wants on or off, not '{v}'");
        });
        return o;
    }

    private sealed class PrintVersion(TextWriter stdout) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            stdout.WriteLine(PulseDrill.Settings.GlobalVariables.BuildVersion);
            return 0;
        }
    }

    internal static bool? ParseOnOff(string? v) => v?.Trim().ToLowerInvariant() switch
    {
        "on" or "1" or "true" or "yes" => true,
        "off" or "0" or "false" or "no" => false,
        _ => null,
    };

    private static int RunScore(string[] args, string? prefs, TextWriter stdout, TextWriter stderr)
    {
        // The score command's own parser knows nothing of --prefs: take it out here.
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--prefs")
            {
                if (i + 1 >= args.Length)
                {
                    stderr.WriteLine("pulsedrill score: --prefs needs a file");
                    return UsageError;
                }
                prefs = args[++i];
            }
            else if (args[i].StartsWith("--prefs=", StringComparison.Ordinal)) prefs = args[i]["--prefs=".Length..];
            else rest.Add(args[i]);
        }
        if (rest.Count == 1 && rest[0] is "--help" or "-h" or "-?")
        {
            stdout.WriteLine(PulseDrill.Result.ScoreOptions.Usage);
            stdout.WriteLine("  --prefs FILE: settings file to read (never written); default: the app's settings");
            return 0;
        }
        if (prefs != null && PreferenceFile.CheckNamed(prefs) is string prefsError)
        {
            stderr.WriteLine($"pulsedrill score: {prefsError}");
            return UsageError;
        }
        if (!PulseDrill.Result.ScoreOptions.TryParse(rest, out var options, out var error))
        {
            stderr.WriteLine($"pulsedrill score: {error} {PulseDrill.Result.ScoreOptions.SeeHelp}");
            return UsageError;
        }
        options.PreferencesPath = prefs ?? JsonFilePreferenceStore.DefaultPath();
        return PulseDrill.Result.ScoreCommand.Run(options, stdout, stderr);
    }
}
