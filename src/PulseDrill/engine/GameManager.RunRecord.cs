using PulseDrill.Result;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>
    /// The challenge laid out last, as numbers (<see cref="ChallengeRun"/>): its timeline, its steps
    /// once it runs, its hits. The controller shows it on the scene and hands its record to the result.
    /// </summary>
    public ChallengeRun? challengeRun;
    /// <summary>
    /// The storage every challenge of this controller runs on, laid out again by the next one: the
    /// timeline, the hit list and the constant tempo. What outlives a run (its result, the history's
    /// record) is copied out of it by <see cref="BuildRunRecord"/> while the run is the last one.
    /// </summary>
    private ChallengeTimeline? _runTimeline;
    private readonly List<RunHit> _runHitList = new(1024);
    private TempoMap _runTempo = TempoMap.Constant(120);
    /// <summary>The options the last challenge was laid out with, used again while the settings they read are unchanged.</summary>
    private ChallengeOptions? _runOptions;

    /// <summary>The run was played by the app itself; its record says so.</summary>
    public bool runIsAutoplay;

    /// <summary>Quantum of every note the challenge build placed, in note order.</summary>
    public IReadOnlyList<long> runNoteQuanta => challengeRun?.Timeline.NoteQuanta ?? (IReadOnlyList<long>)Array.Empty<long>();
    /// <summary>Every hit of the challenge, in the order made, where it fell on the score and from which pad.</summary>
    public IReadOnlyList<RunHit> runHits => challengeRun?.Hits ?? Array.Empty<RunHit>();
    /// <summary>5 ms moves the challenge score has made since it was laid out.</summary>
    public long scoreSteps => challengeRun?.ScoreSteps ?? 0;

    /// <summary>The display offset in force at the current tempo, in score units.</summary>
    public float DisplayOffsetNow() =>
        RunRecord.OffsetAt(Settings.Tempo30Deviation, Settings.Tempo240Deviation, Settings.Tempo);

    /// <summary>What a challenge laid out now runs with, from the settings.</summary>
    private ChallengeOptions ChallengeOptionsNow()
    {
        if (_runOptions is { } last && OptionsStillHold(last)) return last;
        var latency = new double[(int)InputKind.MAX_INPUT_KIND];
        foreach (var kind in InputLatency.Kinds) latency[(int)kind] = Settings.Latency.Seconds(kind);
        return _runOptions = new ChallengeOptions
        {
            Tempo = Settings.Tempo,
            Duration = Settings.Duration,
            Metronome = Settings.MetronomeOnOff == 1,
            Reference = Settings.ReferenceOnOff == 1,
            Tempo30Deviation = Settings.Tempo30Deviation,
            Tempo240Deviation = Settings.Tempo240Deviation,
            InputLatency = latency,
            UnitsPerQuantum = X_SCORE_OFFSET,
            TimelineMargin = uchuuKou,
        };
    }

    /// <summary>Whether <paramref name="o"/> is what <see cref="ChallengeOptionsNow"/> would make from the settings as they stand.</summary>
    private bool OptionsStillHold(ChallengeOptions o)
    {
        var s = Settings;
        if (o.Tempo != s.Tempo || o.Duration != s.Duration || o.Metronome != (s.MetronomeOnOff == 1) || o.Reference != (s.ReferenceOnOff == 1)
            || o.Tempo30Deviation != s.Tempo30Deviation || o.Tempo240Deviation != s.Tempo240Deviation
            || o.UnitsPerQuantum != X_SCORE_OFFSET || o.TimelineMargin != uchuuKou)
            return false;
        foreach (var kind in InputLatency.Kinds)
            if (o.InputLatency[(int)kind] != s.Latency.Seconds(kind)) return false;
        return true;
    }

    /// <summary>
    /// Notes where the hit that has just been marked stands on the score, at the same position the
    /// mark has, and where the press itself stands; and how hard it was struck, where its input says.
    /// </summary>
    private void RecordHit(PadType type, in PressTiming press, float velocity) => challengeRun?.Hit(type, press, velocity);

    /// <summary>The numbers of the run that has just ended, for the result and whatever keeps it.</summary>
    public RunRecord BuildRunRecord()
    {
        var record = challengeRun?.Record() ?? new RunRecord { Tempo = Settings.Tempo, DisplayOffset = DisplayOffsetNow() };
        record.IsAutoplay = runIsAutoplay;
        return record;
    }
}
