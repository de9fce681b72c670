using System.Reflection;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The settings of the app. Every persisted field is mirrored under a preference key spelled like
/// the field; fractions are stored as integers (× 100 or × 1000).
/// </summary>
public static class GlobalVariables
{
    /// <summary>
    /// The version of this build: the <c>Version</c> of Directory.Build.props, followed by
    /// "+" and the short commit id when the build ran in a git checkout.
    /// </summary>
    public static readonly string BuildVersion =
        typeof(GlobalVariables).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version label of the main screen and the information popup.</summary>
    public static readonly string VERSION = "Version " + BuildVersion;

    /// <summary>Read-with-default marker: a key that reads as this value counts as absent.</summary>
    public const int ABSENT = 999999999;

    public static int ReferenceOnOff;
    public static int PadOrExternal;
    public static int Tempo;
    public static int Duration;
    public static int Beat;
    public static int MetronomeOnOff;
    public static int MetronomeSoundType;
    public static int EffectSoundType;
    public static int ReferenceSoundType;
    public static float InputLevel;
    public static float InputOffLevel;
    public static int SkinType;
    public static float HighScore;
    public static float Tempo30Deviation;
    public static float Tempo240Deviation;
    public static float EffectVolume;
    public static float MetronomeVolume;
    public static float ReferenceVolume;
    public static string UserSequence = "";

    public static bool BgmOnOff = true;
    public static bool AdjustmentFlag;
    /// <summary>True when the current user beat text is valid (despite the name).</summary>
    public static bool UserSequenceError;

    /// <summary>The preference store the settings are mirrored in.</summary>
    public static IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();

    /// <summary>Where warnings about stored values go.</summary>
    public static TextWriter Log { get; set; } = TextWriter.Null;

    /// <summary>Puts every field back to its state before loading (used when a new scene starts).</summary>
    public static void ResetForNewRun(IPreferenceStore store, TextWriter? log = null)
    {
        Preferences = store;
        Log = log ?? TextWriter.Null;
        ReferenceOnOff = PadOrExternal = Tempo = Duration = Beat = MetronomeOnOff = 0;
        MetronomeSoundType = EffectSoundType = ReferenceSoundType = SkinType = 0;
        InputLevel = InputOffLevel = HighScore = Tempo30Deviation = Tempo240Deviation = 0;
        EffectVolume = MetronomeVolume = ReferenceVolume = 0;
        UserSequence = "";
        BgmOnOff = true;
        AdjustmentFlag = false;
        UserSequenceError = false;
        PracticeSettings.Reset();
        InputLatency.Reset();
    }

    public static void InitVariables() => GetAllDataFromPreferences();

    public static void GetAllDataFromPreferences()
    {
        ReferenceOnOff = CheckRanged("ReferenceOnOff", 1, 0, 1);
        PadOrExternal = CheckRanged("PadOrExternal", 1, 0, 1);
        Tempo = CheckRanged("Tempo", 120, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO);
        Duration = CheckRanged("Duration", 30, ConstVariablesCollection.MIN_DURATION, ConstVariablesCollection.MAX_DURATION);
        Beat = CheckRanged("Beat", 2, 0, 26);
        MetronomeOnOff = CheckRanged("MetronomeOnOff", 1, 0, 1);
        MetronomeSoundType = CheckRanged("MetronomeSoundType", 1, 0, 38);
        EffectSoundType = CheckRanged("EffectSoundType", 4, 0, 38);
        ReferenceSoundType = CheckRanged("ReferenceSoundType", 10, 0, 38);
        InputLevel = CheckRanged("InputLevel", 60, 0, 100) / 100f;
        InputOffLevel = CheckRanged("InputOffLevel", 70, 0, 100) / 100f;
        // Skins outside 1..4 are allowed: they leave the scene's own look.
        SkinType = CheckPreference("SkinType", 2);
        HighScore = CheckRanged("HighScore", 0, 0, 10000) / 100f;
        OffsetDefaults.ForgetClockJudgedDefaults(Preferences);
        Tempo30Deviation = CheckRanged("Tempo30Deviation", ConstVariablesCollection.TEMPO_30_DEVIATION,
            ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION) / 1000f;
        Tempo240Deviation = CheckRanged("Tempo240Deviation", ConstVariablesCollection.TEMPO_240_DEVIATION,
            ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION) / 1000f;
        EffectVolume = CheckRanged("EffectVolume", 70, 0, 100);
        MetronomeVolume = CheckRanged("MetronomeVolume", 70, 0, 100);
        ReferenceVolume = CheckRanged("ReferenceVolume", 70, 0, 100);
        InputLatency.Load();
        PracticeSettings.Load();
    }

    /// <summary>Reads an integer with a default, stores the result back under the key and returns it.</summary>
    public static int CheckPreference(string key, int defaultValue)
    {
        int v = Preferences.GetInt(key, ABSENT);
        if (v == ABSENT) v = defaultValue;
        Preferences.SetInt(key, v);
        return v;
    }

    /// <summary>
    /// <see cref="CheckPreference"/> for a value with a valid range: a stored value outside it (a file
    /// edited by hand, or from another version) is replaced by the default, with a warning.
    /// </summary>
    internal static int CheckRanged(string key, int defaultValue, int min, int max)
    {
        int stored = Preferences.GetInt(key, ABSENT);
        if (stored != ABSENT && (stored < min || stored > max))
        {
            Log.WriteLine($"pulsedrill: warning: stored {key} = {stored} is outside {min}..{max}; using the default {defaultValue}.");
            Preferences.SetInt(key, defaultValue);
        }
        return CheckPreference(key, defaultValue);
    }

    /// <summary>
    /// The integer part of a fraction × 100, as a level is stored. A value loaded from a stored n
    /// (n / 100 in single precision, such as 0.53 = 0.52999997) gives n back, not n − 1.
    /// </summary>
    public static int Hundredths(float value) => (int)Math.Floor(value * 100.0 + 1e-3);

    public static void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    /// <summary>Plays a clip by resource name at once on the object's audio source.</summary>
    public static void PlaySound(GameObject obj, string source, float pitch, float volume)
    {
        if (!BgmOnOff) return;
        var src = Prepare(obj, source, pitch, volume);
        src?.Play();
    }

    /// <summary>Plays a clip by resource name at audio-clock time <paramref name="time"/>.</summary>
    public static void PlaySoundScheduled(GameObject obj, string source, float pitch, double time, float volume)
    {
        if (!BgmOnOff) return;
        var src = Prepare(obj, source, pitch, volume);
        src?.PlayScheduled(time);
    }

    private static AudioSource? Prepare(GameObject obj, string source, float pitch, float volume)
    {
        if (obj.IsDestroyed) return null;
        var src = obj.GetComponent<AudioSource>();
        if (src == null) return null;
        src.SetClip(source);
        src.Pitch = pitch;
        src.Volume = volume;
        return src;
    }
}
