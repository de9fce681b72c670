using System.Globalization;
using System.Text;

namespace PulseDrill.Engine;

/// <summary>
/// Which MIDI notes hit the left pad and which the right; any other note is no hit. The default
/// suits a General MIDI drum kit: the bass drums, the pedal hi-hat and the low and floor toms on the
/// left, the snares, the other hi-hats, the high toms and the cymbals on the right. Stored as text,
/// "L:35,36;R:38,40".
/// </summary>
public sealed class MidiNoteMap
{
    public const string PreferenceKey = "MidiNoteMap";

    private readonly PadType?[] _pads = new PadType?[128];

    public static readonly int[] DefaultLeft = { 35, 36, 41, 43, 44, 45 };
    public static readonly int[] DefaultRight = { 37, 38, 39, 40, 42, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 59 };

    public static MidiNoteMap Default()
    {
        var map = new MidiNoteMap();
        foreach (int n in DefaultLeft) map._pads[n] = PadType.Left;
        foreach (int n in DefaultRight) map._pads[n] = PadType.Right;
        return map;
    }

    /// <summary>The pad a note hits; null for a note the map leaves out.</summary>
    public PadType? PadOf(int note) => note is >= 0 and < 128 ? _pads[note] : null;

    /// <summary>Puts a note on a pad (taking it off the other), as the learn mode does.</summary>
    public void Assign(int note, PadType pad)
    {
        if (note is < 0 or >= 128) return;
        _pads[note] = pad;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        Append(PadType.Left, "L:");
        sb.Append(';');
        Append(PadType.Right, "R:");
        return sb.ToString();

        void Append(PadType pad, string head)
        {
            sb.Append(head);
            bool first = true;
            for (int n = 0; n < 128; n++)
            {
                if (_pads[n] != pad) continue;
                if (!first) sb.Append(',');
                sb.Append(n.ToString(CultureInfo.InvariantCulture));
                first = false;
            }
        }
    }

    /// <summary>The map stored as <see cref="Format"/> writes it; null when the text is not one.</summary>
    public static MidiNoteMap? Parse(string text)
    {
        var map = new MidiNoteMap();
        var parts = text.Split(';');
        if (parts.Length != 2) return null;
        foreach (var part in parts)
        {
            if (part.Length < 2 || part[1] != ':') return null;
            PadType pad = part[0] switch { 'L' => PadType.Left, 'R' => PadType.Right, _ => (PadType)(-1) };
            if ((int)pad < 0) return null;
            string list = part[2..];
            if (list.Length == 0) continue;
            foreach (var item in list.Split(','))
            {
                if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 127) return null;
                map._pads[n] = pad;
            }
        }
        return map;
    }
}
