using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.Run;

/// <summary>
/// What a finished challenge gives: its record (notes, hits, tempo and offsets, the scored range
/// and the settings the score reads), the pairs of notes and hits, the six components and the
/// total, the timing figures, the judgements and the offset change it suggests.
/// </summary>
public sealed class ChallengeResult
{
    public required RunRecord Record { get; init; }
    public required ScoredRange Range { get; init; }
    public required PairingResult Pairing { get; init; }
    public required ScoreBreakdown Score { get; init; }
    public required TimingFigures Timing { get; init; }
    public required Judgements Judgements { get; init; }
    public OffsetSuggestion? Suggestion { get; init; }

    /// <summary>Whether this result is a new high score over <paramref name="best"/> (an autoplayed run never is; an equal total is not).</summary>
    public bool IsNewBest(float best) => IsNewBest(Record.IsAutoplay, Score.Total, best);

    /// <summary>Whether a total of <paramref name="total"/> is a new high score over <paramref name="best"/>.</summary>
    public static bool IsNewBest(bool autoplayed, float total, float best) => !autoplayed && best < total;
}

public sealed partial class ChallengeRun
{
    /// <summary>Quantum of bar line 2, the end of the two-bar count-in.</summary>
    public const int CountInEndQuantum = RunRecord.CountInEndQuantum;

    /// <summary>The numbers of the run so far, for the result and whatever keeps it (no range or score yet).</summary>
    public RunRecord Record()
    {
        var notes = new double[Timeline.NoteQuanta.Count];
        for (int i = 0; i < notes.Length; i++) notes[i] = Timeline.NoteQuanta[i];
        return new RunRecord
        {
            Tempo = Options.Tempo,
            DisplayOffset = DisplayOffset,
            Tempo30Deviation = Options.Tempo30Deviation,
            Tempo240Deviation = Options.Tempo240Deviation,
            NotePositions = notes,
            Hits = _hits.ToArray(),
            IsAutoplay = Options.Autoplay,
        };
    }

    /// <summary>The scored range as the score stands now.</summary>
    public ScoredRange Range() =>
        ScoredRange.Of(Timeline.NoteQuanta, Options.CircleX, Options.UnitsPerQuantum, LayerX, CountInEndQuantum);

    /// <summary>The scored range and the settings of the run, into its record.</summary>
    public static void FillRecord(RunRecord record, ScoredRange range, bool valid, BeatSequence? beat, int duration, int metronomeOnOff, int referenceOnOff)
    {
        record.StartNote = range.Start;
        record.EndNote = range.End;
        record.Valid = valid;
        record.BeatName = beat?.Name ?? "";
        record.Difficulty = beat?.Difficulty ?? 0f;
        record.Duration = duration;
        record.MetronomeOnOff = metronomeOnOff;
        record.ReferenceOnOff = referenceOnOff;
        record.Score = default;
    }

    /// <summary>The result of the run as it stands: its pairs, score and timing.</summary>
    public ChallengeResult Result()
    {
        var range = Range();
        var record = Record();
        FillRecord(record, range, Valid, Beat, Options.Duration, Options.Metronome ? 1 : 0, Options.Reference ? 1 : 0);
        return Score(record, range);
    }

    /// <summary>Pairs, scores and times a filled record.</summary>
    public static ChallengeResult Score(RunRecord record, ScoredRange range)
    {
        var pairing = RunPairing.Pair(record);
        var score = ScoreCalculator.Compute(pairing.NoteCount, pairing.ScoredHits, pairing.ErrorSum, record.Valid,
            record.Duration, record.Difficulty, record.MetronomeOnOff, record.ReferenceOnOff);
        record.Score = score;
        var timing = TimingFigures.From(record, pairing);
        return new ChallengeResult
        {
            Record = record,
            Range = range,
            Pairing = pairing,
            Score = score,
            Timing = timing,
            Judgements = Judgements.From(record, pairing, timing),
            Suggestion = OffsetSuggestion.For(record, timing),
        };
    }
}
