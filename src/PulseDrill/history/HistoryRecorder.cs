using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>
/// The practice history on the main screen's side, beside the controller: the record of each shown
/// result, handed to the history (stored off the frame), and the history popup opened from Idle by
/// its button or H. The controller hands it each result and the length of a stopped run.
/// </summary>
public sealed class HistoryRecorder : Component
{
    public Button? HistoryButton;
    public GameObject? HistoryPopupObject;

    /// <summary>The record of the last result shown (null before the first).</summary>
    public HistoryRun? LastRun { get; private set; }

    /// <summary>Seconds of the recorded run when it was stopped.</summary>
    private double _stoppedRunSeconds = double.NaN;

    private KeyHandler? _keys;

    private GameManager? _controller;
    private GameManager? Controller => _controller ??= Scene.FindComponent<GameManager>();

    protected override void Start()
    {
        HistoryButton?.OnClick.Add(OnHistoryButton);
        if (HistoryButton != null && HistoryButton.GameObject.GetComponent<HistoryViewPreparer>() == null)
        {
            var preparer = HistoryButton.GameObject.AddComponent<HistoryViewPreparer>();
            preparer.Waiting = () => Controller is { currentState: State.Idle } gm && !gm.AnyPopupOpen();
            preparer.BeatName = () => Controller?.CurrentBeat.Name ?? "";
        }
        _keys ??= OnHistoryKey;
        Scene.Ui.AddKeyHandler(_keys);
    }

    protected override void OnDestroy()
    {
        if (_keys != null) Scene.Ui.RemoveKeyHandler(_keys);
    }

    private void OnHistoryButton()
    {
        var gm = Controller;
        if (gm == null || gm.currentState != State.Idle) return;
        var popup = gm.OpenPopup(HistoryPopupObject)?.GetComponent<HistoryPopup>();
        popup?.Show(Scene.Services.History, gm.CurrentBeat.Name, gm.Settings.Tempo);
    }

    private bool OnHistoryKey(Key key, bool repeat)
    {
        var gm = Controller;
        if (key != Key.H || repeat || gm == null || gm.currentState != State.Idle || gm.AnyPopupOpen() || HistoryButton == null) return false;
        HistoryButton.Click();
        return true;
    }

    /// <summary>The stopped run's length, kept before the stop clears the elapsed time.</summary>
    public void NoteStoppedRun(double seconds) => _stoppedRunSeconds = seconds;

    /// <summary>Makes the record of the result just computed by <paramref name="gm"/>'s run and hands it to the history.</summary>
    public void Record(GameManager gm, ScorePopup popup, bool newHighScore)
    {
        LastRun = MakeRunRecord(gm, popup, newHighScore);
        _stoppedRunSeconds = double.NaN;
        var ticket = Scene.Services.History?.Add(LastRun);
        popup.GameObject.GetComponent<RunStoreNotice>()?.Follow(ticket);
    }

    private HistoryRun MakeRunRecord(GameManager gm, ScorePopup popup, bool newHighScore)
    {
        var settings = gm.Settings;
        var beat = gm.CurrentBeat;
        int duration = settings.Duration;
        double played = popup.validScore || double.IsNaN(_stoppedRunSeconds) ? duration : Math.Clamp(_stoppedRunSeconds, 0, duration);
        var run = new HistoryRun
        {
            PlayedAt = Scene.Services.Clock.GetLocalNow(),
            BeatIndex = settings.Beat,
            BeatName = beat.Name,
            BeatIntervals = TakeIntervalsText(beat),
            UserBeat = settings.Beat == Catalogues.UserBeatIndex ? settings.UserSequence : null,
            Tempo = settings.Tempo,
            DurationSeconds = duration,
            PlayedSeconds = played,
            MetronomeOn = settings.MetronomeOnOff == 1,
            ReferenceOn = settings.ReferenceOnOff == 1,
            Input = gm.inputSource,
            Origin = RunOrigin.App,
            ReferenceSound = gm.Sound(settings.ReferenceSoundType).Name,
            ReferenceVolume = (int)settings.ReferenceVolume,
            MetronomeSound = gm.Sound(settings.MetronomeSoundType).Name,
            MetronomeVolume = (int)settings.MetronomeVolume,
            HitSound = gm.Sound(settings.EffectSoundType).Name,
            HitVolume = (int)settings.EffectVolume,
            Tempo30Offset = settings.Tempo30Deviation,
            Tempo240Offset = settings.Tempo240Deviation,
            Score = new ScoreBreakdown(popup.countDifferenceScore, popup.slipScore, popup.durationScore, popup.difficultyScore,
                popup.metronomeOnOffScore, popup.referenceOnOffScore, popup.totalScore),
            Notes = popup.noteCount,
            PairedNotes = popup.pairedNoteCount,
            ScoredHits = popup.scoredHitCount,
            Cancelled = !popup.validScore,
            NewHighScore = newHighScore,
            Autoplay = popup.runRecord?.IsAutoplay ?? false,
        };
        if (popup.runRecord is { } record && popup.pairing is { } pairing)
        {
            if (_timingOf != pairing) PrepareParts(beat, record, pairing, popup.timingFigures ?? TimingFigures.From(record, pairing));
            run.Hits = _hits;
            run.Timing = _timing;
        }
        return run;
    }

    /// <summary>The pairs the history's hit list and timing summary below were made from.</summary>
    private PairingResult? _timingOf;
    private HitRecord[] _hits = Array.Empty<HitRecord>();
    private RunTimingSummary? _timing;

    /// <summary>The beat whose intervals <see cref="_intervalsText"/> lists, made with the parts above.</summary>
    private BeatSequence? _intervalsOf;
    private string _intervalsText = "";

    /// <summary>
    /// Each scored hit with its error and the headline figures, as the history keeps them, and the
    /// beat's intervals as text, made ahead of the result; false when they are made already for these pairs.
    /// </summary>
    public bool PrepareParts(BeatSequence beat, RunRecord record, PairingResult pairing, TimingFigures figures)
    {
        if (_timingOf == pairing) return false;
        _hits = RunTiming.Hits(record, pairing, figures);
        _timing = RunTimingSummary.Of(figures);
        _timingOf = pairing;
        _intervalsOf = beat;
        _intervalsText = IntervalsText(beat);
        return true;
    }

    /// <summary>The intervals of the run's beat as made with this result's other parts, or made now.</summary>
    private string TakeIntervalsText(BeatSequence beat)
    {
        string text = _intervalsOf == beat ? _intervalsText : IntervalsText(beat);
        _intervalsOf = null;
        return text;
    }

    private static string IntervalsText(BeatSequence beat) =>
        string.Join(",", beat.Intervals.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
}
