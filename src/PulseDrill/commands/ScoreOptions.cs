using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Commands;

/// <summary>
/// Options of the headless scoring command:
/// <c>score --beat NAME|INDEX --tempo BPM --duration S --taps FILE|- [--metronome on|off]
/// [--reference on|off] [--pad left|right] [--json] [--tempo30-offset N] [--tempo240-offset N]</c>.
/// Settings not given come from the user's stored settings.
/// </summary>
public sealed class ScoreOptions
{
    public const string Usage =
        "usage: pulsedrill score --beat NAME|INDEX --tempo BPM --duration S --taps FILE|- [--metronome on|off] [--reference on|off]\n" +
        "                        [--pad left|right] [--json] [--tempo30-offset N] [--tempo240-offset N] [--record [--history FILE]]\n" +
        "  taps: seconds from the count-in's START, one per line (negative: during the count-in); '#' starts a comment\n" +
        "        'time,pad' names the pad: L, R or E (external); a time alone is a tap of the --pad pad (default left)\n" +
        "        'time,pad,velocity' adds how hard: a MIDI velocity from 1 to 127 ('time,,velocity' for the --pad pad)\n" +
        "  offsets: display offsets in thousandths of a score unit, as the latency sliders set them\n" +
        "  --record: keep the scored run in the practice history (default file, or --history FILE)";

    /// <summary>Ends a one-line complaint about the arguments.</summary>
    public const string SeeHelp = "(see 'pulsedrill score --help')";

    /// <summary>A beat's name (any case) or its index in the beat list, 0 to 26.</summary>
    public string Beat = "";
    public int Tempo;
    public int Duration;
    /// <summary>A file of tap times, or "-" for standard input.</summary>
    public string Taps = "";
    public bool? Metronome;
    public bool? Reference;
    /// <summary>The pad of taps whose line names none.</summary>
    public PadType Pad = PadType.Left;
    public bool Json;
    /// <summary>Display offset at tempo 30 in thousandths; the stored setting when not given.</summary>
    public int? Tempo30Offset;
    /// <summary>Display offset added at tempo 240 in thousandths; the stored setting when not given.</summary>
    public int? Tempo240Offset;

    /// <summary>Store the scored run in the practice history.</summary>
    public bool Record;
    /// <summary>The history file <see cref="Record"/> writes to; the default file when not given.</summary>
    public string? HistoryPath;
    /// <summary>When the run is recorded as played; the system clock when not set.</summary>
    public TimeProvider? Clock;

    /// <summary>The user's loaded settings; only copied, never written.</summary>
    public IPreferenceStore? Preferences;
    /// <summary>The user's settings file, read without being changed, when no store is given.</summary>
    public string? PreferencesPath;
    /// <summary>Where "-" reads taps from; the process's standard input when not set.</summary>
    public TextReader? StandardInput;

    /// <summary>Parses the arguments after "score"; false with a message for anything it cannot use.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ScoreOptions options, out string error)
    {
        options = new ScoreOptions();
        error = "";
        bool beat = false, tempo = false, duration = false, taps = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "--json" or "--record")
            {
                if (inline != null) return Fail(out error, $"{arg} takes no value");
                if (arg == "--json") options.Json = true; else options.Record = true;
                continue;
            }
            if (arg is not ("--beat" or "--tempo" or "--duration" or "--taps" or "--metronome" or "--reference" or "--pad"
                or "--tempo30-offset" or "--tempo240-offset" or "--history"))
                return Fail(out error, $"unknown option {Quoted.Text(args[i])}");
            string? value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail(out error, $"{arg} needs a value");
                value = args[++i];
            }
            switch (arg)
            {
                case "--beat":
                    if (value.Trim().Length == 0) return Fail(out error, "--beat needs a beat name or index");
                    options.Beat = value;
                    beat = true;
                    break;
                case "--tempo":
                    if (!TryInt(value, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO, out options.Tempo))
                        return Fail(out error, $"--tempo must be a whole number of beats per minute from {ConstVariablesCollection.MIN_TEMPO} to {ConstVariablesCollection.MAX_TEMPO}, not {Quoted.Text(value)}");
                    tempo = true;
                    break;
                case "--duration":
                    if (!TryInt(value, ConstVariablesCollection.MIN_DURATION, ConstVariablesCollection.MAX_DURATION, out options.Duration))
                        return Fail(out error, $"--duration must be a whole number of seconds from {ConstVariablesCollection.MIN_DURATION} to {ConstVariablesCollection.MAX_DURATION}, not {Quoted.Text(value)}");
                    duration = true;
                    break;
                case "--taps":
                    if (value.Length == 0) return Fail(out error, "--taps needs a file name or '-'");
                    options.Taps = value;
                    taps = true;
                    break;
                case "--metronome":
                case "--reference":
                    bool? on = value.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null };
                    if (on == null) return Fail(out error, $"{arg} must be 'on' or 'off', not {Quoted.Text(value)}");
                    if (arg == "--metronome") options.Metronome = on; else options.Reference = on;
                    break;
                case "--history":
                    if (value.Trim().Length == 0) return Fail(out error, "--history needs a file name");
                    options.HistoryPath = value;
                    break;
                case "--pad":
                    switch (value.ToLowerInvariant())
                    {
                        case "left": options.Pad = PadType.Left; break;
                        case "right": options.Pad = PadType.Right; break;
                        default: return Fail(out error, $"--pad must be 'left' or 'right', not {Quoted.Text(value)}");
                    }
                    break;
                default: // the two offsets
                    if (!TryInt(value, ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION, out int offset))
                        return Fail(out error, $"{arg} must be a whole number of thousandths from {ConstVariablesCollection.MIN_DEVIATION} to {ConstVariablesCollection.MAX_DEVIATION}, not {Quoted.Text(value)}");
                    if (arg == "--tempo30-offset") options.Tempo30Offset = offset; else options.Tempo240Offset = offset;
                    break;
            }
        }
        var missing = new List<string>();
        if (!beat) missing.Add("--beat");
        if (!tempo) missing.Add("--tempo");
        if (!duration) missing.Add("--duration");
        if (!taps) missing.Add("--taps");
        if (missing.Count > 0) return Fail(out error, "missing " + string.Join(", ", missing));
        if (options.HistoryPath != null && !options.Record) return Fail(out error, "--history only goes with --record");
        return true;
    }

    /// <summary>Checks options built in code (ranges and the beat); empty when they can be used.</summary>
    public string Validate()
    {
        if (Tempo < ConstVariablesCollection.MIN_TEMPO || Tempo > ConstVariablesCollection.MAX_TEMPO)
            return $"the tempo must be from {ConstVariablesCollection.MIN_TEMPO} to {ConstVariablesCollection.MAX_TEMPO}, not {Tempo}";
        if (Duration < ConstVariablesCollection.MIN_DURATION || Duration > ConstVariablesCollection.MAX_DURATION)
            return $"the duration must be from {ConstVariablesCollection.MIN_DURATION} to {ConstVariablesCollection.MAX_DURATION} seconds, not {Duration}";
        foreach (var (name, v) in new[] { ("tempo30-offset", Tempo30Offset), ("tempo240-offset", Tempo240Offset) })
            if (v is < ConstVariablesCollection.MIN_DEVIATION or > ConstVariablesCollection.MAX_DEVIATION)
                return $"the {name} must be from {ConstVariablesCollection.MIN_DEVIATION} to {ConstVariablesCollection.MAX_DEVIATION}, not {v}";
        if (Pad is not (PadType.Left or PadType.Right)) return "the pad must be left or right";
        if (string.IsNullOrEmpty(Taps)) return "no taps file given";
        if (ResolveBeat(Beat) < 0) return $"unknown beat {Quoted.Text(Beat)} (a name from the beat list or an index from 0 to {Catalogues.UserBeatIndex})";
        return "";
    }

    /// <summary>The beat's index from its name (any case, spaces around ignored) or number; -1 when there is none.</summary>
    public static int ResolveBeat(string beat)
    {
        var beats = Catalogues.Beats();
        string b = beat.Trim();
        if (int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            return index >= 0 && index < beats.Count ? index : -1;
        return beats.FindIndex(x => string.Equals(x.Name, b, StringComparison.OrdinalIgnoreCase));
    }

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
