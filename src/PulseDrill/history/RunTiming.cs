using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>The hits of a scored run as the history keeps them.</summary>
public static class RunTiming
{
    /// <summary>
    /// Each hit after the count-in: its time from the end of the count-in, its pad, its velocity, and
    /// its signed error in milliseconds as the timing figures give it (NaN for a hit that paired with no note).
    /// </summary>
    public static HitRecord[] Hits(RunRecord record, PairingResult pairing, TimingFigures figures)
    {
        var hits = record.Hits;
        int first = Math.Min(pairing.CountInHits, hits.Length);
        var error = new double[hits.Length];
        Array.Fill(error, double.NaN);
        foreach (var t in figures.Hits)
            if (t.Hit >= 0 && t.Hit < hits.Length) error[t.Hit] = t.ErrorMs;
        var result = new HitRecord[hits.Length - first];
        for (int h = first; h < hits.Length; h++)
            result[h - first] = new HitRecord((float)record.SecondsAfterCountIn(hits[h].Position), (float)error[h], hits[h].Pad, hits[h].Velocity);
        return result;
    }

    /// <summary>
    /// How hard each pad struck a stored run's timed hits (those <see cref="Figures"/> times), without
    /// the rest of the figures; null when none has a velocity.
    /// </summary>
    public static HitDynamics? Dynamics(IReadOnlyList<HitRecord> hits)
    {
        var d = HitDynamics.Gather();
        foreach (var h in hits)
            if (Timed(h)) d.Add(h.Pad, h.Velocity);
        return d.Result();
    }

    private static bool Timed(in HitRecord h) => h.Paired && float.IsFinite(h.ErrorMs) && float.IsFinite(h.Seconds);

    /// <summary>
    /// The timing figures of stored hits, as the run's own timing page gave them: every paired hit
    /// with its error, timed at its note (its time less its error).
    /// </summary>
    public static TimingFigures Figures(IReadOnlyList<HitRecord> hits)
    {
        var timed = new List<TimedHit>();
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (!Timed(h)) continue;
            timed.Add(new TimedHit(i, i, h.ErrorMs, h.Seconds - h.ErrorMs / 1000.0, h.Pad, h.Velocity));
        }
        return TimingFigures.From(timed);
    }
}
