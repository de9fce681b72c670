using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.Result;

public sealed partial class ScorePopup
{
    /// <summary>Notes in the scored range at the last drawing.</summary>
    public int noteCount;
    /// <summary>Notes of the range that found a hit at the last drawing.</summary>
    public int pairedNoteCount;
    /// <summary>Hits made after the count-in (the ones the count component compares with the notes).</summary>
    public int scoredHitCount;

    /// <summary>The run this result shows, with its scored range and score once computed.</summary>
    public RunRecord? runRecord;
    /// <summary>The pairs of <see cref="runRecord"/>; the drawing, the score and the timing figures all read them.</summary>
    public PairingResult? pairing;

    /// <summary>A record the controller handed over for the next result, in place of reading the score's layout.</summary>
    private RunRecord? _handedRecord;
    /// <summary>The high score is compared once per result: a redraw after a zoom never sets it.</summary>
    private bool _highScoreChecked;
    /// <summary>The record was read from the layout, so its tempo comes with <see cref="SetPlayInfoAndInitialize"/>.</summary>
    private bool _recordFromScene;

    /// <summary>Scene units per quantum on the challenge score at zoom 1.</summary>
    public const float ScoreUnitsPerQuantum = 0.04f;

    /// <summary>
    /// Hands over the numbers of the run that has just ended (notes, hits with their pads, tempo,
    /// display offset); the next <see cref="SetVariable"/> takes it as the result's record.
    /// </summary>
    public void HandOverRecord(RunRecord record) => _handedRecord = record;

    /// <summary>A result worked out while "END" showed, for the next <see cref="SetVariable"/> (used only if it still describes what that hands over).</summary>
    private PreparedResult? _handedPrepared;
    /// <summary>The timing figures of the prepared result taken, for the first drawing.</summary>
    private TimingFigures? _preparedFigures;

    /// <summary>
    /// Starts working out, without changing the score, the result a later <see cref="SetVariable"/>
    /// with the same arguments will show; null when the record does not describe these objects.
    /// </summary>
    public PreparedResult? PrepareResult(GameObject challenge_plane, List<GameObject> objs_note, List<GameObject> objs_user,
        List<GameObject> objs_indicaotor, List<GameObject> objs_division, BeatSequence beat_type, bool valid, RunRecord record, RangeScan? range = null)
    {
        if (record.Hits.Length != objs_user.Count) return null;
        var circle = Scene.Find(CenterCirclePath);
        range ??= new RangeScan(circle?.Position.X ?? float.PositiveInfinity, BarLine2X(objs_division));
        return new PreparedResult(Settings, challenge_plane, objs_note, objs_user, objs_indicaotor, objs_division, beat_type, valid, record, range);
    }

    /// <summary>Hands over a result worked out by <see cref="PrepareResult"/>, in place of <see cref="HandOverRecord"/>.</summary>
    public void HandOverPrepared(PreparedResult prepared)
    {
        _handedPrepared = prepared;
        _handedRecord = prepared.Record;
    }

    /// <summary>Takes the handed-over record, or reads one from the score as laid out, and fills in the range and the settings.</summary>
    private void TakeRecord(bool valid, PreparedResult? prepared = null)
    {
        var record = _handedRecord;
        _handedRecord = null;
        _highScoreChecked = false;
        // A record that does not describe the objects handed over (another run's) is not used.
        _recordFromScene = record == null || record.Hits.Length != userNoteObjects.Count || record.NotePositions.Length < placedNoteCount;
        if (prepared != null && prepared.Record == record && !_recordFromScene)
        {
            runRecord = record;
            pairing = prepared.Pairing;
            _preparedFigures = prepared.Figures;
            return;
        }
        if (_recordFromScene) record = RecordFromScene();
        FillRecord(Settings, record!, noteObjectStartIndex, noteObjectEndIndex, valid, beatType);
        runRecord = record;
        pairing = null;
        _preparedFigures = null;
    }

    /// <summary>The scored range of a scan (none without a start note) and the settings of the run, into its record.</summary>
    internal static void FillRecord(AppSettings settings, RunRecord record, RangeScan range, bool valid, BeatSequence? beat) =>
        FillRecord(settings, record, range.StartIndex, range.StartNote == null ? -1 : range.EndIndex, valid, beat);

    private static void FillRecord(AppSettings settings, RunRecord record, int start, int end, bool valid, BeatSequence? beat)
    {
        record.StartNote = start;
        record.EndNote = end;
        record.Valid = valid;
        record.BeatName = beat?.Name ?? "";
        record.Difficulty = beat?.Difficulty ?? 0f;
        record.Duration = settings.Duration;
        record.MetronomeOnOff = settings.MetronomeOnOff;
        record.ReferenceOnOff = settings.ReferenceOnOff;
        record.Score = default;
    }

    /// <summary>A record from the world x of the placed notes and the hit marks, in scene units.</summary>
    private RunRecord RecordFromScene()
    {
        var notes = new double[placedNoteCount];
        for (int i = 0; i < notes.Length; i++) notes[i] = noteObjects[i].Position.X;
        var hits = new RunHit[userNoteObjects.Count];
        for (int i = 0; i < hits.Length; i++) hits[i] = new RunHit(userNoteObjects[i].Position.X, PadType.Right);
        return new RunRecord
        {
            Tempo = tempo > 0 ? (int)MathF.Round(tempo) : Settings.Tempo,
            UnitsPerQuantum = (double)ScoreUnitsPerQuantum * scoreScaleAbsolute,
            NotePositions = notes,
            Hits = hits,
            CountInEnd = BarLine2X(),
            Tempo30Deviation = Settings.Tempo30Deviation,
            Tempo240Deviation = Settings.Tempo240Deviation,
        };
    }

    /// <summary>
    /// Pairs every note of the scored range with its nearest hit inside the note's window, draws
    /// the pairing lines, colours notes and hits, computes the score unless
    /// <paramref name="already_calculated"/>, and fills the labels. The pairs come from the run's
    /// record, so a zoom step draws and scores exactly what the first drawing did.
    /// </summary>
    public void DrawPairingLine(bool already_calculated)
    {
        matchLine ??= new List<LineRenderer>();
        if (runRecord == null) TakeRecord(validScore);
        var record = runRecord!;
        pairing ??= RunPairing.Pair(record);
        var p = pairing;
        EnsureLines(noteObjectEndIndex + 1);

        int hitObjects = userNoteObjects.Count;
        for (int i = 0; i < p.CountInHits && i < hitObjects; i++) SetColor(userNoteObjects[i], CountInHitColor);

        // Lines of the count-in notes show nothing.
        for (int c = 0; c < p.Start && c < matchLine.Count; c++) ClearLine(matchLine[c]);

        for (int c = Math.Max(p.Start, 0); c <= p.End && c < noteObjects.Count && c < matchLine.Count; c++)
        {
            var note = noteObjects[c];
            var line = matchLine[c];
            int h = p.HitOf[c - p.Start];
            if (h >= 0 && h < hitObjects)
            {
                var notePos = note.Position;
                var hit = userNoteObjects[h];
                SetColor(note, PairedNoteColor);
                line.GameObject.Position = notePos;
                line.SetPosition(0, Vector3.Zero);
                line.SetPosition(1, hit.Position - notePos);
                SetColor(hit, HitColor(p.ErrorOf[c - p.Start]));
            }
            else
            {
                SetColor(note, MissedNoteColor);
                ClearLine(line);
            }
        }

        noteCount = p.NoteCount;
        pairedNoteCount = p.PairedNotes;
        scoredHitCount = p.ScoredHits;

        if (!already_calculated)
        {
            record.Valid = validScore;
            var score = ScoreCalculator.Compute(noteCount, p.ScoredHits, p.ErrorSum, record.Valid,
                record.Duration, record.Difficulty, record.MetronomeOnOff, record.ReferenceOnOff);
            record.Score = score;
            countDifferenceScore = score.CountDifference;
            slipScore = score.Slip;
            durationScore = score.Duration;
            difficultyScore = score.Difficulty;
            metronomeOnOffScore = score.MetronomeOff;
            referenceOnOffScore = score.ReferenceOff;
            totalScore = score.Total;
            if (!_highScoreChecked)
            {
                _highScoreChecked = true;
                UpdateHighScore(record.IsAutoplay);
                ComputeTiming();
            }
        }
        ShowLabels();
    }

    /// <summary>
    /// Colour of a hit with timing error <paramref name="r"/>: green on the note, turning through
    /// cyan, blue and magenta to red at 0.7, with saturation and value falling from 1.15 to 0.8.
    /// Channels are kept as computed (they may leave 0..1); the renderer clamps them when drawing.
    /// </summary>
    public static Color HitColor(float r)
    {
        float h = Math.Clamp(r + 0.3f, 0f, 1f);
        float sv = 1.3f - 0.5f * h;
        return Color.FromHsv(h, sv, sv);
    }

    private static void ClearLine(LineRenderer line)
    {
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.Zero);
    }

    private void EnsureLines(int count)
    {
        var lines = matchLine!;
        for (int i = 0; i < lines.Count && i < count; i++)
        {
            if (lines[i].GameObject == null || lines[i].GameObject.IsDestroyed)
                lines[i] = NewLine();
        }
        while (lines.Count < count) lines.Add(NewLine());
    }

    private LineRenderer NewLine(GameObject? layer = null)
    {
        layer ??= noteBaseObject;
        GameObject copy;
        if (LineObject != null)
        {
            copy = Scene.Instantiate(LineObject, layer, worldPositionStays: false);
            copy.LocalPosition = LineObject.LocalPosition;
            copy.LocalEulerAngles = LineObject.LocalEulerAngles;
            copy.LocalScale = LineObject.LocalScale;
            copy.SetActive(true);
        }
        else
        {
            copy = Scene.Create("LineObject", layer);
        }
        return copy.GetComponent<LineRenderer>() ?? copy.AddComponent<LineRenderer>();
    }

    private void UpdateHighScore(bool autoplayed)
    {
        newBest = Run.ChallengeResult.IsNewBest(autoplayed, totalScore, Settings.HighScore);
        if (!newBest)
        {
            if (highScoreText != null) highScoreText.Value = ScoreFormat.Number(Settings.HighScore);
            return;
        }
        if (highScoreText != null) highScoreText.Value = ScoreFormat.Number(totalScore);
        Settings.HighScore = totalScore;
        Settings.SetInt(HighScoreKey, (int)ScoreFormat.Hundredths(totalScore));
    }

    private void ShowLabels()
    {
        SetLabel(countDifferenceScoreText, ScoreFormat.Plus(countDifferenceScore));
        SetLabel(slipScoreText, ScoreFormat.Plus(slipScore));
        SetLabel(durationScoreText, ScoreFormat.Signed(durationScore));
        SetLabel(difficultyScoreText, ScoreFormat.Signed(difficultyScore));
        SetLabel(metronomeOnOffScoreText, ScoreFormat.Plus(metronomeOnOffScore));
        SetLabel(referenceOnOffScoreText, ScoreFormat.Plus(referenceOnOffScore));
        SetLabel(totalScoreText, validScore ? ScoreFormat.Total(totalScore, true) : LocalizedTexts.For(LocalizedTexts.ResultCanceled, Scene.Services.SystemLanguage));
        ShowExplanation();
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
