using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The practice tools of Play, beside the controller: the plan of each run (its tempo map, a ramp
/// or the constant tempo, and its muted bars), the bar and tempo the player hears, the mark by the
/// tempo, the timing meter, and the practice popup opened from Idle. The controller asks for a
/// run's plan, reads the plan while it schedules the sounds, and hands over what is heard and each
/// hit of Play.
/// </summary>
public sealed class PracticeTools : Component
{
    // ---- scene references
    public Button? PracticeButton;
    public GameObject? PracticePopupObject;
    public TimingMeter? PlayTimingMeter;
    /// <summary>The small mark by the tempo that shows a ramp or muted bars, and the bar while playing.</summary>
    public Text? PracticeMarkText;

    /// <summary>Tempo of every bar of the current run; a challenge's is always its constant tempo.</summary>
    public TempoMap TempoMap { get; private set; } = TempoMap.Constant(120);
    /// <summary>Bars played and bars muted in turn during this run; 0 muted bars when nothing is muted.</summary>
    public int PlayBars { get; private set; }
    public int MutedBars { get; private set; }
    /// <summary>The reference is silent in the muted bars of this run too.</summary>
    public bool MuteReference { get; private set; }
    /// <summary>The bar whose sounds are being heard (the ticker's clock less the lead), from 0.</summary>
    public long HeardBar { get; private set; }

    private int _shownTempo = -1;
    private long _shownBar = -1;
    private bool _shownMuted;
    /// <summary>The tempo label shows the ramp's tempo, not the stored one.</summary>
    private bool _tempoLabelFollows;

    private GameManager? _controller;
    private GameManager? Controller => _controller ??= Scene.FindComponent<GameManager>();
    private AppSettings? _settings;
    private AppSettings Settings => _settings ??= AppSettings.Of(Scene);

    protected override void Start() => PracticeButton?.OnClick.Add(OnPracticeButton);

    /// <summary>
    /// Plans the run about to be built: a ramp and muted bars in a practice run (Play, outside a
    /// latency adjustment) when they are on, the constant <paramref name="tempo"/> otherwise. True
    /// when the run follows a ramp.
    /// </summary>
    public bool PlanRun(bool practice, int tempo)
    {
        var tools = Settings.Practice;
        bool ramp = practice && tools.RampOn;
        if (ramp)
            TempoMap = TempoMap.Ramp(tools.RampStartTempo, tools.RampEndTempo, tools.RampStep, tools.RampBars, tools.RampLoop == 1);
        else if (!TempoMap.IsConstant || TempoMap.StartTempo != tempo)
            TempoMap = TempoMap.Constant(tempo);
        bool mute = practice && tools.MuteOn;
        PlayBars = mute ? tools.MutePlayBars : 0;
        MutedBars = mute ? tools.MuteBars : 0;
        MuteReference = mute && tools.MuteReference == 1;
        HeardBar = 0;
        _shownBar = -1;
        _shownTempo = -1;
        return ramp;
    }

    /// <summary>Whether bar <paramref name="bar"/> of this run is one of the muted ones.</summary>
    public bool IsBarMuted(long bar) => PlayRun.IsMuted(bar, PlayBars, MutedBars);

    /// <summary>The practice button: in Idle only, opens the practice popup.</summary>
    private void OnPracticeButton()
    {
        var gm = Controller;
        if (gm == null || gm.currentState != State.Idle) return;
        gm.OpenPopup(PracticePopupObject)?.GetComponent<PracticePopup>()?.SetVariable(CallbackForPractice);
    }

    /// <summary>The practice popup was closed: the mark by the tempo shows what is on now.</summary>
    public void CallbackForPractice(int value) => ShowPracticeMark();

    // ================================================================ what the player hears

    /// <summary>
    /// Once per Play step, with the run time of what is heard now: follows the bar being heard and
    /// shows its tempo on the tempo label (a ramp) and the bar number on the practice mark.
    /// </summary>
    public void Follow(double heard)
    {
        long bar = HeardBar;
        while (TempoMap.BarTime(bar + 1) <= heard) bar++;
        HeardBar = bar;
        if (!TempoMap.IsConstant)
        {
            int tempo = TempoMap.TempoOfBar(bar);
            if (tempo != _shownTempo)
            {
                _shownTempo = tempo;
                _tempoLabelFollows = true;
                if (Controller?.TempoText is { } label) label.Value = tempo.ToString(CultureInfo.InvariantCulture);
            }
        }
        bool muted = IsBarMuted(bar);
        if (bar != _shownBar || muted != _shownMuted)
        {
            _shownBar = bar;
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
        if (Controller?.currentState == State.Play && (ramp || mute))
        {
            text = "BAR " + (HeardBar + 1).ToString(CultureInfo.InvariantCulture);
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
    public void BeginPlay()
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
    public void EndPlay()
    {
        PlayTimingMeter?.GameObject.SetActive(false);
        if (_tempoLabelFollows && Controller?.TempoText is { } label) label.Value = Settings.Tempo.ToString(CultureInfo.InvariantCulture);
        _tempoLabelFollows = false;
        _shownMuted = false;
        ShowPracticeMark();
    }

    /// <summary>Whether hits of Play are shown on the meter.</summary>
    public bool MeterShown => PlayTimingMeter != null && Settings.Practice.MeterOn;

    /// <summary>Shows a hit of Play on the meter: its error in seconds, inside its note's window or a miss.</summary>
    public void ShowHit(bool inWindow, double error)
    {
        if (!MeterShown) return;
        if (inWindow) PlayTimingMeter!.AddHit(error);
        else PlayTimingMeter!.AddMiss(error);
    }
}
