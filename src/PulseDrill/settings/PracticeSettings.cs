using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>The numbers of the practice tools, each with its own limits.</summary>
public enum PracticeField
{
    RampStart = 0,
    RampEnd = 1,
    RampStep = 2,
    RampBars = 3,
    MutePlay = 4,
    MuteBars = 5,
    MAX_FIELD = 6,
}

/// <summary>
/// The practice tools of Play, stored like the other settings under keys spelled like the fields:
/// a tempo ramp (start, end, step in BPM, every how many bars, and whether it starts over at the
/// end), muted bars (play N bars, mute M bars, the reference muted too or not) and the live timing
/// meter. They shape Play only: a challenge, an adjustment run, the stored <c>Tempo</c> and the high
/// score never read them. A stored value outside its limits turns its tool off. Part of the
/// scene's <see cref="AppSettings"/>, stored through its preference store.
/// </summary>
public sealed class PracticeSettings
{
    private readonly AppSettings _settings;

    public PracticeSettings(AppSettings settings) => _settings = settings;

    public const int MAX_RAMP_STEP = ConstVariablesCollection.MAX_TEMPO - ConstVariablesCollection.MIN_TEMPO;
    public const int MAX_BARS = 99;

    public int RampOnOff;
    public int RampStartTempo = 80;
    public int RampEndTempo = 120;
    public int RampStep = 4;
    public int RampBars = 4;
    /// <summary>1: at the end tempo the ramp starts over from the start tempo; 0: it stays there.</summary>
    public int RampLoop;
    public int MuteOnOff;
    public int MutePlayBars = 3;
    public int MuteBars = 1;
    /// <summary>1: the reference rhythm is silent in the muted bars too; 0: only the metronome.</summary>
    public int MuteReference;
    public int TimingMeterOnOff = 1;

    private static readonly (string Key, int Default, int Min, int Max, string What)[] Fields =
    {
        ("RampStartTempo", 80, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO, "start tempo"),
        ("RampEndTempo", 120, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO, "end tempo"),
        ("RampStep", 4, 1, MAX_RAMP_STEP, "step"),
        ("RampBars", 4, 1, MAX_BARS, "bars per step"),
        ("MutePlayBars", 3, 1, MAX_BARS, "bars played"),
        ("MuteBars", 1, 1, MAX_BARS, "bars muted"),
    };

    public static string KeyOf(PracticeField f) => Fields[(int)f].Key;
    public static int MinOf(PracticeField f) => Fields[(int)f].Min;
    public static int MaxOf(PracticeField f) => Fields[(int)f].Max;
    public static int DefaultOf(PracticeField f) => Fields[(int)f].Default;

    public static bool InRange(PracticeField f, int value) => value >= MinOf(f) && value <= MaxOf(f);

    /// <summary>Why <paramref name="value"/> cannot be used for <paramref name="f"/>, or null when it can.</summary>
    public static string? RangeError(PracticeField f, int value)
    {
        if (InRange(f, value)) return null;
        var d = Fields[(int)f];
        return string.Create(CultureInfo.InvariantCulture, $"{d.What} {value} is outside {d.Min} to {d.Max}");
    }

    public int Get(PracticeField f) => f switch
    {
        PracticeField.RampStart => RampStartTempo,
        PracticeField.RampEnd => RampEndTempo,
        PracticeField.RampStep => RampStep,
        PracticeField.RampBars => RampBars,
        PracticeField.MutePlay => MutePlayBars,
        PracticeField.MuteBars => MuteBars,
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };

    /// <summary>Sets and stores one number; a value outside its limits is refused (false) and nothing changes.</summary>
    public bool Set(PracticeField f, int value)
    {
        if (!InRange(f, value)) return false;
        switch (f)
        {
            case PracticeField.RampStart: RampStartTempo = value; break;
            case PracticeField.RampEnd: RampEndTempo = value; break;
            case PracticeField.RampStep: RampStep = value; break;
            case PracticeField.RampBars: RampBars = value; break;
            case PracticeField.MutePlay: MutePlayBars = value; break;
            case PracticeField.MuteBars: MuteBars = value; break;
            default: return false;
        }
        _settings.SetInt(KeyOf(f), value);
        return true;
    }

    public void SetRampOnOff(bool on) => Store("RampOnOff", ref RampOnOff, on);
    public void SetRampLoop(bool on) => Store("RampLoop", ref RampLoop, on);
    public void SetMuteOnOff(bool on) => Store("MuteOnOff", ref MuteOnOff, on);
    public void SetMuteReference(bool on) => Store("MuteReference", ref MuteReference, on);
    public void SetTimingMeterOnOff(bool on) => Store("TimingMeterOnOff", ref TimingMeterOnOff, on);

    private void Store(string key, ref int field, bool on)
    {
        field = on ? 1 : 0;
        _settings.SetInt(key, field);
    }

    public bool RampOn => RampOnOff == 1;
    public bool MuteOn => MuteOnOff == 1;
    public bool MeterOn => TimingMeterOnOff == 1;

    /// <summary>
    /// Reads every practice value with its default and stores it back. A number outside its limits
    /// is replaced by its default and turns its tool off, with a warning; a switch that is neither 0
    /// nor 1 reads as off (the meter as on, its default).
    /// </summary>
    public void Load()
    {
        RampOnOff = Switch("RampOnOff", 0);
        RampLoop = Switch("RampLoop", 0);
        MuteOnOff = Switch("MuteOnOff", 0);
        MuteReference = Switch("MuteReference", 0);
        TimingMeterOnOff = Switch("TimingMeterOnOff", 1);

        bool rampOk = true, muteOk = true;
        RampStartTempo = Number(PracticeField.RampStart, ref rampOk);
        RampEndTempo = Number(PracticeField.RampEnd, ref rampOk);
        RampStep = Number(PracticeField.RampStep, ref rampOk);
        RampBars = Number(PracticeField.RampBars, ref rampOk);
        MutePlayBars = Number(PracticeField.MutePlay, ref muteOk);
        MuteBars = Number(PracticeField.MuteBars, ref muteOk);
        if (!rampOk && RampOnOff == 1) SetRampOnOff(false);
        if (!muteOk && MuteOnOff == 1) SetMuteOnOff(false);
    }

    private int Switch(string key, int defaultValue)
    {
        int stored = _settings.Preferences.GetInt(key, GlobalVariables.ABSENT);
        if (stored != GlobalVariables.ABSENT && stored is not (0 or 1))
        {
            _settings.Log.WriteLine($"pulsedrill: warning: stored {key} = {stored} is neither 0 nor 1; using {defaultValue}.");
            _settings.Preferences.SetInt(key, defaultValue);
        }
        return _settings.CheckPreference(key, defaultValue);
    }

    private int Number(PracticeField f, ref bool ok)
    {
        var d = Fields[(int)f];
        int stored = _settings.Preferences.GetInt(d.Key, GlobalVariables.ABSENT);
        if (stored != GlobalVariables.ABSENT && !InRange(f, stored))
        {
            _settings.Log.WriteLine($"pulsedrill: warning: stored {d.Key} = {stored} is outside {d.Min}..{d.Max}; using the default {d.Default} and turning it off.");
            _settings.Preferences.SetInt(d.Key, d.Default);
            ok = false;
        }
        return _settings.CheckPreference(d.Key, d.Default);
    }

    /// <summary>
    /// Reads "START:END:STEP:BARS" (a tempo ramp) for the command line; false with a one-line reason
    /// when a part is missing, not a whole number or outside its limits.
    /// </summary>
    public static bool TryParseRamp(string text, out int start, out int end, out int step, out int bars, out string error)
    {
        start = end = step = bars = 0;
        if (!TryParseParts(text, 4, "START:END:STEP:BARS", out var v, out error)) return false;
        (start, end, step, bars) = (v[0], v[1], v[2], v[3]);
        error = RangeError(PracticeField.RampStart, start) ?? RangeError(PracticeField.RampEnd, end)
            ?? RangeError(PracticeField.RampStep, step) ?? RangeError(PracticeField.RampBars, bars) ?? "";
        return error.Length == 0;
    }

    /// <summary>Reads "PLAY:MUTE" (bars played, bars muted) for the command line.</summary>
    public static bool TryParseMute(string text, out int play, out int mute, out string error)
    {
        play = mute = 0;
        if (!TryParseParts(text, 2, "PLAY:MUTE", out var v, out error)) return false;
        (play, mute) = (v[0], v[1]);
        error = RangeError(PracticeField.MutePlay, play) ?? RangeError(PracticeField.MuteBars, mute) ?? "";
        return error.Length == 0;
    }

    private static bool TryParseParts(string text, int count, string form, out int[] values, out string error)
    {
        values = new int[count];
        error = "";
        var parts = (text ?? "").Split(':');
        if (parts.Length != count)
        {
            error = $"{Quoted.Text(text)} is not of the form {form}";
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
            {
                error = $"{Quoted.Text(parts[i])} in {Quoted.Text(text)} is not a whole number ({form})";
                return false;
            }
        }
        return true;
    }
}
