using PulseDrill.Platform;
using PulseDrill.Run;

namespace PulseDrill.Engine;

/// <summary>
/// The practice tools as the controller's runs meet them: the plan the tools beside the controller
/// (<see cref="PracticeTools"/>) make for each run, read while the sounds are scheduled, what is
/// heard and each hit of Play handed to them, and each hit's timing against the looping pattern.
/// </summary>
public sealed partial class GameManager
{
    private PracticeTools? _practice;
    private PracticeTools? practice => _practice ??= GameObject.GetComponent<PracticeTools>();
    /// <summary>The run's tempo map in a scene without the practice tools.</summary>
    private TempoMap _constantTempoMap = TempoMap.Constant(120);

    /// <summary>Tempo of every bar of the current run; a challenge's is always its constant tempo.</summary>
    public TempoMap tempoMap => practice?.TempoMap ?? _constantTempoMap;

    /// <summary>True when this run's practice tools apply: Play, outside a latency adjustment.</summary>
    private bool PracticeRun => currentState == State.Play && !Settings.AdjustmentFlag;

    /// <summary>
    /// Sets the tempo map and the muted bars for the run about to be built, and the quantum of its
    /// first bar: a ramp in Play when one is on, the stored tempo otherwise.
    /// </summary>
    private void BuildRunTempo()
    {
        if (practice is { } tools)
        {
            if (tools.PlanRun(PracticeRun, Settings.Tempo)) quantum = tools.TempoMap.QuantumOfBar(0);
        }
        else if (_constantTempoMap.StartTempo != Settings.Tempo)
        {
            _constantTempoMap = TempoMap.Constant(Settings.Tempo);
        }
    }

    /// <summary>The tempo whose beats the run's sounds are led by and whose copies they live on.</summary>
    private int RunLeadTempo => tempoMap.IsConstant ? Settings.Tempo : tempoMap.StartTempo;

    /// <summary>Whether bar <paramref name="bar"/> of this run is one of the muted ones.</summary>
    public bool IsBarMuted(long bar) => practice?.IsBarMuted(bar) ?? false;

    /// <summary>What this run of Play sounds with: the volumes and switches as they are now, the muted bars of the run.</summary>
    private PlayOptions PlayOptionsNow() => new(Settings.MetronomeOnOff == 1, Settings.ReferenceOnOff == 1,
        Settings.MetronomeVolume, Settings.ReferenceVolume, practice?.PlayBars ?? 0, practice?.MutedBars ?? 0, practice?.MuteReference ?? false);

    /// <summary>Length of beat <paramref name="beat"/> of the run, for the metronome's swing.</summary>
    private double BeatSeconds(long beat) =>
        tempoMap.IsConstant ? quantum * QuantaPerBeat : tempoMap.BeatTime(beat + 1) - tempoMap.BeatTime(beat);

    /// <summary>Once per Play step: what is heard now (the ticker's clock less the lead), for the bar and tempo shown.</summary>
    private void FollowHeardBar() => practice?.Follow(tickCounter - LeadBeats * (quantum * QuantaPerBeat));

    private void StartPracticeDisplay() => practice?.BeginPlay();

    private void EndPracticeDisplay() => practice?.EndPlay();

    /// <summary>
    /// The ticker-clock time of a hit handled now. A press is handled before the first step after
    /// it, so the ticker stands at that step's time; the press came before it by its own stamp and
    /// by how long after their place on the clock the notes are heard.
    /// </summary>
    private double HitTickerTime(in PressTiming press) => tickCounter - press.Early;

    /// <summary>Shows a hit of Play on the meter.</summary>
    private void MeasurePlayHit(in PressTiming press)
    {
        if (practice is not { MeterShown: true } tools) return;
        bool inWindow = PlayHitError(HitTickerTime(press), out double error);
        tools.ShowHit(inWindow, error);
    }

    /// <summary>
    /// The error in seconds (positive late) of a hit at ticker time <paramref name="tickerTime"/>
    /// against the nearest note of the looping pattern (<see cref="PlayHitJudge"/>); false for a miss.
    /// </summary>
    public bool PlayHitError(double tickerTime, out double error) =>
        new PlayHitJudge(tempoMap, beatPoints, CycleLength(CurrentBeat), X_SCORE_OFFSET,
            Settings.Tempo30Deviation, Settings.Tempo240Deviation).Error(tickerTime, out error);
}
