using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Result;

/// <summary>One tap: seconds from the count-in's "START", the pad when the line names one, and how hard (0 to 1, NaN when not given).</summary>
public readonly record struct Tap(double Seconds, PadType? Pad = null, float Velocity = HitVelocity.None);

/// <summary>
/// A list of tap times in seconds, one tap per line as <c>time</c>, <c>time,pad</c> or
/// <c>time,pad,velocity</c> with the pad L (left), R (right) or E (external), left empty before a
/// velocity for the default pad, and the velocity a MIDI note-on's, 1 to 127 (decimals allowed;
/// kept as <see cref="HitVelocity"/> has it, velocity / 127); "#" starts a comment and blank lines
/// are skipped. Times count from the count-in's "START"; negative times fall in the count-in.
/// </summary>
public static class TapFile
{
    /// <summary>Longest tap file read: more lines than this are refused without reading on.</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>Most taps a second of the run that a file may hold (a drum roll is about 20).</summary>
    public const int MaxTapsPerSecond = 50;

    /// <summary>
    /// Longest line read, in characters (comment and spaces included): a tap line is a few dozen. A
    /// longer line is refused as soon as it is seen, without reading the rest of it.
    /// </summary>
    public const int MaxLineLength = 256;

    /// <summary>Largest tap file read: no file of at most <see cref="MaxLines"/> lines within the line bound is larger.</summary>
    public const long MaxBytes = (long)MaxLines * (MaxLineLength + 2);

    /// <summary>
    /// Reads every tap; false with a message naming the first line that is not a time or names no pad,
    /// or that is longer than <see cref="MaxLineLength"/>. Memory stays within one line whatever the
    /// reader holds.
    /// </summary>
    public static bool TryRead(TextReader reader, string source, out List<Tap> taps, out string error)
    {
        taps = new List<Tap>();
        error = "";
        var lines = new BoundedLines(reader, MaxLineLength);
        int lineNumber = 0;
        while (lines.Next() is { } line)
        {
            if (++lineNumber > MaxLines)
            {
                error = $"{source} has more than {MaxLines} lines";
                return false;
            }
            if (lines.TooLong)
            {
                error = $"{source}, line {lineNumber} is longer than {MaxLineLength} characters: '{Quoted.Plain(line)}'";
                return false;
            }
            int hash = line.IndexOf('#');
            string text = (hash >= 0 ? line[..hash] : line).Trim();
            if (text.Length == 0) continue;
            PadType? pad = null;
            float velocity = HitVelocity.None;
            var fields = text.Split(',', StringSplitOptions.TrimEntries);
            string time = fields[0];
            string where = $"{source}, line {lineNumber}: {Quoted.Text(text)}";
            if (fields.Length > 3)
            {
                error = $"{where} has more than three fields (time, pad, velocity)";
                return false;
            }
            if (fields.Length > 1)
            {
                pad = PadOf(fields[1]);
                if (pad == null && !(fields[1].Length == 0 && fields.Length == 3))
                {
                    error = fields.Length == 2 ? $"{where} does not end in a pad (L, R or E after the comma)" : $"{where} does not name a pad (L, R, E or nothing after the first comma)";
                    return false;
                }
            }
            if (fields.Length == 3)
            {
                velocity = HitVelocity.FromMidi(Number(fields[2]));
                if (!HitVelocity.Has(velocity))
                {
                    error = $"{where} does not end in a velocity (a number from {HitVelocity.MidiMin} to {HitVelocity.MidiMax} after the second comma)";
                    return false;
                }
            }
            double t = Number(time);
            if (!double.IsFinite(t))
            {
                error = $"{where} is not a time in seconds";
                return false;
            }
            taps.Add(new Tap(t, pad, velocity));
        }
        return true;
    }

    /// <summary>A plain decimal number; NaN for anything else (words, NaN and infinities included).</summary>
    private static double Number(string text) =>
        IsDecimal(text) && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : double.NaN;

    /// <summary>Only the characters of a plain decimal number: the parser itself lets a trailing NUL through.</summary>
    private static bool IsDecimal(string time)
    {
        foreach (char c in time)
            if (c is not ((>= '0' and <= '9') or '.' or '+' or '-' or 'e' or 'E')) return false;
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

/// <summary>
/// Lines of a reader (ended by "\n", "\r\n" or "\r"), each kept up to a bound: of a longer line only
/// the start is kept and the rest is read past in fixed chunks, so no line costs more memory than
/// the bound.
/// </summary>
internal sealed class BoundedLines
{
    private readonly TextReader _reader;
    private readonly char[] _buffer = new char[4096];
    private readonly System.Text.StringBuilder _line = new();
    private readonly int _max;
    private int _pos, _len;
    private bool _end;

    public BoundedLines(TextReader reader, int max)
    {
        _reader = reader;
        _max = max;
    }

    /// <summary>Whether the last line returned was longer than the bound (it holds the bound's start).</summary>
    public bool TooLong { get; private set; }

    /// <summary>The next line, or null at the end; a line longer than the bound stops the reading after its start.</summary>
    public string? Next()
    {
        _line.Clear();
        TooLong = false;
        bool any = false;
        while (true)
        {
            if (_pos == _len)
            {
                if (_end) return any ? _line.ToString() : null;
                _len = _reader.Read(_buffer, 0, _buffer.Length);
                _pos = 0;
                if (_len == 0)
                {
                    _end = true;
                    continue;
                }
            }
            any = true;
            char c = _buffer[_pos++];
            if (c == '\n') return _line.ToString();
            if (c == '\r')
            {
                if (_pos == _len) { _len = _reader.Read(_buffer, 0, _buffer.Length); _pos = 0; if (_len == 0) _end = true; }
                if (_pos < _len && _buffer[_pos] == '\n') _pos++;
                return _line.ToString();
            }
            if (_line.Length == _max)
            {
                TooLong = true;
                return _line.ToString();
            }
            _line.Append(c);
        }
    }
}
