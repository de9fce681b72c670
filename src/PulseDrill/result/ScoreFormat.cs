using System.Globalization;

namespace PulseDrill.Result;

/// <summary>How the result shows its numbers: truncated to two decimals, shortest plain decimal.</summary>
public static class ScoreFormat
{
    /// <summary>
    /// trunc(value × 100) / 100 in single precision, written as 0, 4.5, 90.9 or -1.33. A value
    /// that lies within single-precision error below a hundredth (74.09 read back from 7409, a
    /// total of 90.899994 that is 90.9 but for rounding) shows as that hundredth.
    /// </summary>
    public static string Number(float value)
    {
        if (float.IsNaN(value)) return "0";
        float t = Hundredths(value) / 100f;
        if (t == 0 || float.IsNaN(t)) return "0"; // also -0
        if (float.IsInfinity(t)) return value > 0 ? "inf" : "-inf";
        string s = t.ToString("R", CultureInfo.InvariantCulture);
        // Very large or small magnitudes come out in exponent form; write them out.
        if (s.Contains('E')) s = ((double)t).ToString("0.##", CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>Ulps of the value treated as rounding error when it is truncated to hundredths.</summary>
    private const int RoundingUlps = 4;

    /// <summary>The value in whole hundredths, truncated toward zero unless it lies within rounding error of the next one.</summary>
    public static float Hundredths(float value)
    {
        if (!float.IsFinite(value)) return value * 100f;
        double magnitude = Math.Abs((double)value) * 100;
        double next = Math.Floor(magnitude) + 1;
        float a = MathF.Abs(value);
        double tolerance = RoundingUlps * ((double)MathF.BitIncrement(a) - a) * 100;
        double whole = next - magnitude <= tolerance ? next : Math.Floor(magnitude);
        return (float)(value < 0 ? -whole : whole);
    }

    /// <summary>"+" then the value, whatever its sign.</summary>
    public static string Plus(float value) => "+" + Number(value);

    /// <summary>"+" then the value when it is not below 0; the value alone (with its minus) when it is.</summary>
    public static string Signed(float value) => value < 0 ? Number(value) : "+" + Number(value);

    /// <summary>The total as "90.9/100", or "CANCELED" for a stopped run.</summary>
    public static string Total(float total, bool valid) => valid ? Number(total) + "/100" : "CANCELED";
}
