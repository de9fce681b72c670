using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>
/// Options by the kind of value they take. Each parses its own value and, when it cannot, says in
/// words what the option takes ("--skin wants a whole number from 1 to 4, not 'abc'"), so no message
/// ever names a .NET type.
/// </summary>
public static class OptionKinds
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; null when not given.</summary>
    public static Option<int?> WholeNumber(string name, int min, int max, string description, string helpName = "N", string? unit = null)
    {
        var o = new Option<int?>(name) { Description = description, HelpName = helpName };
        o.CustomParser = r =>
        {
            string text = Single(r);
            if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            r.AddError($"{name} wants {WholeNumberRange(min, max, unit)}, not {Quoted.Text(text)}");
            return null;
        };
        return o;
    }

    /// <summary>A number of seconds above <paramref name="min"/> (or equal to it when <paramref name="minIncluded"/>) and at most <paramref name="max"/>.</summary>
    public static Option<double?> Seconds(string name, double min, bool minIncluded, double max, string description, string helpName = "S")
    {
        var o = new Option<double?>(name) { Description = description, HelpName = helpName };
        o.CustomParser = r =>
        {
            string text = Single(r);
            if (TryParseSeconds(text, out double v) && (minIncluded ? v >= min : v > min) && v <= max) return v;
            r.AddError($"{name} wants {SecondsRange(min, minIncluded, max)}, not {Quoted.Text(text)}");
            return null;
        };
        return o;
    }

    /// <summary>"a whole number from 1 to 4", "a whole number of beats per minute from 30 to 240", "a whole number, 1 or more".</summary>
    public static string WholeNumberRange(int min, int max, string? unit = null)
    {
        string what = unit == null ? "a whole number" : $"a whole number of {unit}";
        return max == int.MaxValue ? $"{what}, {min} or more" : $"{what} from {min} to {max}";
    }

    /// <summary>"a time in seconds from 0 to 86400", "a number of seconds above 0, at most 3600".</summary>
    public static string SecondsRange(double min, bool minIncluded, double max)
    {
        string lo = Plain(min), hi = Plain(max);
        return minIncluded ? $"a time in seconds from {lo} to {hi}" : $"a number of seconds above {lo}, at most {hi}";
    }

    public static bool TryParseSeconds(string text, out double seconds)
        => double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds);

    private static string Plain(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}
