using PulseDrill.Engine;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Run;

/// <summary>What one step of a challenge did: its phase, the count-down value, what the ticker crossed, whether the run ended.</summary>
/// <param name="CountDown">Steps from the end of the lead-in, for the count-down display; only in the count-down and the run.</param>
/// <param name="Crossing">The beat and quantum starts the ticker crossed; (−1, −1) when it did not run or the run ended.</param>
/// <param name="MetronomeHeard">Whether the click of a crossed beat is heard.</param>
/// <param name="ReferenceHeard">Whether the reference is still heard.</param>
/// <param name="Note">A note starts at the crossed quantum.</param>
public readonly record struct ChallengeStep(ChallengePhase Phase, int CountDown, TickerCrossing Crossing,
    bool MetronomeHeard, bool ReferenceHeard, bool Note, bool Ended)
{
    /// <summary>The score moved in this step.</summary>
    public bool Moves => Phase is ChallengePhase.CountDown or ChallengePhase.Switch or ChallengePhase.Run;
    /// <summary>The recorded run's time counted in this step.</summary>
    public bool Counts => Phase is ChallengePhase.Switch or ChallengePhase.Run && !Ended;
    /// <summary>The count-down display is given <see cref="CountDown"/> in this step (not in the switch step).</summary>
    public bool ShowsCountDown => Phase is ChallengePhase.CountDown or ChallengePhase.Run;
}

/// <summary>
/// One challenge as numbers, with no scene and no clock of its own: the timeline of its beat, the
/// ticker's steps from the entry step on (the lead-in, the count-in, the recorded run and its end
/// five quanta after the duration), and the hits handed in with their timing, pad and velocity.
/// Each <see cref="Step"/> is one fixed step of the challenge; a hit handed in between two steps
/// stands where the score stood after the earlier one. What it gives back is the run's record, and
/// from it the result (<see cref="ChallengeResult"/>).
/// </summary>
public sealed partial class ChallengeRun
{
    public readonly BeatSequence Beat;
    public readonly ChallengeOptions Options;
    public readonly ChallengeTimeline Timeline;
    public readonly RunTicker Ticker;

    /// <summary>Seconds per quantum.</summary>
    public readonly double Quantum;
    /// <summary>Fixed steps per beat, in double precision as the boundary steps need it.</summary>
    public readonly double StepsPerBeat;
    /// <summary>Scene units the score moves per step.</summary>
    public readonly double ScoreMovePerStep;
    /// <summary>The display offset of the run, in score units.</summary>
    public readonly float DisplayOffset;

    /// <summary>Steps completed since the entry step (0 while the entry step runs).</summary>
    public long Count { get; private set; }
    /// <summary>Moves the score has made since it was laid out.</summary>
    public long ScoreSteps { get; private set; }
    /// <summary>Where the score layers stand, before the display offset (decreases as the score scrolls).</summary>
    public double ScorePosition { get; private set; }
    /// <summary>Where the score's layers were last put: the display offset plus <see cref="ScorePosition"/>, in single precision.</summary>
    public float LayerX { get; private set; }
    /// <summary>Seconds of the recorded run so far.</summary>
    public double ElapsedTime { get; private set; }
    /// <summary>The metronome and the reference are still heard (the run switches the ones that are off at beat 10).</summary>
    public bool MetronomeHeard { get; private set; } = true;
    public bool ReferenceHeard { get; private set; } = true;

    /// <summary>The run is over: by time (<see cref="Valid"/>) or stopped.</summary>
    public bool Ended { get; private set; }
    public bool Valid { get; private set; } = true;
    /// <summary>Seconds of the recorded run when it ended.</summary>
    public double EndSeconds { get; private set; } = double.NaN;

    private readonly List<RunHit> _hits;

    public ChallengeRun(BeatSequence beat, ChallengeOptions options, int expectedHits = 1024)
        : this(beat, options, new ChallengeTimeline(options.TimelineMargin), new List<RunHit>(expectedHits))
    {
    }

    /// <summary>
    /// A run on storage its caller keeps from run to run, so that starting one allocates next to
    /// nothing: <paramref name="timeline"/> is laid out again for <paramref name="beat"/> and
    /// <paramref name="hits"/> emptied. Whatever read an earlier run on them must be done with it
    /// (its <see cref="Record"/> is a copy). <paramref name="tempo"/> is used when it is the
    /// constant tempo of the run.
    /// </summary>
    public ChallengeRun(BeatSequence beat, ChallengeOptions options, ChallengeTimeline timeline, List<RunHit> hits, TempoMap? tempo = null)
    {
        if (timeline.BeatPoints.Length != ChallengeTimeline.Length(options.TimelineMargin))
            throw new ArgumentException("The timeline's length is not the one the options' margin gives.", nameof(timeline));
        Beat = beat;
        Options = options;
        Timeline = timeline;
        timeline.Lay(beat);
        Quantum = options.Quantum;
        Ticker = new RunTicker(tempo is { IsConstant: true } t && t.StartTempo == options.Tempo ? t : TempoMap.Constant(options.Tempo));
        StepsPerBeat = CountIn.StepsPerBeat(Quantum);
        ScoreMovePerStep = (ConstVariablesCollection.FIXED_TIMESTAMP / Quantum) * options.UnitsPerQuantum;
        DisplayOffset = options.DisplayOffset;
        hits.Clear();
        _hits = hits;
    }

    /// <summary>The hits in the order they were handed in.</summary>
    public IReadOnlyList<RunHit> Hits => _hits;

    /// <summary>Room for <paramref name="hits"/> hits, so that handing them in allocates nothing.</summary>
    public void ReserveHits(int hits) => _hits.Capacity = Math.Max(_hits.Capacity, hits);

    /// <summary>The count of the first step of the recorded run.</summary>
    public long RunStartCount => CountIn.RunStartCount(StepsPerBeat);

    /// <summary>
    /// One fixed step: the entry, the lead-in (sounds scheduled, the score stands), the count-down
    /// (the score moves), the switch at beat 10 and the recorded run, which ends in the first step
    /// whose elapsed time has passed the duration plus five quanta. Nothing happens once it has ended.
    /// </summary>
    public ChallengeStep Step()
    {
        if (Ended) return new ChallengeStep(ChallengePhase.Run, 0, new TickerCrossing(-1, -1), false, false, false, true);
        long count = Count;
        var phase = CountIn.PhaseOf(count, StepsPerBeat);
        int countDown = CountIn.CountDownStep(count, StepsPerBeat);
        var crossing = new TickerCrossing(-1, -1);
        switch (phase)
        {
            case ChallengePhase.LeadIn:
                crossing = Tick(false, false);
                break;
            case ChallengePhase.CountDown:
                crossing = Tick(true, false);
                break;
            case ChallengePhase.Switch:
                if (!Options.Metronome) MetronomeHeard = false;
                if (!Options.Reference) ReferenceHeard = false;
                crossing = Tick(true, true);
                break;
            case ChallengePhase.Run:
                crossing = Tick(true, true);
                break;
        }
        Count++;
        bool note = crossing.CrossedQuantum && crossing.Quantum < Timeline.BeatPoints.Length && Timeline.BeatPoints[crossing.Quantum] == 1;
        return new ChallengeStep(phase, countDown, crossing, MetronomeHeard, ReferenceHeard, note, Ended);
    }

    /// <summary>One ticker step: the score's move and the end check, the elapsed time, then the clock.</summary>
    private TickerCrossing Tick(bool moves, bool counts)
    {
        if (moves)
        {
            ScorePosition -= ScoreMovePerStep;
            ScoreSteps++;
            LayerX = (float)(DisplayOffset + ScorePosition);
            if (ElapsedTime > Quantum * 5 + Options.Duration)
            {
                Stop(true);
                return new TickerCrossing(-1, -1);
            }
        }
        if (counts) ElapsedTime += ConstVariablesCollection.FIXED_TIMESTAMP;
        return Ticker.Step();
    }

    /// <summary>Seconds the sounds are scheduled ahead: two beats.</summary>
    public double Lead => CountIn.LeadInBeats * (Quantum * ChallengeTimeline.QuantaPerBeat);

    /// <summary>The click of beat <paramref name="beat"/> with the run started at <paramref name="audioStart"/>: pitch 2 on a bar's first beat.</summary>
    public RunSound? Click(long beat, double audioStart, float volumePercent)
    {
        int mark = beat >= 0 && beat < Timeline.MetronomePoints.Length ? Timeline.MetronomePoints[beat] : 0;
        if (mark is not (1 or 2)) return null;
        return new RunSound(true, mark, audioStart + Ticker.Tempo.BeatTime(beat) + Lead, volumePercent / 100);
    }

    /// <summary>The reference note of quantum <paramref name="q"/> with the run started at <paramref name="audioStart"/>.</summary>
    public RunSound Note(long q, double audioStart, float volumePercent) =>
        new(false, 1, audioStart + Ticker.Tempo.QuantumTime(q) + Lead, volumePercent / 100);

    /// <summary>Ends the run: by time (<paramref name="valid"/>) or by the user's stop, which scores 0.</summary>
    public void Stop(bool valid)
    {
        if (Ended) return;
        Ended = true;
        Valid = valid;
        EndSeconds = ElapsedTime;
    }

    /// <summary>
    /// A hit handed in now (between two steps): where its mark stands on the score, and where the
    /// press itself stands, before the mark by as long as it came before the step that handles it
    /// on the time line of what is heard, and how hard it was struck (NaN: the input cannot tell).
    /// Ignored once the run has ended.
    /// </summary>
    public void Hit(PadType pad, in PressTiming press, float velocity = HitVelocity.None)
    {
        if (Ended) return;
        double position = RunRecord.HitQuantum(ScoreSteps, Options.Tempo, DisplayOffset, Options.UnitsPerQuantum);
        _hits.Add(new RunHit(position, pad, position - press.Early / Quantum, velocity));
    }

    /// <summary>Hit <paramref name="index"/> was struck harder than first measured (a knock whose peak comes in a later step).</summary>
    public void RaiseVelocity(int index, float velocity)
    {
        if (index < 0 || index >= _hits.Count) return;
        var hit = _hits[index];
        if (velocity > hit.Velocity) _hits[index] = hit with { Velocity = velocity };
    }
}
