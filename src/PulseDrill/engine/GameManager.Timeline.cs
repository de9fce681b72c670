using System.Numerics;
using System.Runtime.InteropServices;
using PulseDrill.Platform;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    public const int QuantaPerBar = ChallengeTimeline.QuantaPerBar;
    public const int QuantaPerBeat = ChallengeTimeline.QuantaPerBeat;
    /// <summary>Height of the beat indicators above the notes, in scene units.</summary>
    public const float IndicatorRise = 0.65f;

    public static readonly Color NoteColor = new(1, 1, 1, 1);
    public static readonly Color BeatIndicatorColor = new(0, 1, 0, 1);
    public static readonly Color BarIndicatorColor = new(1, 0, 0, 1);

    /// <summary>The beat selected by the settings.</summary>
    public BeatSequence CurrentBeat => beatTypes[Math.Clamp(Settings.Beat, 0, beatTypes.Count - 1)];

    /// <summary>Length of the challenge timeline in quanta (the size of the note pool).</summary>
    public int TimelineLength => ChallengeTimeline.Length(uchuuKou);

    /// <summary>Creates every pooled score object once: notes, bar lines and beat indicators.</summary>
    public void InitScore()
    {
        int length = TimelineLength;
        notes.Capacity = Math.Max(notes.Capacity, length);
        beatPoints.Capacity = Math.Max(beatPoints.Capacity, length);
        for (int i = 0; i < length; i++)
        {
            beatPoints.Add(0);
            var note = Scene.Instantiate(NoteSprite!);
            notes.Add(note);
            note.SetActive(false);
            var sr = note.GetComponent<SpriteRenderer>();
            if (sr != null) sr.SortingOrder = 100 + i;
            note.SetParent(NotesBaseSprite, true);
        }

        int bars = ChallengeTimeline.BarCount(uchuuKou);
        for (int i = 0; i < bars; i++)
        {
            var bar = Scene.Instantiate(MeasureDivisionSprite!);
            measureDivisions.Add(bar);
            bar.SetActive(false);
            bar.SetParent(NotesBaseSprite, true);
        }

        int beats = ChallengeTimeline.BeatCount(uchuuKou);
        for (int i = 0; i < beats; i++)
        {
            metronomePoints.Add(0);
            var indicator = Scene.Instantiate(BeatIndicatorSprite!);
            scoreIndicators.Add(indicator);
            indicator.SetActive(false);
            indicator.SetParent(IndicatorBaseSprite, true);
        }

        userHitNotes.Clear();
    }

    /// <summary>Seconds per quantum at the current tempo.</summary>
    public double GetQuantum()
    {
        quantum = (60.0 / Settings.Tempo) / ConstVariablesCollection.QUANTUM_NUMBER_PER_4_BEAT;
        return quantum;
    }

    /// <summary>Scene units the challenge score moves per fixed step.</summary>
    public double CalculateScoreMoveSpeed() => (ConstVariablesCollection.FIXED_TIMESTAMP / quantum) * X_SCORE_OFFSET;

    /// <summary>Shows the challenge score instead of the play view.</summary>
    public void RetrieveScore()
    {
        PlayPlaneObject?.SetActive(false);
        ChallengePlaneObject?.SetActive(true);
    }

    /// <summary>
    /// World x of quantum <paramref name="q"/> when the score stands at x = 0: one product from the
    /// hit circle, so that far quanta do not drift as a running sum of single-precision steps would.
    /// </summary>
    public float ScoreX(double originX, long q) => (float)(originX + q * X_SCORE_OFFSET);

    /// <summary>The marks of one cycle of the beat for the looping play; places no scene object.</summary>
    public void SetScoreForPlay()
    {
        GetQuantum();
        BuildRunTempo();
        var beat = CurrentBeat;

        ResetTicker();
        ShowElapsedLabel("0.00");
        elapsedTime = 0;

        ChallengeTimeline.LayCycle(beat, CycleLength(beat), beatPoints, metronomePoints);

        AudioStartTime = Scene.AudioTime;
        StartPlayRun();
    }

    /// <summary>Lays the whole challenge timeline out on the pooled objects and resets the run's counters.</summary>
    public void SetScoreForChallenge()
    {
        GetQuantum();
        BuildRunTempo();
        var origin = CenterCircleObject!.Position;
        var beat = CurrentBeat;

        float layerY = NotesBaseSprite!.Position.Y;
        PlaceLayers(0, layerY);

        ResetTicker();
        var options = ChallengeOptionsNow();
        if (_runTimeline == null || _runTimeline.BeatPoints.Length != ChallengeTimeline.Length(options.TimelineMargin))
            _runTimeline = new ChallengeTimeline(options.TimelineMargin);
        if (_runTempo.StartTempo != options.Tempo) _runTempo = TempoMap.Constant(options.Tempo);
        var run = challengeRun = new ChallengeRun(beat, options, _runTimeline, _runHitList, _runTempo);
        var timeline = run.Timeline;

        for (int k = 0; k < notes.Count; k++) notes[k].SetActive(false);
        CopyMarks(timeline.BeatPoints, beatPoints, notes.Count);
        for (int k = 0; k < scoreIndicators.Count; k++) scoreIndicators[k].SetActive(false);
        CopyMarks(timeline.MetronomePoints, metronomePoints, scoreIndicators.Count);
        for (int k = 0; k < measureDivisions.Count; k++) measureDivisions[k].SetActive(false);
        // The last run's hit marks leave the score; newest first, each is then its layer's last child.
        for (int k = userHitNotes.Count - 1; k >= 0; k--)
        {
            userHitNotes[k].SetActive(false);
            ReturnCopy(HitMarkPool, userHitNotes[k]);
        }
        userHitNotes.Clear();

        ShowElapsedLabel("0.00");
        elapsedTime = 0;

        int length = notes.Count;
        double ox = origin.X;
        float oy = origin.Y;

        var noteQuanta = timeline.NoteQuanta;
        for (int n = 0; n < noteQuanta.Count && n < notes.Count; n++)
        {
            var note = notes[n];
            note.SetActive(true);
            SetSpriteColor(note, NoteColor);
            note.Position = new Vector3(ScoreX(ox, noteQuanta[n]), oy, 0);
        }

        origin = CenterCircleObject.Position;
        ox = origin.X;
        oy = origin.Y;
        int indicator = 0, bar = 0;
        for (int j = 0; j < length && indicator < scoreIndicators.Count; j += QuantaPerBeat)
        {
            float x = ScoreX(ox, j);
            var ind = scoreIndicators[indicator];
            ind.SetActive(true);
            ind.Position = new Vector3(x, oy + IndicatorRise, 0);
            SetSpriteColor(ind, BeatIndicatorColor);
            if (j % (double)QuantaPerBar == 0 && bar < measureDivisions.Count)
            {
                var line = measureDivisions[bar++];
                line.SetActive(true);
                line.Position = new Vector3(x, oy, 0);
                SetSpriteColor(ind, BarIndicatorColor);
            }
            indicator++;
        }

        scorePosition = 0;
        PlaceLayers(0, NotesBaseSprite.Position.Y);

        AudioStartTime = Scene.AudioTime;
        StartPlayRun();
    }

    /// <summary>The first <paramref name="count"/> marks of <paramref name="from"/> into <paramref name="to"/>, 0 past its end.</summary>
    private static void CopyMarks(int[] from, List<int> to, int count)
    {
        var target = CollectionsMarshal.AsSpan(to)[..count];
        int n = Math.Min(from.Length, count);
        from.AsSpan(0, n).CopyTo(target);
        target[n..].Clear();
    }

    /// <summary>Quanta of one cycle of <paramref name="beat"/> as the play loop reads it (0 when it has none).</summary>
    private int CycleLength(BeatSequence beat) => ChallengeTimeline.CycleLength(beat, beatPoints.Count);

    /// <summary>Puts the three score layers at world (x, y, 0).</summary>
    private void PlaceLayers(float x, float y)
    {
        var p = new Vector3(x, y, 0);
        if (NotesBaseSprite != null) NotesBaseSprite.Position = p;
        if (IndicatorBaseSprite != null) IndicatorBaseSprite.Position = p;
        if (UserHitNotesBaseSprite != null) UserHitNotesBaseSprite.Position = p;
    }

    private static void SetSpriteColor(GameObject o, Color c)
    {
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = c;
    }

    private void ShowElapsedLabel(string text)
    {
        if (ScoreDisplayTime != null) ScoreDisplayTime.Value = text;
        _shownHundredths = long.MinValue;
    }
}
