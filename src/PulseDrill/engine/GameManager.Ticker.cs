using System.Collections;
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>Sounds are scheduled this many beats after the ticker reaches them.</summary>
    public const int LeadBeats = 2;

    /// <summary>Hundredths of a second last written to the elapsed-time label.</summary>
    private long _shownHundredths = long.MinValue;

    /// <summary>
    /// One step of the score ticker: scrolls the challenge score, counts the elapsed time and ends a
    /// challenge after its duration, then starts the sound task of each beat and quantum whose
    /// start the ticker's clock crosses in this step.
    /// </summary>
    public void ScoreTicker(bool sound_tick_only, bool elapsed_time_on)
    {
        if (!sound_tick_only)
        {
            if (currentState == State.Challenge)
            {
                scoreMovePerFrame = CalculateScoreMoveSpeed();
                scorePosition -= scoreMovePerFrame;
                scoreSteps++;
                float offset = PulseDrill.Result.RunRecord.OffsetAt(Settings.Tempo30Deviation, Settings.Tempo240Deviation, Settings.Tempo);
                float x = (float)(offset + scorePosition);
                MoveLayerX(NotesBaseSprite, x);
                MoveLayerX(IndicatorBaseSprite, x);
                MoveLayerX(UserHitNotesBaseSprite, x);

                if (elapsedTime > quantum * 5 + Settings.Duration)
                {
                    validScore = true;
                    StopButtonPushed(true);
                    return;
                }
            }
            if (elapsed_time_on)
            {
                elapsedTime += ConstVariablesCollection.FIXED_TIMESTAMP;
                ShowElapsedTime();
            }
        }

        double old = tickCounter;
        tickCounter = old + ConstVariablesCollection.FIXED_TIMESTAMP;

        double beatStart = tempoMap.BeatTime(metronomeCounter);
        if (old <= beatStart && beatStart < tickCounter)
        {
            if (currentState == State.Challenge) StartMetronome(challengeMetronomeOnOff);
            else if (currentState == State.Play) StartTask(nameof(MetronomePlayProc), MetronomePlayProc(true));
            metronomeCounter++;
        }

        double quantumStart = tempoMap.QuantumTime(scoreCounter);
        if (old <= quantumStart && quantumStart < tickCounter)
        {
            if (currentState == State.Challenge)
            {
                if (scoreCounter < beatPoints.Count && beatPoints[scoreCounter] == 1)
                    StartReference(challengeReferenceOnOff);
            }
            else if (currentState == State.Play)
            {
                int measure = CycleLength(CurrentBeat);
                if (measure > 0 && beatPoints[scoreCounter % measure] == 1)
                    StartReference(true);
            }
            scoreCounter++;
        }
    }

    /// <summary>How long an audio-source copy lives after its task starts, in seconds.</summary>
    public float GetSoundDuration() => Math.Clamp(624f / RunLeadTempo, 2.6f, 6f);

    /// <summary>Schedules the reference note of the quantum just crossed, two beats ahead.</summary>
    public IEnumerator ReferencePlayProc(bool on_off)
    {
        var copy = ScheduleReference(on_off);
        if (copy == null) yield break;
        yield return new WaitForSeconds(GetSoundDuration());
        ReturnCopy(ReferencePool, copy);
    }

    /// <summary>What <see cref="ReferencePlayProc"/> does, as a task whose routine and handle are reused.</summary>
    private void StartReference(bool on_off)
    {
        var copy = ScheduleReference(on_off);
        if (copy != null) ReleaseLater(nameof(ReferencePlayProc), ReferencePool, copy, GetSoundDuration());
    }

    /// <summary>The reference note's sound copy, scheduled (and in play the pulse started); null when it is off.</summary>
    private GameObject? ScheduleReference(bool on_off)
    {
        if ((currentState == State.Play && Settings.ReferenceOnOff == 0) || !on_off) return null;
        var copy = RentCopy(ReferencePool, AudioSourceReference!);
        double lead = LeadBeats * (quantum * 48);
        double time = AudioStartTime + tempoMap.QuantumTime(scoreCounter) + lead;
        if (!IsReferenceQuantumMuted(scoreCounter))
            Settings.PlaySoundScheduled(copy, referenceAudioFileName, 1, time, Settings.ReferenceVolume / 100);
        if (currentState == State.Play && ReferenceBeatPlayObject != null)
            StartTask(nameof(ObjectScaleChangeAnimation), ObjectScaleChangeAnimation(ReferenceBeatPlayObject, lead));
        return copy;
    }

    /// <summary>Schedules the click of the beat just crossed, two beats ahead; in play it also swings the metronome.</summary>
    public IEnumerator MetronomePlayProc(bool on_off)
    {
        double swing = BeatSeconds(metronomeCounter);
        var copy = ScheduleMetronome(on_off);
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
    private void StartMetronome(bool on_off)
    {
        var copy = ScheduleMetronome(on_off);
        if (copy != null) ReleaseLater(nameof(MetronomePlayProc), MetronomePool, copy, GetSoundDuration());
    }

    /// <summary>The click's sound copy, scheduled at its beat's pitch (none off the marks); null when the metronome is off.</summary>
    private GameObject? ScheduleMetronome(bool on_off)
    {
        if ((currentState == State.Play && Settings.MetronomeOnOff == 0) || !on_off) return null;
        var copy = RentCopy(MetronomePool, AudioSourceMetronome!);
        double time = AudioStartTime + tempoMap.BeatTime(metronomeCounter) + LeadBeats * (quantum * 48);

        int mark = 0;
        if (currentState == State.Challenge)
        {
            if (metronomeCounter < metronomePoints.Count) mark = metronomePoints[metronomeCounter];
        }
        else
        {
            int beatsPerCycle = (int)Math.Truncate(CurrentBeat.Measure / 48);
            if (beatsPerCycle > 0) mark = metronomePoints[Math.Min(metronomeCounter % beatsPerCycle, metronomePoints.Count - 1)];
        }
        float volume = Settings.MetronomeVolume / 100;
        if (IsMetronomeBeatMuted(metronomeCounter)) mark = 0;
        if (mark == 1) Settings.PlaySoundScheduled(copy, metronomeAudioFileName, 1, time, volume);
        else if (mark == 2) Settings.PlaySoundScheduled(copy, metronomeAudioFileName, 2, time, volume);
        return copy;
    }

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
