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

    /// <summary>"0.79": a velocity on its 0 to 1 scale.</summary>
    public static string Velocity(double v) => Math.Round(v, 2, MidpointRounding.AwayFromZero).ToString("0.00", Invariant);

    /// <summary>"left 0.79 ± 0.05 (40) · right 0.61 ± 0.09 (38)": each pad that has velocities, its mean, spread and count.</summary>
    public static string Dynamics(HitDynamics d, string left, string right, string external)
    {
        var pads = new List<string>(3);
        foreach (var (name, v) in new[] { (left, d.Left), (right, d.Right), (external, d.External) })
            if (v.Count > 0) pads.Add($"{name} {Velocity(v.Mean)} ± {Velocity(v.Sd)} ({v.Count})");
        return string.Join(" · ", pads);
    }

    /// <summary>The timing page's summary lines in a system language: median, mean and spread; shares within ±10 and ±25 ms; by pad and the trend; how hard each pad struck, when the hits say.</summary>
    public static string Summary(TimingFigures f, string? language)
    {
        string Pick(Presentation.LocalizedText t) => Presentation.LocalizedTexts.For(t, language);
        string? velocity = f.Dynamics is { } d
            ? $"{Pick(Presentation.LocalizedTexts.TimingVelocity)}: {Dynamics(d, Pick(Presentation.LocalizedTexts.TimingLeft), Pick(Presentation.LocalizedTexts.TimingRight), Pick(Presentation.LocalizedTexts.TimingExternal))}"
            : null;
        if (f.TooFew) return velocity == null ? Pick(Presentation.LocalizedTexts.TimingTooFew) : Pick(Presentation.LocalizedTexts.TimingTooFew) + "\n" + velocity;
        string Ms(double v) => SignedMs(v);
        var lines = new List<string>
        {
            $"{Pick(Presentation.LocalizedTexts.TimingMedian)} {Ms(f.All.Median)} · {Pick(Presentation.LocalizedTexts.TimingMean)} {Ms(f.All.Mean)} · {Pick(Presentation.LocalizedTexts.TimingSpread)} {PlainMs(f.All.Sd)}",
            $"{Pick(Presentation.LocalizedTexts.TimingWithin)} ±10 ms {Percent(f.Within10)} · ±25 ms {Percent(f.Within25)} · "
                + $"{Pick(Presentation.LocalizedTexts.TimingEarly)} {f.All.Early} · {Pick(Presentation.LocalizedTexts.TimingLate)} {f.All.Late}",
        };
        var pads = new List<string>();
        foreach (var (name, spread) in new[] { (Presentation.LocalizedTexts.TimingLeft, f.Left), (Presentation.LocalizedTexts.TimingRight, f.Right), (Presentation.LocalizedTexts.TimingExternal, f.External) })
            if (spread.Count > 0) pads.Add($"{Pick(name)} {Ms(spread.Median)} ({spread.Count})");
        pads.Add($"{Pick(Presentation.LocalizedTexts.TimingTrend)} {Trend(f.TrendMsPerMinute)}");
        lines.Add(string.Join(" · ", pads));
        if (f.TrendBeyondSpread) lines.Add($"{Pick(Presentation.LocalizedTexts.TimingTrend)}: {Pick(Presentation.LocalizedTexts.TimingTrendNote)}");
        if (velocity != null) lines.Add(velocity);
        return string.Join("\n", lines);
    }
}
