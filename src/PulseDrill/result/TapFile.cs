using System.Globalization;
using PulseDrill.Engine;

namespace PulseDrill.Result;

/// <summary>One tap: seconds from the count-in's "START" and the pad, when the line names one.</summary>
public readonly record struct Tap(double Seconds, PadType? Pad = null);

/// <summary>
/// A list of tap times in seconds, one tap per line as <c>time</c> or <c>time,pad</c> with the pad
/// L (left), R (right) or E (external); "#" starts a comment and blank lines are skipped. Times
/// count from the count-in's "START"; negative times fall in the count-in.
/// </summary>
public static class TapFile
{
    /// <summary>Longest tap file read: more lines than this are refused without reading on.</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>Most taps a second of the run that a file may hold (a drum roll is about 20).</summary>
    public const int MaxTapsPerSecond = 50;

    /// <summary>Reads every tap; false with a message naming the first line that is not a time or names no pad.</summary>
    public static bool TryRead(TextReader reader, string source, out List<Tap> taps, out string error)
    {
        taps = new List<Tap>();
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
            PadType? pad = null;
            string time = text;
            int comma = text.IndexOf(',');
            if (comma >= 0)
            {
                time = text[..comma].Trim();
                pad = PadOf(text[(comma + 1)..].Trim());
                if (pad == null)
                {
                    error = $"{source}, line {lineNumber}: '{text}' does not end in a pad (L, R or E after the comma)";
                    return false;
                }
            }
            if (!double.TryParse(time, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t))
            {
                error = $"{source}, line {lineNumber}: '{text}' is not a time in seconds";
                return false;
            }
            taps.Add(new Tap(t, pad));
        }
        return true;
    }

    private static PadType? PadOf(string name) => name.ToUpperInvariant() switch
    {
        "L" => PadType.Left,
        "R" => PadType.Right,
        "E" => PadType.Both,
        _ => null,
    };
}
