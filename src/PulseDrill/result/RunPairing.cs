namespace PulseDrill.Result;

/// <summary>The pairs of one run: for each note of the scored range its nearest hit, if any, and the error.</summary>
public sealed class PairingResult
{
    /// <summary>The scored range, note numbers Start to End inclusive.</summary>
    public int Start;
    public int End = -1;
    /// <summary>Hits of the count-in: the leading run of hits before its end.</summary>
    public int CountInHits;
    /// <summary>Hits after the count-in, the ones the count component compares with the notes.</summary>
    public int ScoredHits;
    /// <summary>Notes of the range that found a hit.</summary>
    public int PairedNotes;
    /// <summary>Sum of the notes' errors in single precision, 1 for a note without a hit.</summary>
    public float ErrorSum;
    /// <summary>For note Start + i: the index of its hit, or −1.</summary>
    public int[] HitOf = Array.Empty<int>();
    /// <summary>For note Start + i: its error as a fraction of half its window (1 without a hit).</summary>
    public float[] ErrorOf = Array.Empty<float>();

    public int NoteCount => Start < 0 ? 0 : Math.Max(0, End - Start + 1);
}

/// <summary>
/// Pairs every note of the scored range with the nearest hit strictly inside its window (the open
/// interval between its two neighbouring notes); on equal distances the earlier hit wins, and a
/// hit may pair with two notes. On hits in increasing order the search stops at the first hit past
/// a window and the next window starts where this one's hits began, so the work grows with notes
/// plus hits, not with their product.
/// </summary>
public static class RunPairing
{
    public static PairingResult Pair(RunRecord r)
    {
        var hits = r.Hits;
        var notes = r.NotePositions;
        int hitCount = hits.Length;
        var result = new PairingResult { Start = r.StartNote, End = r.EndNote };

        int countIn = 0;
        while (countIn < hitCount && hits[countIn].Position < r.CountInEnd) countIn++;
        result.CountInHits = countIn;
        result.ScoredHits = hitCount - countIn;

        int s = r.StartNote, e = Math.Min(r.EndNote, notes.Length - 1);
        result.End = e;
        if (s < 0 || e < s) return result;

        bool sorted = true;
        for (int i = 1; i < hitCount && sorted; i++)
            if (hits[i].Position < hits[i - 1].Position) sorted = false;

        int n = e - s + 1;
        result.HitOf = new int[n];
        result.ErrorOf = new float[n];
        float errorSum = 0;
        int paired = 0;
        int walkFrom = 0;
        double previousLeft = double.NegativeInfinity;
        for (int c = s; c <= e; c++)
        {
            double nx = notes[c];
            var (left, right) = Window(r, c);

            int start = 0;
            if (sorted)
            {
                if (left < previousLeft) walkFrom = 0;
                previousLeft = left;
                while (walkFrom < hitCount && hits[walkFrom].Position <= left) walkFrom++;
                start = walkFrom;
            }

            int best = -1;
            double bestDistance = double.PositiveInfinity;
            bool previousInside = false;
            for (int h = start; h < hitCount; h++)
            {
                double hx = hits[h].Position;
                if (hx > left && hx < right)
                {
                    double d = Math.Abs(hx - nx);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = h;
                    }
                    previousInside = true;
                }
                // In increasing order nothing after a hit at or past the right edge can be inside.
                else if (previousInside || (sorted && hx >= right)) break;
            }

            int i = c - s;
            result.HitOf[i] = best;
            if (best >= 0)
            {
                float err = (float)Math.Abs(2 * (hits[best].Position - nx) / (right - left));
                result.ErrorOf[i] = err;
                errorSum += err;
                paired++;
            }
            else
            {
                result.ErrorOf[i] = 1f;
                errorSum += 1f;
            }
        }
        result.ErrorSum = errorSum;
        result.PairedNotes = paired;
        return result;
    }

    /// <summary>
    /// The open window of note <paramref name="c"/>: from its left to its right neighbour. A note
    /// without a left neighbour (note 0) mirrors its right half-width, one without a right
    /// neighbour mirrors its left half-width; a lone note spans one beat either side.
    /// </summary>
    public static (double left, double right) Window(RunRecord r, int c)
    {
        var notes = r.NotePositions;
        double nx = notes[c];
        bool hasLeft = c >= 1;
        bool hasRight = c + 1 < notes.Length;
        if (hasLeft && hasRight) return (notes[c - 1], notes[c + 1]);
        if (hasRight) return (nx - (notes[c + 1] - nx), notes[c + 1]);
        if (hasLeft) return (notes[c - 1], nx + (nx - notes[c - 1]));
        double half = RunRecord.QuantaPerBeat * r.UnitsPerQuantum;
        return (nx - half, nx + half);
    }
}
