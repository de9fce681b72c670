namespace PulseDrill.Platform;

/// <summary>The lookup shared by everything that holds time-stamped readings in time order.</summary>
public static class SampleTimes
{
    /// <summary>A reading counts as reached this close before its time (the difference of two clock readings is inexact).</summary>
    public const double Tolerance = 1e-9;

    /// <summary>
    /// The index of the newest reading at or before <paramref name="time"/> in times that never go
    /// back (the last of equal times), or −1 when every reading is later.
    /// </summary>
    public static int LastAtOrBefore(ReadOnlySpan<double> times, double time)
    {
        double limit = time + Tolerance;
        int lo = 0, hi = times.Length; // the answer + 1 lies in [lo, hi]
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= limit) lo = mid + 1;
            else hi = mid;
        }
        return lo - 1;
    }
}
