namespace PulseDrill.Result;

/// <summary>
/// Each scored hit judged by its timing error: PERFECT within ±10 ms, GOOD within ±25 ms, OK
/// otherwise (it is inside its note's window, or it would not be paired); a note of the scored
/// range without a hit is a MISS, a hit after the count-in paired with no note an EXTRA. A hit paired
/// with two notes is judged once, against the nearer (as the timing figures time it).
/// </summary>
public readonly record struct Judgements(int Perfect, int Good, int Ok, int Miss, int Extra)
{
    public const double PerfectMs = 10, GoodMs = 25;

    public enum Grade { Perfect, Good, Ok }

    /// <summary>The grade of a paired hit with this error; the limits count as inside.</summary>
    public static Grade Of(double errorMs)
    {
        double e = Math.Abs(errorMs);
        if (e <= PerfectMs + ErrorSpread.EdgeMs) return Grade.Perfect;
        if (e <= GoodMs + ErrorSpread.EdgeMs) return Grade.Good;
        return Grade.Ok;
    }

    public static Judgements From(RunRecord record, PairingResult pairing, TimingFigures figures)
    {
        int perfect = 0, good = 0, ok = 0;
        foreach (var h in figures.Hits)
        {
            switch (Of(h.ErrorMs))
            {
                case Grade.Perfect: perfect++; break;
                case Grade.Good: good++; break;
                default: ok++; break;
            }
        }
        var paired = new HashSet<int>();
        int miss = 0;
        foreach (int h in pairing.HitOf)
        {
            if (h < 0) miss++;
            else paired.Add(h);
        }
        int extra = 0;
        for (int h = pairing.CountInHits; h < record.Hits.Length; h++)
            if (!paired.Contains(h)) extra++;
        return new Judgements(perfect, good, ok, miss, extra);
    }
}
