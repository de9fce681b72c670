using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The practice tools of Play: the run's tempo map (a ramp or the constant tempo), the muted bars,
/// the bar and tempo the player hears, and each hit's timing against the looping pattern.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Tempo of every bar of the current run; a challenge's is always its constant tempo.</summary>
    public TempoMap tempoMap = TempoMap.Constant(120);
    /// <summary>Bars played and bars muted in turn during this run; 0 muted bars when nothing is muted.</summary>
    public int runPlayBars, runMutedBars;
    /// <summary>The reference is silent in the muted bars of this run too.</summary>
    public bool runMuteReference;
    /// <summary>The bar whose sounds are being heard (the ticker's clock less the lead), from 0.</summary>
    public long heardBar;

    // ---- scene references
    public Button? PracticeButton;
    public GameObject? PracticePopupObject;
    public PulseDrill.Presentation.TimingMeter? PlayTimingMeter;
    /// <summary>The small mark by the tempo that shows a ramp or muted bars, and the bar while playing.</summary>
    public Text? PracticeMarkText;

    private int _shownTempo = -1;
    private long _shownBar = -1;
    private bool _shownMuted;
    /// <summary>The tempo label shows the ramp's tempo, not the stored one.</summary>
    private bool _tempoLabelFollows;

    /// <summary>True when this run's practice tools apply: Play, outside a latency adjustment.</summary>
    private bool PracticeRun => currentState == State.Play && !Settings.AdjustmentFlag;

    /// <summary>
    /// Sets the tempo map and the muted bars for the run about to be built, and the quantum of its
    /// first bar: a ramp in Play when one is on, the stored tempo otherwise.
    /// </summary>
    private void BuildRunTempo()
    {
        bool practice = PracticeRun;
        if (practice && Settings.Practice.RampOn)
        {
            tempoMap = TempoMap.Ramp(Settings.Practice.RampStartTempo, Settings.Practice.RampEndTempo,
                Settings.Practice.RampStep, Settings.Practice.RampBars, Settings.Practice.RampLoop == 1);
            quantum = tempoMap.QuantumOfBar(0);
        }
        else if (!tempoMap.IsConstant || tempoMap.StartTempo != Settings.Tempo)
        {
            tempoMap = TempoMap.Constant(Settings.Tempo);
        }
        bool mute = practice && Settings.Practice.MuteOn;
        runPlayBars = mute ? Settings.Practice.MutePlayBars : 0;
        runMutedBars = mute ? Settings.Practice.MuteBars : 0;
        runMuteReference = mute && Settings.Practice.MuteReference == 1;
        heardBar = 0;
        _shownBar = -1;
        _shownTempo = -1;
    }

    /// <summary>The tempo whose beats the run's sounds are led by and whose copies they live on.</summary>
    private int RunLeadTempo => tempoMap.IsConstant ? Settings.Tempo : tempoMap.StartTempo;

    /// <summary>Whether bar <paramref name="bar"/> of this run is one of the muted ones.</summary>
    public bool IsBarMuted(long bar) => PlayRun.IsMuted(bar, runPlayBars, runMutedBars);

    /// <summary>What this run of Play sounds with: the volumes and switches as they are now, the muted bars of the run.</summary>
    private PlayOptions PlayOptionsNow() => new(Settings.MetronomeOnOff == 1, Settings.ReferenceOnOff == 1,
        Settings.MetronomeVolume, Settings.ReferenceVolume, runPlayBars, runMutedBars, runMuteReference);

    /// <summary>Length of beat <paramref name="beat"/> of the run, for the metronome's swing.</summary>
    private double BeatSeconds(long beat) =>
        tempoMap.IsConstant ? quantum * QuantaPerBeat : tempoMap.BeatTime(beat + 1) - tempoMap.BeatTime(beat);

    /// <summary>The practice button: in Idle only, opens the practice popup.</summary>
    private void OnPracticeButton()
    {
        if (currentState != State.Idle) return;
        OpenPopup(PracticePopupObject)?.GetComponent<PracticePopup>()?.SetVariable(CallbackForPractice);
    }

    /// <summary>The practice popup was closed: the mark by the tempo shows what is on now.</summary>
    public void CallbackForPractice(int value) => ShowPracticeMark();

    // ================================================================ what the player hears

    /// <summary>
    /// Once per Play step: follows the bar being heard and shows its tempo on the tempo label (a
    /// ramp) and the bar number on the practice mark.
    /// </summary>
    private void FollowHeardBar()
    {
        double heard = tickCounter - LeadBeats * (quantum * QuantaPerBeat);
        while (tempoMap.BarTime(heardBar + 1) <= heard) heardBar++;
        if (!tempoMap.IsConstant)
        {
            int tempo = tempoMap.TempoOfBar(heardBar);
            if (tempo != _shownTempo)
            {
                _shownTempo = tempo;
                _tempoLabelFollows = true;
                if (TempoText != null) TempoText.Value = tempo.ToString(CultureInfo.InvariantCulture);
            }
        }
        bool muted = IsBarMuted(heardBar);
        if (heardBar != _shownBar || muted != _shownMuted)
        {
            _shownBar = heardBar;
            _shownMuted = muted;
            ShowPracticeMark();
        }
    }

    /// <summary>The mark by the tempo: the tools that are on in Idle, the bar (and a muted bar) while playing.</summary>
    public void ShowPracticeMark()
    {
        if (PracticeMarkText == null) return;
        bool ramp = Settings.Practice.RampOn, mute = Settings.Practice.MuteOn;
        string text;
        if (currentState == State.Play && (ramp || mute))
        {
            text = "BAR " + (heardBar + 1).ToString(CultureInfo.InvariantCulture);
            if (_shownMuted) text += " · MUTED";
        }
        else
        {
            text = ramp && mute ? "RAMP · MUTE" : ramp ? "RAMP" : mute ? "MUTE" : "";
        }
        PracticeMarkText.Value = text;
        PracticeMarkText.GameObject.SetActive(text.Length > 0);
    }

    /// <summary>Play begins: the meter starts empty when it is on.</summary>
    private void StartPracticeDisplay()
    {
        if (PlayTimingMeter != null)
        {
            PlayTimingMeter.Clear();
            PlayTimingMeter.GameObject.SetActive(Settings.Practice.MeterOn);
        }
        _shownMuted = false;
        ShowPracticeMark();
    }

    /// <summary>Play is over: the meter goes, the tempo label shows the stored tempo again.</summary>
    private void EndPracticeDisplay()
    {
        PlayTimingMeter?.GameObject.SetActive(false);
        if (_tempoLabelFollows && TempoText != null) TempoText.Value = Settings.Tempo.ToString(CultureInfo.InvariantCulture);
        _tempoLabelFollows = false;
        _shownMuted = false;
        ShowPracticeMark();
    }

    // ================================================================ timing of a hit in Play

    /// <summary>
    /// The ticker-clock time of a hit handled now. A press is handled before the first step after
    /// it, so the ticker stands at that step's time; the press came before it by its own stamp and
    /// by how long after their place on the clock the notes are heard.
    /// </summary>
    private double HitTickerTime(in PressTiming press) => tickCounter - press.Early;

    /// <summary>Shows a hit of Play on the meter.</summary>
    private void MeasurePlayHit(in PressTiming press)
    {
        if (PlayTimingMeter == null || !Settings.Practice.MeterOn) return;
        if (PlayHitError(HitTickerTime(press), out double error)) PlayTimingMeter.AddHit(error);
        else PlayTimingMeter.AddMiss(error);
    }

    /// <summary>
    /// The error in seconds (positive late) of a hit at ticker time <paramref name="tickerTime"/>
    /// against the nearest note of the looping pattern (<see cref="PlayHitJudge"/>); false for a miss.
    /// </summary>
    public bool PlayHitError(double tickerTime, out double error) =>
        new PlayHitJudge(tempoMap, beatPoints, CycleLength(CurrentBeat), X_SCORE_OFFSET,
            Settings.Tempo30Deviation, Settings.Tempo240Deviation).Error(tickerTime, out error);
}
