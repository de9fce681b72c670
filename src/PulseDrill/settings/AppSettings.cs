using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Settings;

/// <summary>
/// The settings of one app scene. Every persisted field is mirrored under a preference key spelled
/// like the field; fractions are stored as integers (× 100 or × 1000). One object per scene, kept
/// among the scene's services (<see cref="Of"/>), so scenes side by side (the commands', the tests')
/// never share a value.
/// </summary>
public sealed class AppSettings
{
    public int ReferenceOnOff;
    public int PadOrExternal;
    public int Tempo;
    public int Duration;
    public int Beat;
    public int MetronomeOnOff;
    public int MetronomeSoundType;
    public int EffectSoundType;
    public int ReferenceSoundType;
    public float InputLevel;
    public float InputOffLevel;
    public int SkinType;
    public float HighScore;
    public float Tempo30Deviation;
    public float Tempo240Deviation;
    public float EffectVolume;
    public float MetronomeVolume;
    public float ReferenceVolume;
    public string UserSequence = "";

    public bool BgmOnOff = true;
    public bool AdjustmentFlag;
    /// <summary>True when the current user beat text is valid (despite the name).</summary>
    public bool UserSequenceError;

    /// <summary>The suggestion of the last run that made one, shown by the latency popup.</summary>
    public OffsetSuggestion? LastOffsetSuggestion;

    public AppSettings(IPreferenceStore preferences, TextWriter? log = null)
    {
        Preferences = preferences;
        Log = log ?? TextWriter.Null;
        Practice = new PracticeSettings(this);
        Latency = new InputLatency(this);
    }

    /// <summary>The preference store the settings are mirrored in.</summary>
    public IPreferenceStore Preferences { get; }

    /// <summary>Where warnings about stored values go.</summary>
    public TextWriter Log { get; }

    /// <summary>The practice tools of Play.</summary>
    public PracticeSettings Practice { get; }

    /// <summary>The latency offset of each kind of input.</summary>
    public InputLatency Latency { get; }

    /// <summary>The settings of <paramref name="scene"/>, made over its preference store the first time they are asked for.</summary>
    public static AppSettings Of(Scene scene)
    {
        var services = scene.Services;
        var settings = services.Get<AppSettings>();
        if (settings == null)
        {
            settings = new AppSettings(services.Preferences, services.Log);
            services.Set(settings);
        }
        return settings;
    }

    /// <summary>What the looping play sounds with now (the practice tools' muted bars outside a latency adjustment).</summary>
    public Run.PlayOptions PlayOptionsNow()
    {
        bool mute = Practice.MuteOn && !AdjustmentFlag;
        return new Run.PlayOptions(MetronomeOnOff == 1, ReferenceOnOff == 1, MetronomeVolume, ReferenceVolume,
            mute ? Practice.MutePlayBars : 0, mute ? Practice.MuteBars : 0, mute && Practice.MuteReference == 1);
    }

    public void InitVariables() => GetAllDataFromPreferences();

    public void GetAllDataFromPreferences()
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
        Latency.Load();
        Practice.Load();
    }

    /// <summary>Reads an integer with a default, stores the result back under the key and returns it.</summary>
    public int CheckPreference(string key, int defaultValue)
    {
        int v = Preferences.GetInt(key, GlobalVariables.ABSENT);
        if (v == GlobalVariables.ABSENT) v = defaultValue;
        Preferences.SetInt(key, v);
        return v;
    }

    /// <summary>
    /// <see cref="CheckPreference"/> for a value with a valid range: a stored value outside it (a file
    /// edited by hand, or from another version) is replaced by the default, with a warning.
    /// </summary>
    public int CheckRanged(string key, int defaultValue, int min, int max)
    {
        int stored = Preferences.GetInt(key, GlobalVariables.ABSENT);
        if (stored != GlobalVariables.ABSENT && (stored < min || stored > max))
        {
            Log.WriteLine($"pulsedrill: warning: stored {key} = {stored} is outside {min}..{max}; using the default {defaultValue}.");
            Preferences.SetInt(key, defaultValue);
        }
        return CheckPreference(key, defaultValue);
    }

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);
    public void SetString(string key, string value) => Preferences.SetString(key, value);

    /// <summary>Plays a clip by resource name at once on the object's audio source.</summary>
    public void PlaySound(GameObject obj, string source, float pitch, float volume)
    {
        if (!BgmOnOff) return;
        Prepare(obj, source, pitch, volume)?.Play();
    }

    /// <summary>Plays a clip by resource name at audio-clock time <paramref name="time"/>.</summary>
    public void PlaySoundScheduled(GameObject obj, string source, float pitch, double time, float volume)
    {
        if (!BgmOnOff) return;
        Prepare(obj, source, pitch, volume)?.PlayScheduled(time);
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
