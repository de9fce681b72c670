using PulseDrill.Engine;

namespace PulseDrill.Result;

/// <summary>One scored hit's timing: its signed error in milliseconds (positive = late), when it fell, which pad made it and how hard.</summary>
/// <param name="Hit">Index of the hit in the run.</param>
/// <param name="Note">Note number it is paired with.</param>
/// <param name="Seconds">Seconds after the end of the count-in of the note it is timed against, so that the time axis is the run's own.</param>
/// <param name="Velocity">0 to 1 (<see cref="HitVelocity"/>); NaN for an input that cannot tell.</param>
public readonly record struct TimedHit(int Hit, int Note, double ErrorMs, double Seconds, PadType Pad, float Velocity = HitVelocity.None);

/// <summary>Figures over a set of errors in milliseconds.</summary>
public readonly record struct ErrorSpread(int Count, double Mean, double Median, double Sd, int Early, int Late)
{
    /// <summary>An error this close to 0 is on time, neither early nor late.</summary>
    public const double EdgeMs = 1e-6;

    public static ErrorSpread Of(IReadOnlyList<double> errors)
    {
        int n = errors.Count;
        if (n == 0) return default;
        double sum = 0;
        int early = 0, late = 0;
        foreach (double e in errors)
        {
            sum += e;
            if (e < -EdgeMs) early++;
            else if (e > EdgeMs) late++;
        }
        double mean = sum / n;
        double squares = 0;
        foreach (double e in errors) squares += (e - mean) * (e - mean);
        var sorted = errors.ToArray();
        Array.Sort(sorted);
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return new ErrorSpread(n, mean, median, Math.Sqrt(squares / n), early, late);
    }
}

/// <summary>
/// The timing of a run's scored hits, from the same pairs the score uses: mean, median and spread
/// of the errors, how many fell within ±10 and ±25 ms, early and late counts, the same by pad,
/// the trend of the error over the run and a histogram. Count-in hits and unpaired hits are left
/// out; a hit paired with two notes counts once, with the nearer of them.
/// </summary>
public sealed class TimingFigures
{
    /// <summary>Below this many scored hits the figures say "too few hits".</summary>
    public const int MinimumHits = 8;
    public const double BinMs = 5;
    public const double HistogramFromMs = -100;
    public const double HistogramToMs = 100;
    public static readonly int BinCount = (int)((HistogramToMs - HistogramFromMs) / BinMs);

    public IReadOnlyList<TimedHit> Hits = Array.Empty<TimedHit>();
    public ErrorSpread All;
    public ErrorSpread Left, Right, External;
    /// <summary>Shares (0 to 1) of the hits with |error| at most 10 ms and at most 25 ms.</summary>
    public double Within10, Within25;
    /// <summary>Least-squares slope of the error over the run, in ms per minute: positive = dragging, negative = rushing.</summary>
    public double TrendMsPerMinute;
    /// <summary>The slope is larger than the scatter of the errors can explain (more than twice its standard error).</summary>
    public bool TrendBeyondSpread;
    /// <summary>How hard each pad struck the same hits; null when no hit had a velocity.</summary>
    public HitDynamics? Dynamics;
    /// <summary>Hits per 5 ms bin from −100 to +100 ms, by pad; errors beyond the range count in the end bins.</summary>
    public int[] HistogramLeft = Array.Empty<int>(), HistogramRight = Array.Empty<int>(), HistogramExternal = Array.Empty<int>();

    public int Count => Hits.Count;
    public bool TooFew => Count < MinimumHits;

    /// <summary>The bin an error counts in; outliers go to the first or last bin.</summary>
    public static int BinOf(double errorMs) =>
        Math.Clamp((int)Math.Floor((errorMs - HistogramFromMs + EdgeMs) / BinMs), 0, BinCount - 1);

    /// <summary>
    /// Errors come from positions in quanta and carry rounding of about 1e-12 ms: an error this
    /// close to a bin edge or a ±10/±25 limit counts as on it.
    /// </summary>
    private const double EdgeMs = ErrorSpread.EdgeMs;

    public int BinTotal(int bin) => HistogramLeft[bin] + HistogramRight[bin] + HistogramExternal[bin];

    public static TimingFigures From(RunRecord record, PairingResult pairing)
    {
        var hits = new List<TimedHit>();
        double msPerUnit = record.MillisecondsPerUnit;
        for (int i = 0; i < pairing.HitOf.Length; i++)
        {
            int h = pairing.HitOf[i];
            if (h < pairing.CountInHits) continue; // unpaired (−1) or made in the count-in
            int note = pairing.Start + i;
            var hit = record.Hits[h];
            double error = (hit.TimedPosition - record.NotePositions[note]) * msPerUnit;
            var timed = new TimedHit(h, note, error, record.SecondsAfterCountIn(record.NotePositions[note]), hit.Pad, hit.Velocity);
            // A hit between two notes pairs with both; it is timed against the nearer one.
            if (hits.Count > 0 && hits[^1].Hit == h)
            {
                if (Math.Abs(error) < Math.Abs(hits[^1].ErrorMs)) hits[^1] = timed;
                continue;
            }
            hits.Add(timed);
        }
        return From(hits);
    }

    public static TimingFigures From(IReadOnlyList<TimedHit> hits)
    {
        var f = new TimingFigures
        {
            Hits = hits,
            HistogramLeft = new int[BinCount],
            HistogramRight = new int[BinCount],
            HistogramExternal = new int[BinCount],
        };
        var all = hits.Select(h => h.ErrorMs).ToList();
        f.All = ErrorSpread.Of(all);
        f.Left = ErrorSpread.Of(hits.Where(h => h.Pad == PadType.Left).Select(h => h.ErrorMs).ToList());
        f.Right = ErrorSpread.Of(hits.Where(h => h.Pad == PadType.Right).Select(h => h.ErrorMs).ToList());
        f.External = ErrorSpread.Of(hits.Where(h => h.Pad == PadType.Both).Select(h => h.ErrorMs).ToList());
        if (hits.Count > 0)
        {
            f.Within10 = all.Count(e => Math.Abs(e) <= 10 + EdgeMs) / (double)all.Count;
            f.Within25 = all.Count(e => Math.Abs(e) <= 25 + EdgeMs) / (double)all.Count;
        }
        foreach (var h in hits)
        {
            var bins = h.Pad switch { PadType.Left => f.HistogramLeft, PadType.Right => f.HistogramRight, _ => f.HistogramExternal };
            bins[BinOf(h.ErrorMs)]++;
        }
        (f.TrendMsPerMinute, f.TrendBeyondSpread) = Trend(hits);
        f.Dynamics = HitDynamics.Of(hits);
        return f;
    }

    /// <summary>
    /// Slope of error over time (ms per minute) and whether it exceeds twice its standard error;
    /// a drift of less than 1 ms over the whole run is never called a trend.
    /// </summary>
    private static (double slope, bool beyond) Trend(IReadOnlyList<TimedHit> hits)
    {
        int n = hits.Count;
        if (n < 2) return (0, false);
        double mx = 0, my = 0;
        foreach (var h in hits) { mx += h.Seconds / 60; my += h.ErrorMs; }
        mx /= n;
        my /= n;
        double sxx = 0, sxy = 0, first = double.MaxValue, last = double.MinValue;
        foreach (var h in hits)
        {
            double dx = h.Seconds / 60 - mx;
            sxx += dx * dx;
            sxy += dx * (h.ErrorMs - my);
            first = Math.Min(first, h.Seconds / 60);
            last = Math.Max(last, h.Seconds / 60);
        }
        if (sxx <= 0) return (0, false);
        double slope = sxy / sxx;
        if (n < 3 || Math.Abs(slope) * (last - first) < 1) return (slope, false);
        double residual = 0;
        foreach (var h in hits)
        {
            double r = h.ErrorMs - (my + slope * (h.Seconds / 60 - mx));
            residual += r * r;
        }
        double standardError = Math.Sqrt(residual / (n - 2) / sxx);
        return (slope, Math.Abs(slope) > 2 * standardError);
    }
}
