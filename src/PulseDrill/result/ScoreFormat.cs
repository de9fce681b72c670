using System.Globalization;

namespace PulseDrill.Result;

/// <summary>How the result shows its numbers: truncated to two decimals, shortest plain decimal.</summary>
public static class ScoreFormat
{
    /// <summary>trunc(value × 100) / 100 in single precision, written as 0, 4.5, 90.9 or -1.33.</summary>
    public static string Number(float value)
    {
        if (float.IsNaN(value)) return "0";
        float t = MathF.Truncate(value * 100f) / 100f;
        if (t == 0 || float.IsNaN(t)) return "0"; // also -0
        if (float.IsInfinity(t)) return value > 0 ? "inf" : "-inf";
        string s = t.ToString("R", CultureInfo.InvariantCulture);
        // Very large or small magnitudes come out in exponent form; write them out.
        if (s.Contains('E')) s = ((double)t).ToString("0.##", CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>A count of hundredths written as a number: 7409 as 74.09, 9090 as 90.9.</summary>
    public static string Hundredths(int hundredths) => (hundredths / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>"+" then the value, whatever its sign.</summary>
    public static string Plus(float value) => "+" + Number(value);

    /// <summary>"+" then the value when it is not below 0; the value alone (with its minus) when it is.</summary>
    public static string Signed(float value) => value < 0 ? Number(value) : "+" + Number(value);

    /// <summary>The total as "90.9/100", or "CANCELED" for a stopped run.</summary>
    public static string Total(float total, bool valid) => valid ? Number(total) + "/100" : "CANCELED";
}
