using System.Globalization;

namespace PulseDrill.Result;

/// <summary>
/// A list of tap times in seconds, one number per line; "#" starts a comment and blank lines are
/// skipped. Times count from the count-in's "START"; negative times fall in the count-in.
/// </summary>
public static class TapFile
{
    /// <summary>Longest tap file read: more lines than this are refused without reading on.</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>Most taps a second of the run that a file may hold (a drum roll is about 20).</summary>
    public const int MaxTapsPerSecond = 50;

    /// <summary>Reads every tap; false with a message naming the first line that is not a time.</summary>
    public static bool TryRead(TextReader reader, string source, out List<double> taps, out string error)
    {
        taps = new List<double>();
        error = "";
        int lineNumber = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (++lineNumber > MaxLines)
            {
                error = $"{source} has more than {MaxLines} lines";
                return false;
            }
            int hash = line.IndexOf('#');
            string text = (hash >= 0 ? line[..hash] : line).Trim();
            if (text.Length == 0) continue;
            if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t))
            {
                error = $"{source}, line {lineNumber}: '{text}' is not a time in seconds";
                return false;
            }
            taps.Add(t);
        }
        return true;
    }
}
