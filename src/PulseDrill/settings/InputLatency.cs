using PulseDrill.Engine;

namespace PulseDrill.Settings;

/// <summary>
/// The latency offset of each kind of input, in whole milliseconds: how late that input's hits
/// arrive after the player made them (positive: late), so they are moved earlier by as much before
/// they are judged. They correct the time of a press; the display offsets (Tempo30Deviation,
/// Tempo240Deviation) are separate and keep shifting the picture of the challenge score (the
/// notes against the hit line, and with them the marks and the six score components). Stored
/// under "KeyboardLatencyMs" (keyboard and pointer), "ControllerLatencyMs", "MicLatencyMs" and
/// "MidiLatencyMs"; 0 until measured. Part of the scene's <see cref="AppSettings"/>.
/// </summary>
public sealed class InputLatency
{
    public const int MinMs = -300, MaxMs = 300;

    private readonly AppSettings _settings;
    private readonly int[] _offsets = new int[(int)InputKind.MAX_INPUT_KIND];

    public InputLatency(AppSettings settings) => _settings = settings;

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

    public int Milliseconds(InputKind kind) => KeyOf(kind) == null ? 0 : _offsets[(int)kind];

    public double Seconds(InputKind kind) => Milliseconds(kind) / 1000.0;

    /// <summary>Every offset is still 0.</summary>
    public bool AllAtDefault => Kinds.All(k => Milliseconds(k) == 0);

    /// <summary>Sets and stores a kind's offset, held within <see cref="MinMs"/>..<see cref="MaxMs"/>.</summary>
    public void Set(InputKind kind, int ms)
    {
        var key = KeyOf(kind);
        if (key == null) return;
        _offsets[(int)kind] = Math.Clamp(ms, MinMs, MaxMs);
        _settings.SetInt(key, _offsets[(int)kind]);
    }

    /// <summary>Moves a kind's offset by <paramref name="deltaMs"/> and stores it; false when it already stood at that end of the range.</summary>
    public bool Step(InputKind kind, int deltaMs)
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
    public void Load()
    {
        foreach (var kind in Kinds)
        {
            string key = KeyOf(kind)!;
            int stored = _settings.Preferences.GetInt(key, GlobalVariables.ABSENT);
            if (stored != GlobalVariables.ABSENT && (stored < MinMs || stored > MaxMs))
            {
                _settings.Log.WriteLine($"pulsedrill: warning: stored {key} = {stored} is outside {MinMs}..{MaxMs} ms; using 0 until it is set in the latency popup.");
                _offsets[(int)kind] = 0;
                continue;
            }
            _offsets[(int)kind] = _settings.CheckPreference(key, 0);
        }
    }
}
