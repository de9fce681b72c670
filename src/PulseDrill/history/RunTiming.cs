using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>The hits of a paired run as the history keeps them, and the run's timing figures.</summary>
public static class RunTiming
{
    /// <summary>
    /// Each hit after the count-in with its time from the end of the count-in, its pad and its
    /// signed error in milliseconds to the note it paired with (the nearer one when it paired with
    /// two; NaN when with none).
    /// </summary>
    public static HitRecord[] Hits(RunRecord record, PairingResult pairing)
    {
        var hits = record.Hits;
        int first = Math.Min(pairing.CountInHits, hits.Length);
        var error = new double[hits.Length];
        Array.Fill(error, double.NaN);
        for (int i = 0; i < pairing.HitOf.Length; i++)
        {
            int h = pairing.HitOf[i];
            int note = pairing.Start + i;
            if (h < 0 || h >= hits.Length || note < 0 || note >= record.NotePositions.Length) continue;
            double e = (hits[h].Position - record.NotePositions[note]) * record.MillisecondsPerUnit;
            if (double.IsNaN(error[h]) || Math.Abs(e) < Math.Abs(error[h])) error[h] = e;
        }
        var result = new HitRecord[hits.Length - first];
        for (int h = first; h < hits.Length; h++)
            result[h - first] = new HitRecord((float)record.SecondsAfterCountIn(hits[h].Position), (float)error[h], hits[h].Pad);
        return result;
    }

    /// <summary>Mean signed error, mean distance and spread (standard deviation) of the paired hits; null without a pair.</summary>
    public static TimingFigures? Figures(IReadOnlyList<HitRecord> hits)
    {
        int n = 0;
        double sum = 0, sumAbs = 0, sumSquares = 0;
        foreach (var h in hits)
        {
            if (!h.Paired) continue;
            n++;
            sum += h.ErrorMs;
            sumAbs += Math.Abs(h.ErrorMs);
            sumSquares += (double)h.ErrorMs * h.ErrorMs;
        }
        if (n == 0) return null;
        double mean = sum / n;
        double variance = Math.Max(0, sumSquares / n - mean * mean);
        return new TimingFigures(mean, sumAbs / n, Math.Sqrt(variance));
    }
}
