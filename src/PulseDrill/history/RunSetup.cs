using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>How a challenge was set up, as the history keeps it beside its result: the beat, what was heard and how loud, the offsets.</summary>
public sealed record RunSetup
{
    public int BeatIndex { get; init; }
    public required BeatSequence Beat { get; init; }
    /// <summary>The user beat's text as typed, for the user beat only.</summary>
    public string? UserBeat { get; init; }
    public int Tempo { get; init; }
    public int Duration { get; init; }
    public bool MetronomeOn { get; init; }
    public bool ReferenceOn { get; init; }
    public InputSource Input { get; init; }
    public string ReferenceSound { get; init; } = "";
    public int ReferenceVolume { get; init; }
    public string MetronomeSound { get; init; } = "";
    public int MetronomeVolume { get; init; }
    public string HitSound { get; init; } = "";
    public int HitVolume { get; init; }
    public float Tempo30Offset { get; init; }
    public float Tempo240Offset { get; init; }

    /// <summary>The beat's intervals in quanta, comma-separated, as the history stores them.</summary>
    public static string IntervalsText(BeatSequence beat) =>
        string.Join(",", beat.Intervals.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The history's entry of a run with this set-up: played at <paramref name="playedAt"/> for
    /// <paramref name="playedSeconds"/>, with its record's score and the pairs' counts.
    /// </summary>
    public HistoryRun Entry(DateTimeOffset playedAt, double playedSeconds, RunRecord record, PairingResult pairing, bool newHighScore,
        string? intervalsText = null) => new()
        {
            PlayedAt = playedAt,
            BeatIndex = BeatIndex,
            BeatName = Beat.Name,
            BeatIntervals = intervalsText ?? IntervalsText(Beat),
            UserBeat = UserBeat,
            Tempo = Tempo,
            DurationSeconds = Duration,
            PlayedSeconds = playedSeconds,
            MetronomeOn = MetronomeOn,
            ReferenceOn = ReferenceOn,
            Input = Input,
            Origin = RunOrigin.App,
            ReferenceSound = ReferenceSound,
            ReferenceVolume = ReferenceVolume,
            MetronomeSound = MetronomeSound,
            MetronomeVolume = MetronomeVolume,
            HitSound = HitSound,
            HitVolume = HitVolume,
            Tempo30Offset = Tempo30Offset,
            Tempo240Offset = Tempo240Offset,
            Score = record.Score,
            Notes = pairing.NoteCount,
            PairedNotes = pairing.PairedNotes,
            ScoredHits = pairing.ScoredHits,
            Cancelled = !record.Valid,
            NewHighScore = newHighScore,
            Autoplay = record.IsAutoplay,
        };
}
