using PulseDrill.Engine;

namespace PulseDrill.Settings;

/// <summary>
/// The latency offset of each kind of input, in whole milliseconds: how late that input's hits
/// arrive after the player made them (positive: late), so they are moved earlier by as much before
/// they are judged. They correct the time of a press; the display offsets (Tempo30Deviation,
/// Tempo240Deviation) are separate and keep shifting the picture of the challenge score (the
/// notes against the hit line, and with them the marks and the six score components). Stored
/// under "KeyboardLatencyMs" (keyboard and pointer), "ControllerLatencyMs", "MicLatencyMs" and
/// "MidiLatencyMs"; 0 until measured.
/// </summary>
public static class InputLatency
{
    public const int MinMs = -300, MaxMs = 300;

    private static readonly int[] Offsets = new int[(int)InputKind.MAX_INPUT_KIND];

    /// <summary>The preference key of a kind's offset; null for a kind without one.</summary>
    public static string? KeyOf(InputKind kind) => kind switch
    {
        InputKind.Keyboard => "KeyboardLatencyMs",
        InputKind.Controller => "ControllerLatencyMs",
        InputKind.Microphone => "MicLatencyMs",
        InputKind.Midi => "MidiLatencyMs",
        _ => null,
    };

    /// <summary>The kinds that have an offset.</summary>
    public static readonly InputKind[] Kinds = { InputKind.Keyboard, InputKind.Controller, InputKind.Microphone, InputKind.Midi };

    public static int Milliseconds(InputKind kind) => KeyOf(kind) == null ? 0 : Offsets[(int)kind];

    public static double Seconds(InputKind kind) => Milliseconds(kind) / 1000.0;

    /// <summary>Every offset is still 0.</summary>
    public static bool AllAtDefault => Kinds.All(k => Milliseconds(k) == 0);

    /// <summary>Sets and stores a kind's offset, held within <see cref="MinMs"/>..<see cref="MaxMs"/>.</summary>
    public static void Set(InputKind kind, int ms)
    {
        var key = KeyOf(kind);
        if (key == null) return;
        Offsets[(int)kind] = Math.Clamp(ms, MinMs, MaxMs);
        GlobalVariables.SetInt(key, Offsets[(int)kind]);
    }

    /// <summary>Moves a kind's offset by <paramref name="deltaMs"/> and stores it; false when it already stood at that end of the range.</summary>
    public static bool Step(InputKind kind, int deltaMs)
    {
        int before = Milliseconds(kind);
        if (KeyOf(kind) == null || (deltaMs > 0 ? before >= MaxMs : before <= MinMs)) return false;
        Set(kind, before + deltaMs);
        return true;
    }

    /// <summary>
    /// Reads every offset from the settings. A stored value out of range (a file edited by hand)
    /// is said in one line and taken as 0, and left in the file until the offset is set again; an
    /// absent key is stored as 0.
    /// </summary>
    public static void Load()
    {
        foreach (var kind in Kinds)
        {
            string key = KeyOf(kind)!;
            int stored = GlobalVariables.Preferences.GetInt(key, GlobalVariables.ABSENT);
            if (stored != GlobalVariables.ABSENT && (stored < MinMs || stored > MaxMs))
            {
                GlobalVariables.Log.WriteLine($"pulsedrill: warning: stored {key} = {stored} is outside {MinMs}..{MaxMs} ms; using 0 until it is set in the latency popup.");
                Offsets[(int)kind] = 0;
                continue;
            }
            Offsets[(int)kind] = GlobalVariables.CheckPreference(key, 0);
        }
    }

    public static void Reset() => Array.Clear(Offsets);
}
