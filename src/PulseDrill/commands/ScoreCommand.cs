using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Commands;

/// <summary>
/// Scores a list of taps without a window or a scene: one challenge of the run model
/// (<see cref="ChallengeRun"/>) with a copy of the user's settings, the pad pressed at each tap
/// time, and the result the app's result popup shows for such a run.
/// </summary>
public static partial class ScoreCommand
{
    public const int ExitOk = CommandExit.Ok;
    public const int ExitFailure = CommandExit.Failure;
    public const int ExitUsage = CommandExit.Usage;

    /// <summary>Integer settings copied from the user's store (a store that cannot list its keys).</summary>
    private static readonly string[] IntKeys =
    {
        "ReferenceOnOff", "PadOrExternal", "Tempo", "Duration", "Beat", "MetronomeOnOff", "MetronomeSoundType",
        "EffectSoundType", "ReferenceSoundType", "InputLevel", "InputOffLevel", "SkinType", "HighScore",
        "Tempo30Deviation", "Tempo240Deviation", "EffectVolume", "MetronomeVolume", "ReferenceVolume",
    };

    private static readonly string[] StringKeys = { "UserSequence" };

    /// <summary>The outcome of one scored run.</summary>
    public sealed record Outcome(ScoreBreakdown Score, int Notes, int PairedNotes, int ScoredHits, int IgnoredTaps)
    {
        /// <summary>The run as the result popup holds it, and the timing of its scored hits.</summary>
        public RunRecord? Record { get; init; }
        public TimingFigures? Timing { get; init; }
        public OffsetSuggestion? Suggestion { get; init; }
        /// <summary>How each scored hit was judged, as the score page counts them.</summary>
        public Judgements? Judgements { get; init; }
        /// <summary>The run as the practice history keeps it.</summary>
        public History.HistoryRun? Run { get; init; }
    }

    /// <summary>Parses the arguments after "score" and runs it.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, IPreferenceStore? preferences = null)
    {
        if (!ScoreOptions.TryParse(args, out var o, out var error))
        {
            return CommandExit.Refuse(stderr, "score", $"{error} {ScoreOptions.SeeHelp}");
        }
        o.Preferences ??= preferences;
        return Run(o, stdout, stderr);
    }

    public static int Run(ScoreOptions o, TextWriter stdout, TextWriter stderr)
    {
        string invalid = o.Validate();
        if (invalid.Length > 0)
        {
            return CommandExit.Refuse(stderr, "score", $"{invalid} {ScoreOptions.SeeHelp}");
        }
        if (o.Record && History.RunRecording.Refusal(o) is string refusal) return CommandExit.Refuse(stderr, "score", refusal);
        if (!ReadTaps(o, stderr, out var taps)) return ExitUsage;
        // The run: the count-in and the challenge itself.
        double runSeconds = o.Duration + CountIn.Seconds(o.Tempo);
        long maxTaps = (long)Math.Ceiling(TapFile.MaxTapsPerSecond * runSeconds);
        if (taps.Count > maxTaps)
        {
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pulsedrill score: {taps.Count} taps are more than {TapFile.MaxTapsPerSecond} a second of the {runSeconds:0.##}-second run (at most {maxTaps})"));
            return ExitUsage;
        }

        Outcome outcome;
        try
        {
            var store = CopySettings(o, stderr);
            var (result, code, message) = Score(o, taps, store, stderr);
            if (result == null)
            {
                stderr.WriteLine($"pulsedrill score: {message}");
                return code;
            }
            outcome = result;
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"pulsedrill score: the run failed: {ex.Message}");
            return ExitFailure;
        }

        if (outcome.IgnoredTaps > 0)
            stderr.WriteLine($"pulsedrill score: warning: {outcome.IgnoredTaps} tap(s) fell before the challenge began or after it ended and were not scored.");
        stdout.Write(o.Json ? FormatJson(outcome) : FormatText(outcome));
        return o.Record ? History.RunRecording.Store(o, outcome, stderr) : ExitOk;
    }

    private static bool ReadTaps(ScoreOptions o, TextWriter stderr, out List<Tap> taps)
    {
        taps = new List<Tap>();
        string error;
        try
        {
            if (o.Taps == "-")
            {
                if (TapFile.TryRead(o.StandardInput ?? Console.In, "standard input", out taps, out error)) return true;
            }
            else if (Directory.Exists(o.Taps))
            {
                error = $"--taps wants a file, but '{o.Taps}' is a folder";
            }
            else if (FileKinds.Of(o.Taps) is FileKind.LinkLoop or FileKind.Socket)
            {
                error = $"--taps wants a file, but '{o.Taps}' is {FileKinds.Describe(FileKinds.Of(o.Taps))}";
            }
            else if (!File.Exists(o.Taps))
            {
                error = $"taps file '{o.Taps}' not found";
            }
            else if (new FileInfo(o.Taps) is { Length: > TapFile.MaxBytes } big && FileKinds.Of(o.Taps) == FileKind.Regular)
            {
                error = $"taps file '{o.Taps}' is larger than a tap file can be ({big.Length} bytes; at most {TapFile.MaxLines} lines of {TapFile.MaxLineLength} characters)";
            }
            else
            {
                using var reader = new StreamReader(o.Taps);
                if (TapFile.TryRead(reader, $"taps file '{o.Taps}'", out taps, out error)) return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read taps file '{o.Taps}': {ex.Message}";
        }
        stderr.WriteLine($"pulsedrill score: {error}");
        return false;
    }

    /// <summary>A private copy of the user's settings; the run may change it, the user's store never sees it.</summary>
    private static MemoryPreferenceStore CopySettings(ScoreOptions o, TextWriter stderr) =>
        MemoryPreferenceStore.ForCommand(o.Preferences, o.PreferencesPath, stderr, "pulsedrill score: ", (IntKeys, StringKeys));

    /// <summary>
    /// Where the command's run stands on the host clock: the first fixed step at 1/60 s and the
    /// challenge entered at step 1, where a headless start of the app has always put it, so that
    /// each tap's time, and with it the rounding of its timing, is what it always was.
    /// </summary>
    public static readonly StepClock RunClock = new(1.0 / 60);
    public const long EntryStep = 1;

    /// <summary>Runs one challenge of the model with the taps, on a private copy of the settings, and returns its result.</summary>
    public static (Outcome? Outcome, int ExitCode, string Message) Score(ScoreOptions o, IReadOnlyList<Tap> taps, MemoryPreferenceStore store, TextWriter log)
    {
        // The run's own settings, read from the private copy: nothing process-wide changes.
        var settings = new AppSettings(store, log);
        settings.InitVariables();
        string userText = store.GetString(UserBeatInputField.PreferenceKey, UserBeatInputField.DefaultText);

        int beatIndex = ScoreOptions.ResolveBeat(o.Beat);
        var beat = Catalogues.Beat(beatIndex, userText);
        if (beat == null)
            return (null, ExitUsage, $"the stored user beat {Quoted.Text(userText)} cannot be used ({Quoted.Plain(UserBeatInputField.Problem(userText), 160)}), so beat {beatIndex} cannot be scored");

        var latency = new double[(int)InputKind.MAX_INPUT_KIND];
        foreach (var kind in InputLatency.Kinds) latency[(int)kind] = settings.Latency.Seconds(kind);
        var options = new ChallengeOptions
        {
            Tempo = o.Tempo,
            Duration = o.Duration,
            Metronome = o.Metronome ?? settings.MetronomeOnOff == 1,
            Reference = o.Reference ?? settings.ReferenceOnOff == 1,
            Tempo30Deviation = o.Tempo30Offset is { } t30 ? t30 / 1000f : settings.Tempo30Deviation,
            Tempo240Deviation = o.Tempo240Offset is { } t240 ? t240 / 1000f : settings.Tempo240Deviation,
            InputLatency = latency,
        };
        var run = new ChallengeRun(beat, options, taps.Count);
        // A tap is handed in as a live press of that time would be: before the first step at or after it.
        double start = RunClock.StepTime(EntryStep + run.RunStartCount);
        int ignored = run.Play(taps.Select(t => new RunInput(start + t.Seconds, t.Pad ?? o.Pad, InputKind.Keyboard, t.Velocity)), RunClock, EntryStep);
        var result = run.Result();

        var sounds = Catalogues.Sounds();
        SoundType Sound(int index) => sounds[Math.Clamp(index, 0, sounds.Count - 1)];
        var setup = new History.RunSetup
        {
            BeatIndex = beatIndex,
            Beat = beat,
            UserBeat = beatIndex == Catalogues.UserBeatIndex ? userText : null,
            Tempo = o.Tempo,
            Duration = o.Duration,
            MetronomeOn = options.Metronome,
            ReferenceOn = options.Reference,
            Input = InputSource.Pad,
            ReferenceSound = Sound(settings.ReferenceSoundType).Name,
            ReferenceVolume = (int)settings.ReferenceVolume,
            MetronomeSound = Sound(settings.MetronomeSoundType).Name,
            MetronomeVolume = (int)settings.MetronomeVolume,
            HitSound = Sound(settings.EffectSoundType).Name,
            HitVolume = (int)settings.EffectVolume,
            Tempo30Offset = options.Tempo30Deviation,
            Tempo240Offset = options.Tempo240Deviation,
        };
        var record = result.Record;
        bool best = result.IsNewBest(settings.HighScore);
        var entry = setup.Entry((o.Clock ?? TimeProvider.System).GetLocalNow(), o.Duration, record, result.Pairing, best);
        entry.Hits = History.RunTiming.Hits(record, result.Pairing, result.Timing);
        entry.Timing = History.RunTimingSummary.Of(result.Timing);

        var p = result.Pairing;
        return (new Outcome(result.Score, p.NoteCount, p.PairedNotes, p.ScoredHits, ignored)
        {
            Record = record,
            Timing = result.Timing,
            Suggestion = result.Suggestion,
            Judgements = result.Judgements,
            Run = entry,
        }, ExitOk, "");
    }

    /// <summary>The six components, the total and the counts as the result popup shows them.</summary>
    public static string FormatText(Outcome r)
    {
        var s = r.Score;
        var sb = new StringBuilder();
        void Line(string name, string value) => sb.Append(name.PadRight(16)).Append(value).Append('\n');
        Line("count", ScoreFormat.Plus(s.CountDifference));
        Line("slip", ScoreFormat.Plus(s.Slip));
        Line("duration", ScoreFormat.Signed(s.Duration));
        Line("difficulty", ScoreFormat.Signed(s.Difficulty));
        Line("metronome off", ScoreFormat.Plus(s.MetronomeOff));
        Line("reference off", ScoreFormat.Plus(s.ReferenceOff));
        Line("total", ScoreFormat.Total(s.Total, true));
        Line("notes", r.Notes.ToString(CultureInfo.InvariantCulture));
        Line("paired notes", r.PairedNotes.ToString(CultureInfo.InvariantCulture));
        Line("scored hits", r.ScoredHits.ToString(CultureInfo.InvariantCulture));
        if (r.Judgements is { } j) Line("judgements", $"perfect {j.Perfect}, good {j.Good}, ok {j.Ok}, miss {j.Miss}, extra {j.Extra}");
        if (r.Timing is { } t) AppendTimingText(sb, t, r.Suggestion);
        return sb.ToString();
    }

    /// <summary>One JSON object with the unrounded values.</summary>
    public static string FormatJson(Outcome r)
    {
        var s = r.Score;
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        return "{"
            + $"\"countDifferenceScore\":{F(s.CountDifference)},\"slipScore\":{F(s.Slip)},\"durationScore\":{F(s.Duration)},"
            + $"\"difficultyScore\":{F(s.Difficulty)},\"metronomeOnOffScore\":{F(s.MetronomeOff)},\"referenceOnOffScore\":{F(s.ReferenceOff)},"
            + $"\"totalScore\":{F(s.Total)},\"notes\":{r.Notes},\"pairedNotes\":{r.PairedNotes},\"scoredHits\":{r.ScoredHits}"
            + (r.Judgements is { } j ? $",\"judgements\":{{\"perfect\":{j.Perfect},\"good\":{j.Good},\"ok\":{j.Ok},\"miss\":{j.Miss},\"extra\":{j.Extra}}}" : "")
            + (r.Timing is { } t ? ",\"timing\":" + TimingJson(t, r.Suggestion) : "")
            + "}\n";
    }
}
