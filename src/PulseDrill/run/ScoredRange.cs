namespace PulseDrill.Run;

/// <summary>
/// The scored range of a challenge as the score stood when it ended: the start note is the placed
/// note nearest the end of the count-in (bar line 2), the end note the reached note (not past the
/// hit circle) nearest the circle; both searches let a tie go to the later note. Positions are
/// worked out as the score's layers hold them, in single precision, so the range is the one the
/// result popup reads from the laid-out score.
/// </summary>
public readonly record struct ScoredRange(int Start, int End, int Reached)
{
    /// <summary>Distance a start or end note search begins with.</summary>
    private const float SearchStartDistance = 100000f;

    public static ScoredRange Of(IReadOnlyList<long> noteQuanta, float circleX, double unitsPerQuantum, float layerX, long countInEnd)
    {
        float bar2X = NoteX(circleX, unitsPerQuantum, countInEnd) + layerX;
        float bestStart = SearchStartDistance, bestEnd = SearchStartDistance;
        int start = -1, end = -1, reached = 0;
        for (int i = 0; i < noteQuanta.Count; i++)
        {
            float x = NoteX(circleX, unitsPerQuantum, noteQuanta[i]) + layerX;
            float d = MathF.Abs(x - bar2X);
            if (d <= bestStart)
            {
                bestStart = d;
                start = i;
            }
            if (x > circleX) continue;
            reached++;
            d = MathF.Abs(x - circleX);
            if (d <= bestEnd)
            {
                bestEnd = d;
                end = i;
            }
        }
        // Without a start note there is no scored range at all.
        return start < 0 ? new ScoredRange(0, -1, reached) : new ScoredRange(start, end, reached);
    }

    /// <summary>Where quantum <paramref name="q"/> lies on the score while its layer stands at 0: one product from the hit circle.</summary>
    public static float NoteX(double circleX, double unitsPerQuantum, long q) => (float)(circleX + q * unitsPerQuantum);
}
