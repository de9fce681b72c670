using PulseDrill.Result;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;
using PulseDrill.Commands;

namespace PulseDrill.Commands;

/// <summary>
/// Scores a list of taps without a window: the whole app scene on a headless host with a copy of
/// the user's settings, one challenge run by the real controller with the pad pressed at each tap
/// time, and the result the popup computes.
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
        // The run: the count-in's ten beats and the challenge itself.
        double runSeconds = o.Duration + 10 * 60.0 / o.Tempo;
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

    /// <summary>Builds the scene, runs one challenge with the taps and returns what the result popup computed.</summary>
    public static (Outcome? Outcome, int ExitCode, string Message) Score(ScoreOptions o, IReadOnlyList<Tap> taps, MemoryPreferenceStore store, TextWriter log)
    {
        var services = PlatformServices.CreateHeadless(preferences: store);
        services.Log = log;
        services.Clock = o.Clock ?? TimeProvider.System;
        var scene = new Scene(services);
        var ctx = SceneBuilder.Build(scene);
        var gm = ctx.GameManager;
        var settings = ctx.Settings;
        var host = new HeadlessHost(scene);

        if (!host.RunUntil(() => gm.currentState == State.Idle && gm.stateCount > 0, 5))
            return (null, ExitFailure, "the app did not start");
        var popup = gm.ResultScorePopupObject?.GetComponent<ScorePopup>();
        if (popup == null) return (null, ExitFailure, "the scene has no result popup");

        int beat = ScoreOptions.ResolveBeat(o.Beat);
        if (beat == Catalogues.UserBeatIndex && !settings.UserSequenceError)
            return (null, ExitUsage, $"the stored user beat {Quoted.Text(settings.UserSequence)} cannot be used ({Quoted.Plain(UserBeatInputField.Problem(settings.UserSequence), 160)}), so beat {beat} cannot be scored");

        // The run's parameters, in this scene's settings only.
        settings.Tempo = o.Tempo;
        settings.Duration = o.Duration;
        settings.Beat = beat;
        if (o.Metronome is { } met) settings.MetronomeOnOff = met ? 1 : 0;
        if (o.Reference is { } refr) settings.ReferenceOnOff = refr ? 1 : 0;
        if (o.Tempo30Offset is { } t30) settings.Tempo30Deviation = t30 / 1000f;
        if (o.Tempo240Offset is { } t240) settings.Tempo240Deviation = t240 / 1000f;
        // Nothing is heard: skip the sound work.
        settings.BgmOnOff = false;

        // The challenge begins between two frames: the next step is its entry step (count 0). The
        // recorded run starts in the first step whose count reaches 10 beats of steps.
        gm.ChallengeButtonPushed();
        if (gm.currentState != State.Challenge) return (null, ExitFailure, "the challenge did not start");
        long entry = host.Loop.StepsRun;
        gm.GetQuantum();
        double stepsPerBeat = gm.StepsPerBeat;
        long runStartCount = (long)Math.Ceiling(10 * stepsPerBeat);
        long runStart = entry + runStartCount;

        var schedule = new List<(long Step, double Time, PadType Pad)>(taps.Count);
        int ignored = 0;
        // A tap is handled as a live press of that time would be: by the first step at or after it.
        double runStartTime = host.Loop.StepTime(runStart);
        foreach (var t in taps)
        {
            long step = host.Loop.StepFor(runStartTime + t.Seconds);
            // The entry step lays the score out afresh, so a tap must come after it.
            if (step <= entry) { ignored++; continue; }
            schedule.Add((step, runStartTime + t.Seconds, t.Pad ?? o.Pad));
        }
        // In time order; taps of one step keep the file's order.
        schedule = schedule.OrderBy(x => x.Step).ToList();

        int next = 0;
        string? misaligned = null;
        var previousHook = host.Loop.BeforeStep;
        host.Loop.BeforeStep = step =>
        {
            previousHook?.Invoke(step);
            if (step == runStart && gm.currentState == State.Challenge && gm.stateCount != runStartCount)
                misaligned = $"the recorded run was expected to start at step count {runStartCount}, the controller is at {gm.stateCount}";
            while (next < schedule.Count && schedule[next].Step <= step)
            {
                var (_, time, pad) = schedule[next];
                if (gm.currentState == State.Challenge) host.Scene.Ui.HandleAt(time, () => gm.PadButtonProc(pad));
                else ignored++;
                next++;
            }
        };

        double leadIn = runStartCount * ConstVariablesCollection.FIXED_TIMESTAMP;
        double limit = leadIn + o.Duration + 1 + GameManager.ResultDelaySteps * ConstVariablesCollection.FIXED_TIMESTAMP + 5;
        bool done = host.RunUntil(() => gm.currentState == State.ChallengeScore && popup.GetInitialized(), limit);
        host.Loop.BeforeStep = previousHook;
        if (misaligned != null) return (null, ExitFailure, misaligned);
        if (!done) return (null, ExitFailure, $"no result within {limit:0} s of virtual time");
        ignored += schedule.Count - next;

        var score = new ScoreBreakdown(popup.countDifferenceScore, popup.slipScore, popup.durationScore, popup.difficultyScore,
            popup.metronomeOnOffScore, popup.referenceOnOffScore, popup.totalScore);
        var record = popup.runRecord!;
        var timing = TimingFigures.From(record, popup.pairing!);
        return (new Outcome(score, popup.noteCount, popup.pairedNoteCount, popup.scoredHitCount, ignored)
        {
            Record = record,
            Timing = timing,
            Suggestion = OffsetSuggestion.For(record, timing),
            Judgements = Judgements.From(record, popup.pairing!, timing),
            Run = gm.LastRun,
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
