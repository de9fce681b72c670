using System.Globalization;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The practice history on the controller's side: the record of each shown result, handed to the
/// history (stored off the frame), and the history popup opened from Idle by its button or H.
/// </summary>
public sealed partial class GameManager
{
    public Button? HistoryButton;
    public GameObject? HistoryPopupObject;

    /// <summary>The record of the last result shown (null before the first).</summary>
    public HistoryRun? LastRun { get; private set; }

    /// <summary>Seconds of the recorded run when it was stopped.</summary>
    private double stoppedRunSeconds = double.NaN;

    private KeyHandler? _historyKeys;

    private void WireHistory()
    {
        HistoryButton?.OnClick.Add(OnHistoryButton);
        if (HistoryButton != null && HistoryButton.GameObject.GetComponent<HistoryViewPreparer>() == null)
        {
            var preparer = HistoryButton.GameObject.AddComponent<HistoryViewPreparer>();
            preparer.Waiting = () => currentState == State.Idle && !AnyPopupOpen();
            preparer.BeatName = () => CurrentBeat.Name;
        }
        if (_historyKeys != null) return;
        _historyKeys = OnHistoryKey;
        Scene.Ui.AddKeyHandler(_historyKeys);
    }

    private void OnHistoryButton()
    {
        if (currentState != State.Idle) return;
        var popup = OpenPopup(HistoryPopupObject)?.GetComponent<HistoryPopup>();
        popup?.Show(Scene.Services.History, CurrentBeat.Name, Settings.Tempo);
    }

    private bool OnHistoryKey(Key key, bool repeat)
    {
        if (key != Key.H || repeat || currentState != State.Idle || AnyPopupOpen() || HistoryButton == null) return false;
        HistoryButton.Click();
        return true;
    }

    /// <summary>The stopped run's length, kept before the stop clears the elapsed time.</summary>
    private void NoteStoppedRun() => stoppedRunSeconds = elapsedTime;

    /// <summary>Makes the record of the result just computed and hands it to the history.</summary>
    private void RecordResult(ScorePopup popup, bool newHighScore)
    {
        LastRun = MakeRunRecord(popup, newHighScore);
        stoppedRunSeconds = double.NaN;
        var ticket = Scene.Services.History?.Add(LastRun);
        popup.GameObject.GetComponent<RunStoreNotice>()?.Follow(ticket);
    }

    private HistoryRun MakeRunRecord(ScorePopup popup, bool newHighScore)
    {
        var beat = CurrentBeat;
        int duration = Settings.Duration;
        double played = popup.validScore || double.IsNaN(stoppedRunSeconds) ? duration : Math.Clamp(stoppedRunSeconds, 0, duration);
        var run = new HistoryRun
        {
            PlayedAt = Scene.Services.Clock.GetLocalNow(),
            BeatIndex = Settings.Beat,
            BeatName = beat.Name,
            BeatIntervals = TakeIntervalsText(beat),
            UserBeat = Settings.Beat == Catalogues.UserBeatIndex ? Settings.UserSequence : null,
            Tempo = Settings.Tempo,
            DurationSeconds = duration,
            PlayedSeconds = played,
            MetronomeOn = Settings.MetronomeOnOff == 1,
            ReferenceOn = Settings.ReferenceOnOff == 1,
            Input = inputSource,
            Origin = RunOrigin.App,
            ReferenceSound = Sound(Settings.ReferenceSoundType).Name,
            ReferenceVolume = (int)Settings.ReferenceVolume,
            MetronomeSound = Sound(Settings.MetronomeSoundType).Name,
            MetronomeVolume = (int)Settings.MetronomeVolume,
            HitSound = Sound(Settings.EffectSoundType).Name,
            HitVolume = (int)Settings.EffectVolume,
            Tempo30Offset = Settings.Tempo30Deviation,
            Tempo240Offset = Settings.Tempo240Deviation,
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
            if (_historyTimingOf != pairing) PrepareHistoryParts(record, pairing, popup.timingFigures ?? TimingFigures.From(record, pairing));
            run.Hits = _historyHits;
            run.Timing = _historyTiming;
        }
        return run;
    }

    /// <summary>The pairs the history's hit list and timing summary below were made from.</summary>
    private PairingResult? _historyTimingOf;
    private HitRecord[] _historyHits = Array.Empty<HitRecord>();
    private RunTimingSummary? _historyTiming;

    /// <summary>The beat whose intervals <see cref="_historyIntervalsText"/> lists, made with the parts above.</summary>
    private BeatSequence? _historyIntervalsOf;
    private string _historyIntervalsText = "";

    /// <summary>
    /// Each scored hit with its error and the headline figures, as the history keeps them, and the
    /// beat's intervals as text; false when they are made already for these pairs.
    /// </summary>
    private bool PrepareHistoryParts(RunRecord record, PairingResult pairing, TimingFigures figures)
    {
        if (_historyTimingOf == pairing) return false;
        _historyHits = RunTiming.Hits(record, pairing, figures);
        _historyTiming = RunTimingSummary.Of(figures);
        _historyTimingOf = pairing;
        _historyIntervalsOf = CurrentBeat;
        _historyIntervalsText = IntervalsText(CurrentBeat);
        return true;
    }

    /// <summary>The intervals of the run's beat as made with this result's other parts, or made now.</summary>
    private string TakeIntervalsText(BeatSequence beat)
    {
        string text = _historyIntervalsOf == beat ? _historyIntervalsText : IntervalsText(beat);
        _historyIntervalsOf = null;
        return text;
    }

    private static string IntervalsText(BeatSequence beat) =>
        string.Join(",", beat.Intervals.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
}
