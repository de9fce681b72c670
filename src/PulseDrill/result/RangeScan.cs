using PulseDrill.Platform;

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
