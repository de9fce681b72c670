using PulseDrill.Platform;
using PulseDrill.Run;

namespace PulseDrill.Result;

/// <summary>
/// What the hand-over reads from the score as the run left it, without changing anything: the
/// start note (the placed note nearest the end of the count-in), the end note (the reached note
/// nearest the hit circle), and the notes, indicators and bar lines past the circle that the
/// result hides. The notes can be read a part at a time, so that a long score is read over
/// several steps before the result opens.
/// </summary>
public sealed class RangeScan
{
    /// <summary>Distance a start or end note search begins with.</summary>
    private const float SearchStartDistance = 100000f;

    public readonly float CircleX;
    public readonly float Bar2X;

    public GameObject? StartNote;
    public int StartIndex;
    public GameObject? EndNote;
    public int EndIndex = -1;
    /// <summary>One past the last active note: the notes the challenge build placed.</summary>
    public int PlacedCount;
    public readonly List<int> UnreachedNotes = new();
    public readonly List<GameObject> UnreachedIndicators = new();
    public readonly List<GameObject> UnreachedBars = new();

    private float _bestStart = SearchStartDistance;
    private float _bestEnd = SearchStartDistance;
    private int _nextNote;
    public bool OthersRead { get; private set; }

    public RangeScan(float circleX, float bar2X)
    {
        CircleX = circleX;
        Bar2X = bar2X;
    }

    public bool NotesRead(List<GameObject> notes) => _nextNote >= notes.Count;

    /// <summary>
    /// The scan of a score laid out from <paramref name="run"/> and left where the run left it,
    /// worked out from the run's numbers (<see cref="ChallengeRun.Range"/>) instead of read from the
    /// objects: the same float positions, so the same range, and nothing read from the scene.
    /// </summary>
    public static RangeScan FromRun(ChallengeRun run, List<GameObject> notes, List<GameObject> indicators, List<GameObject> bars)
    {
        var o = run.Options;
        float layerX = run.LayerX;
        float X(long q) => ScoredRange.NoteX(o.CircleX, o.UnitsPerQuantum, q) + layerX;
        var scan = new RangeScan(o.CircleX, X(ChallengeRun.CountInEndQuantum));
        var quanta = run.Timeline.NoteQuanta;
        int placed = Math.Min(quanta.Count, notes.Count);
        var range = run.Range();
        if (placed > 0)
        {
            scan.StartIndex = range.Start;
            scan.StartNote = notes[range.Start];
            scan.EndIndex = range.End;
            scan.EndNote = range.End >= 0 ? notes[range.End] : null;
        }
        scan.PlacedCount = placed;
        for (int i = 0; i < placed; i++)
            if (X(quanta[i]) > o.CircleX) scan.UnreachedNotes.Add(i);
        int length = run.Timeline.BeatPoints.Length;
        for (int k = 0; k < indicators.Count && k * (long)ChallengeTimeline.QuantaPerBeat < length; k++)
            if (X(k * (long)ChallengeTimeline.QuantaPerBeat) > o.CircleX) scan.UnreachedIndicators.Add(indicators[k]);
        for (int b = 0; b < bars.Count && b * (long)ChallengeTimeline.QuantaPerBar < length; b++)
            if (X(b * (long)ChallengeTimeline.QuantaPerBar) > o.CircleX) scan.UnreachedBars.Add(bars[b]);
        scan._nextNote = notes.Count;
        scan.OthersRead = true;
        return scan;
    }

    /// <summary>Reads the whole score at once.</summary>
    public static RangeScan Full(float circleX, float bar2X, List<GameObject> notes, List<GameObject> indicators, List<GameObject> bars)
    {
        var scan = new RangeScan(circleX, bar2X);
        scan.ReadNotes(notes, int.MaxValue);
        scan.ReadIndicatorsAndBars(indicators, bars);
        return scan;
    }

    /// <summary>
    /// Reads up to <paramref name="budget"/> more notes. Both searches let a tie go to the later
    /// note; the end note is looked for among the notes that stay active, those not past the circle.
    /// </summary>
    public void ReadNotes(List<GameObject> notes, int budget)
    {
        int end = (int)Math.Min(notes.Count, (long)_nextNote + budget);
        for (int i = _nextNote; i < end; i++)
        {
            var n = notes[i];
            if (!n.ActiveSelf) continue;
            PlacedCount = i + 1;
            float x = n.Position.X;
            float d = MathF.Abs(x - Bar2X);
            if (d <= _bestStart)
            {
                _bestStart = d;
                StartNote = n;
                StartIndex = i;
            }
            if (x > CircleX)
            {
                UnreachedNotes.Add(i);
                continue;
            }
            d = MathF.Abs(x - CircleX);
            if (d <= _bestEnd)
            {
                _bestEnd = d;
                EndNote = n;
                EndIndex = i;
            }
        }
        _nextNote = end;
    }

    public void ReadIndicatorsAndBars(List<GameObject> indicators, List<GameObject> bars)
    {
        foreach (var ind in indicators)
            if (ind.ActiveSelf && ind.Position.X > CircleX) UnreachedIndicators.Add(ind);
        foreach (var bar in bars)
            if (bar.ActiveSelf && bar.Position.X > CircleX) UnreachedBars.Add(bar);
        OthersRead = true;
    }
}
