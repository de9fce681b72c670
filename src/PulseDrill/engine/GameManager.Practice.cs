using System.Globalization;
using PulseDrill.Platform;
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
    public bool IsBarMuted(long bar)
    {
        if (runMutedBars <= 0 || bar < 0) return false;
        return bar % (runPlayBars + runMutedBars) >= runPlayBars;
    }

    private bool IsMetronomeBeatMuted(long beat) => IsBarMuted(beat / (QuantaPerBar / QuantaPerBeat));

    private bool IsReferenceQuantumMuted(long q) => runMuteReference && IsBarMuted(q / QuantaPerBar);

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
    /// against the nearest note of the looping pattern, after the lead of the sounds and the same
    /// display offset the challenge score is shifted by. Between two notes the nearer one is the
    /// hit's note, so the hit lies within half the distance to the neighbour; a hit before the first
    /// note is outside its window when it is further than half the way to the second note. False
    /// for such a miss (the error is then the distance to the first note) and when the pattern has
    /// no note (error 0).
    /// </summary>
    public bool PlayHitError(double tickerTime, out double error)
    {
        error = 0;
        int measure = CycleLength(CurrentBeat);
        if (measure <= 0) return false;

        long q = QuantumAt(tickerTime - LeadBeats * (quantum * QuantaPerBeat));
        double t = tickerTime - LeadBeats * (quantum * QuantaPerBeat) - DisplayOffsetSeconds(q);
        q = QuantumAt(t);

        long prev = PreviousNote(q, measure);
        long next = NextNote(q, measure);
        if (next < 0) return false;
        double tn = tempoMap.QuantumTime(next);
        if (prev < 0)
        {
            // Before the first note: its window reaches back as far as half the way to the second.
            error = t - tn;
            long second = NextNote(next, measure);
            return second < 0 || -error <= (tempoMap.QuantumTime(second) - tn) / 2;
        }
        double tp = tempoMap.QuantumTime(prev);
        error = tn - t < t - tp ? t - tn : t - tp;
        return true;
    }

    /// <summary>Display offset of the challenge score in seconds at the tempo of quantum <paramref name="q"/>.</summary>
    private double DisplayOffsetSeconds(long q)
    {
        long bar = Math.Max(0, q) / QuantaPerBar;
        int tempo = tempoMap.IsConstant ? Settings.Tempo : tempoMap.TempoOfBar(bar);
        double secondsPerQuantum = tempoMap.IsConstant ? quantum : tempoMap.QuantumOfBar(bar);
        float offset = PulseDrill.Result.RunRecord.OffsetAt(Settings.Tempo30Deviation, Settings.Tempo240Deviation, tempo);
        return offset * secondsPerQuantum / X_SCORE_OFFSET;
    }

    /// <summary>The quantum whose start is the last at or before run time <paramref name="t"/>; −1 before the run.</summary>
    private long QuantumAt(double t)
    {
        if (t < 0) return -1;
        long lo = 0, hi = 1;
        while (tempoMap.BarTime(hi) <= t) hi *= 2;
        while (hi - lo > 1)
        {
            long mid = lo + (hi - lo) / 2;
            if (tempoMap.BarTime(mid) <= t) lo = mid;
            else hi = mid;
        }
        long q = lo * QuantaPerBar + (long)Math.Floor((t - tempoMap.BarTime(lo)) / tempoMap.QuantumOfBar(lo));
        q = Math.Clamp(q, lo * QuantaPerBar, lo * QuantaPerBar + QuantaPerBar - 1);
        while (q > 0 && tempoMap.QuantumTime(q) > t) q--;
        while (tempoMap.QuantumTime(q + 1) <= t) q++;
        return q;
    }

    private bool IsNote(long q, int measure) => q >= 0 && beatPoints[(int)(q % measure)] == 1;

    /// <summary>The last note at or before quantum <paramref name="q"/>, or −1.</summary>
    private long PreviousNote(long q, int measure)
    {
        for (long k = q; k >= 0 && k > q - measure; k--)
            if (IsNote(k, measure)) return k;
        return -1;
    }

    /// <summary>The first note after quantum <paramref name="q"/>, or −1 when the pattern has none.</summary>
    private long NextNote(long q, int measure)
    {
        long from = Math.Max(q + 1, 0);
        for (long k = from; k < from + measure; k++)
            if (IsNote(k, measure)) return k;
        return -1;
    }
}
