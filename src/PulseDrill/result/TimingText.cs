using System.Globalization;

namespace PulseDrill.Result;

/// <summary>How timing figures are written: signed milliseconds with one decimal, shares in per cent.</summary>
public static class TimingText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"+20.0 ms", "-3.5 ms", "0.0 ms".</summary>
    public static string SignedMs(double ms)
    {
        double r = Math.Round(ms, 1, MidpointRounding.AwayFromZero);
        if (r == 0) return "0.0 ms";
        return (r > 0 ? "+" : "") + r.ToString("0.0", Invariant) + " ms";
    }

    /// <summary>"4.2 ms".</summary>
    public static string PlainMs(double ms) => Math.Round(ms, 1, MidpointRounding.AwayFromZero).ToString("0.0", Invariant) + " ms";

    /// <summary>"85 %".</summary>
    public static string Percent(double share) => Math.Round(share * 100, MidpointRounding.AwayFromZero).ToString("0", Invariant) + " %";

    /// <summary>"+1.5 ms/min".</summary>
    public static string Trend(double msPerMinute)
    {
        double r = Math.Round(msPerMinute, 1, MidpointRounding.AwayFromZero);
        return (r > 0 ? "+" : "") + (r == 0 ? "0.0" : r.ToString("0.0", Invariant)) + " ms/min";
    }

    /// <summary>"+19", "-134": a coefficient change in whole thousandths.</summary>
    public static string Thousandths(double change)
    {
        double r = Math.Round(change, MidpointRounding.AwayFromZero);
        return (r > 0 ? "+" : "") + (r == 0 ? "0" : r.ToString("0", Invariant));
    }
}
