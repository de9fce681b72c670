using PulseDrill.Engine;

namespace PulseDrill.Run;

/// <summary>
/// The challenge timeline in numbers: one entry per quantum (1 where a note starts), one per beat
/// (2 on a beat that starts a 192-quantum bar, 1 on the others) and the quantum of every note in
/// order, note number = index. Its length is fixed whatever the tempo and the duration: two bars of
/// count-in, the longest run (180 s at tempo 240) and a margin.
/// </summary>
public sealed class ChallengeTimeline
{
    /// <summary>Quanta of the timeline besides the margin: two bars of count-in plus 180 s at tempo 240.</summary>
    public const double FixedQuanta = 34944;
    /// <summary>Margin in quanta added to the fixed length.</summary>
    public const double MarginQuanta = 192;
    public const int QuantaPerBar = 192;
    public const int QuantaPerBeat = 48;

    /// <summary>Quanta of the timeline: the size of the controller's note pool.</summary>
    public static int Length(double margin = MarginQuanta) => (int)Math.Truncate(margin + FixedQuanta);

    /// <summary>Beats of the timeline (entries of <see cref="MetronomePoints"/>).</summary>
    public static int BeatCount(double margin = MarginQuanta) => (int)Math.Truncate(margin / 48) + 729;

    /// <summary>Bar lines of the timeline.</summary>
    public static int BarCount(double margin = MarginQuanta) => (int)Math.Truncate(margin * 0.25) + 183;

    public readonly int[] BeatPoints;
    public readonly int[] MetronomePoints;
    public readonly List<long> NoteQuanta = new();

    public ChallengeTimeline(BeatSequence beat, double margin = MarginQuanta) : this(margin) => Lay(beat);

    /// <summary>An empty timeline of the length <paramref name="margin"/> gives, to be laid out (<see cref="Lay(BeatSequence)"/>).</summary>
    public ChallengeTimeline(double margin = MarginQuanta)
    {
        BeatPoints = new int[Length(margin)];
        MetronomePoints = new int[BeatCount(margin)];
    }

    /// <summary>Lays <paramref name="beat"/> out on this timeline's own arrays and note list, over what was there.</summary>
    public void Lay(BeatSequence beat) => Lay(beat, BeatPoints, MetronomePoints, NoteQuanta);

    /// <summary>
    /// Fills the marks of the whole timeline for <paramref name="beat"/>, the cycle repeated to its
    /// end; <paramref name="noteQuanta"/> gets each note's quantum in order. The arrays are cleared first.
    /// </summary>
    public static void Lay(BeatSequence beat, Span<int> beatPoints, Span<int> metronomePoints, List<long>? noteQuanta)
    {
        int length = beatPoints.Length;
        beatPoints.Clear();
        metronomePoints.Clear();
        noteQuanta?.Clear();

        var reader = new BeatReader(beat);
        while (reader.Cursor < length && reader.Next(out long at, out _))
        {
            if (at < 0 || at >= length) continue;
            noteQuanta?.Add(at);
            beatPoints[(int)at] = 1;
        }

        int indicator = 0;
        for (int j = 0; j < length && indicator < metronomePoints.Length; j += QuantaPerBeat)
        {
            metronomePoints[indicator] = j % (double)QuantaPerBar == 0 ? 2 : 1;
            indicator++;
        }
    }

    /// <summary>Quanta of one cycle of <paramref name="beat"/> as the play loop reads it, at most <paramref name="limit"/> (0 when it has none).</summary>
    public static int CycleLength(BeatSequence beat, int limit)
    {
        double m = Math.Truncate(beat.Measure);
        if (!(m > 0)) return 0;
        return (int)Math.Min(m, limit);
    }

    /// <summary>
    /// The marks of one cycle of <paramref name="beat"/> for the looping play: notes of the first
    /// <paramref name="measure"/> quanta and a mark for each of its beats. Entries past them are left as they are.
    /// </summary>
    public static void LayCycle(BeatSequence beat, int measure, IList<int> beatPoints, IList<int> metronomePoints)
    {
        for (int q = 0; q < measure; q++) beatPoints[q] = 0;
        var reader = new BeatReader(beat);
        while (reader.Cursor < measure && reader.Next(out long at, out bool complete))
        {
            if (at >= 0 && at < measure) beatPoints[(int)at] = 1;
            if (complete) break;
        }
        int k = 0;
        for (int j = 0; j < measure && k < metronomePoints.Count; j += QuantaPerBeat, k++)
            metronomePoints[k] = j % QuantaPerBar == 0 ? 2 : 1;
    }
}
