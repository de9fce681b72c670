using System.Collections;
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>Sounds are scheduled this many beats after the ticker reaches them.</summary>
    public const int LeadBeats = CountIn.LeadInBeats;

    /// <summary>Hundredths of a second last written to the elapsed-time label.</summary>
    private long _shownHundredths = long.MinValue;

    /// <summary>
    /// The looping play being played, as numbers (<see cref="PlayRun"/>): its ticker, and the click and
    /// note of each step; the ticker's fields of the same names mirror its ticker.
    /// </summary>
    public PlayRun? playRun;

    /// <summary>Back to the run's first quantum and beat.</summary>
    private void ResetTicker()
    {
        tickCounter = 0;
        scoreCounter = 0;
        metronomeCounter = 0;
    }

    /// <summary>The play from its first quantum, its sounds placed from <see cref="AudioStartTime"/>, on the last play's arrays.</summary>
    private void StartPlayRun() => playRun = new PlayRun(CurrentBeat, tempoMap, PlayOptionsNow(), AudioStartTime, playRun);

    private void MirrorTicker(RunTicker ticker)
    {
        tickCounter = ticker.Clock;
        scoreCounter = ticker.QuantumCounter;
        metronomeCounter = ticker.BeatCounter;
    }

    /// <summary>
    /// One step of the score ticker in Play: counts the elapsed time, then starts the sound task of
    /// each beat and quantum whose start the ticker's clock crosses in this step. A challenge's steps
    /// are its run's (<see cref="ChallengeRun"/>), shown by <see cref="ShowChallengeStep"/>.
    /// </summary>
    public void ScoreTicker(bool sound_tick_only, bool elapsed_time_on)
    {
        if (!sound_tick_only && elapsed_time_on)
        {
            elapsedTime += ConstVariablesCollection.FIXED_TIMESTAMP;
            ShowElapsedTime();
        }
        var run = playRun;
        if (run == null) return;
        run.Options = PlayOptionsNow();
        var crossing = run.Step(out var click, out var note);
        MirrorTicker(run.Ticker);
        if (currentState != State.Play) return;
        if (crossing.CrossedBeat) StartTask(nameof(MetronomePlayProc), MetronomePlayProc(true, crossing.Beat, click));
        if (crossing.CrossedQuantum && run.IsNote(crossing.Quantum)) StartReference(true, crossing.Quantum, note);
    }

    /// <summary>
    /// Shows one step of the challenge's run on the scene: the score's layers where the run put them,
    /// the end of the run, the elapsed time, and the sounds of the beat and quantum it crossed.
    /// </summary>
    private void ShowChallengeStep(ChallengeRun run, in ChallengeStep step)
    {
        scorePosition = run.ScorePosition;
        scoreMovePerFrame = run.ScoreMovePerStep;
        elapsedTime = run.ElapsedTime;
        challengeMetronomeOnOff = run.MetronomeHeard;
        challengeReferenceOnOff = run.ReferenceHeard;
        if (step.Moves)
        {
            float x = run.LayerX;
            MoveLayerX(NotesBaseSprite, x);
            MoveLayerX(IndicatorBaseSprite, x);
            MoveLayerX(UserHitNotesBaseSprite, x);
        }
        if (step.Ended)
        {
            validScore = true;
            StopButtonPushed(true);
            return;
        }
        if (step.Counts) ShowElapsedTime();
        tickCounter = run.Ticker.Clock;
        scoreCounter = run.Ticker.QuantumCounter;
        metronomeCounter = run.Ticker.BeatCounter;
        if (step.Crossing.CrossedBeat) StartMetronome(step.MetronomeHeard, step.Crossing.Beat, run.Click(step.Crossing.Beat, AudioStartTime, Settings.MetronomeVolume));
        if (step.Note) StartReference(step.ReferenceHeard, step.Crossing.Quantum, run.Note(step.Crossing.Quantum, AudioStartTime, Settings.ReferenceVolume));
    }

    /// <summary>How long an audio-source copy lives after its task starts, in seconds.</summary>
    public float GetSoundDuration() => PlayRun.SoundLifeAt(RunLeadTempo);

    /// <summary>Schedules the reference note of the quantum just crossed, two beats ahead.</summary>
    public IEnumerator ReferencePlayProc(bool on_off) => ReferencePlayProc(on_off, scoreCounter, NoteOf(scoreCounter));

    private IEnumerator ReferencePlayProc(bool on_off, long q, RunSound? sound)
    {
        var copy = ScheduleReference(on_off, q, sound);
        if (copy == null) yield break;
        yield return new WaitForSeconds(GetSoundDuration());
        ReturnCopy(ReferencePool, copy);
    }

    /// <summary>What <see cref="ReferencePlayProc"/> does, as a task whose routine and handle are reused.</summary>
    private void StartReference(bool on_off, long q, RunSound? sound)
    {
        var copy = ScheduleReference(on_off, q, sound);
        if (copy != null) ReleaseLater(nameof(ReferencePlayProc), ReferencePool, copy, GetSoundDuration());
    }

    /// <summary>
    /// The reference note's sound copy, <paramref name="sound"/> scheduled on it (none in a muted bar;
    /// in play the pulse started all the same); null when the reference is off.
    /// </summary>
    private GameObject? ScheduleReference(bool on_off, long q, RunSound? sound)
    {
        if ((currentState == State.Play && Settings.ReferenceOnOff == 0) || !on_off) return null;
        var copy = RentCopy(ReferencePool, AudioSourceReference!);
        double lead = LeadBeats * (quantum * 48);
        if (sound is { } s) Settings.PlaySoundScheduled(copy, referenceAudioFileName, s.Pitch, s.Time, s.Volume);
        if (currentState == State.Play && ReferenceBeatPlayObject != null)
            StartTask(nameof(ObjectScaleChangeAnimation), ObjectScaleChangeAnimation(ReferenceBeatPlayObject, lead));
        return copy;
    }

    /// <summary>Schedules the click of the beat just crossed, two beats ahead; in play it also swings the metronome.</summary>
    public IEnumerator MetronomePlayProc(bool on_off) => MetronomePlayProc(on_off, metronomeCounter, ClickOf(metronomeCounter));

    private IEnumerator MetronomePlayProc(bool on_off, long beat, RunSound? sound)
    {
        double swing = BeatSeconds(beat);
        var copy = ScheduleMetronome(on_off, sound);
        if (copy == null) yield break;
        if (currentState == State.Play && MetronomePlayObject != null)
        {
            metronomeDirection = -metronomeDirection;
            Scene.Tweens.Stop(MetronomePlayObject);
            yield return WaitForEndOfFrame.Instance;
            Scene.Tweens.MoveTo(MetronomePlayObject, new Vector3(metronomeXLimitPosition * metronomeDirection, 0, 0),
                swing, "easeInOutSine", local: true, axes: Axes.X);
        }
        yield return new WaitForSeconds(GetSoundDuration());
        ReturnCopy(MetronomePool, copy);
    }

    /// <summary>What <see cref="MetronomePlayProc"/> does in a challenge (no swing), as a task whose routine and handle are reused.</summary>
    private void StartMetronome(bool on_off, long beat, RunSound? sound)
    {
        var copy = ScheduleMetronome(on_off, sound);
        if (copy != null) ReleaseLater(nameof(MetronomePlayProc), MetronomePool, copy, GetSoundDuration());
    }

    /// <summary>The click's sound copy, <paramref name="sound"/> scheduled on it (none off the marks or in a muted bar); null when the metronome is off.</summary>
    private GameObject? ScheduleMetronome(bool on_off, RunSound? sound)
    {
        if ((currentState == State.Play && Settings.MetronomeOnOff == 0) || !on_off) return null;
        var copy = RentCopy(MetronomePool, AudioSourceMetronome!);
        if (sound is { } s) Settings.PlaySoundScheduled(copy, metronomeAudioFileName, s.Pitch, s.Time, s.Volume);
        return copy;
    }

    /// <summary>The click of beat <paramref name="beat"/> of the run being played or run.</summary>
    private RunSound? ClickOf(long beat) => currentState == State.Challenge
        ? challengeRun?.Click(beat, AudioStartTime, Settings.MetronomeVolume)
        : playRun?.Click(beat);

    /// <summary>The reference note of quantum <paramref name="q"/> of the run being played or run.</summary>
    private RunSound? NoteOf(long q) => currentState == State.Challenge
        ? challengeRun?.Note(q, AudioStartTime, Settings.ReferenceVolume)
        : playRun?.Note(q);

    private static void MoveLayerX(GameObject? layer, float x)
    {
        if (layer == null) return;
        layer.Position = new Vector3(x, layer.Position.Y, 0);
    }

    /// <summary>The elapsed time truncated to hundredths; the label is rewritten only when that changes.</summary>
    private void ShowElapsedTime()
    {
        long hundredths = (long)Math.Truncate(elapsedTime * 100);
        if (hundredths == _shownHundredths) return;
        _shownHundredths = hundredths;
        if (ScoreDisplayTime != null) ScoreDisplayTime.Value = ElapsedLabel(hundredths);
    }

    /// <summary>The elapsed-time texts of a run, made before it starts so that the run itself makes none.</summary>
    private string[] _elapsedLabels = Array.Empty<string>();

    private void ReserveElapsedLabels(int seconds)
    {
        int count = seconds * 100 + 1;
        if (_elapsedLabels.Length >= count) return;
        var labels = new string[count];
        Array.Copy(_elapsedLabels, labels, _elapsedLabels.Length);
        for (int i = _elapsedLabels.Length; i < count; i++) labels[i] = FormatHundredths(i);
        _elapsedLabels = labels;
    }

    private string ElapsedLabel(long hundredths) =>
        hundredths >= 0 && hundredths < _elapsedLabels.Length ? _elapsedLabels[hundredths] : FormatHundredths(hundredths);

    /// <summary>A count of hundredths in the shortest plain decimal form: 0, 0.05, 1.5, 12.34, -1.33.</summary>
    public static string FormatHundredths(long hundredths)
    {
        if (hundredths == 0) return "0";
        return (hundredths / 100.0).ToString("0.##", CultureInfo.InvariantCulture);
    }
}
