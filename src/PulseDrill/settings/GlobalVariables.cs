using System.Reflection;
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The settings holder by its old name: every member reads and writes the <see cref="AppSettings"/>
/// it faces (<see cref="Current"/>: the desktop app's scene's settings, or settings of their own
/// over a memory store). The app's code takes its settings object from its scene instead; the
/// constants (<see cref="VERSION"/>, <see cref="ABSENT"/>) and <see cref="Hundredths"/> live here.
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

    /// <summary>The settings these members read and write.</summary>
    public static AppSettings Current { get; private set; } = new(new MemoryPreferenceStore());

    /// <summary>Makes the members read and write <paramref name="settings"/> (the desktop app's own, once its scene is built).</summary>
    public static void Use(AppSettings settings) => Current = settings;

    public static int ReferenceOnOff { get => Current.ReferenceOnOff; set => Current.ReferenceOnOff = value; }
    public static int PadOrExternal { get => Current.PadOrExternal; set => Current.PadOrExternal = value; }
    public static int Tempo { get => Current.Tempo; set => Current.Tempo = value; }
    public static int Duration { get => Current.Duration; set => Current.Duration = value; }
    public static int Beat { get => Current.Beat; set => Current.Beat = value; }
    public static int MetronomeOnOff { get => Current.MetronomeOnOff; set => Current.MetronomeOnOff = value; }
    public static int MetronomeSoundType { get => Current.MetronomeSoundType; set => Current.MetronomeSoundType = value; }
    public static int EffectSoundType { get => Current.EffectSoundType; set => Current.EffectSoundType = value; }
    public static int ReferenceSoundType { get => Current.ReferenceSoundType; set => Current.ReferenceSoundType = value; }
    public static float InputLevel { get => Current.InputLevel; set => Current.InputLevel = value; }
    public static float InputOffLevel { get => Current.InputOffLevel; set => Current.InputOffLevel = value; }
    public static int SkinType { get => Current.SkinType; set => Current.SkinType = value; }
    public static float HighScore { get => Current.HighScore; set => Current.HighScore = value; }
    public static float Tempo30Deviation { get => Current.Tempo30Deviation; set => Current.Tempo30Deviation = value; }
    public static float Tempo240Deviation { get => Current.Tempo240Deviation; set => Current.Tempo240Deviation = value; }
    public static float EffectVolume { get => Current.EffectVolume; set => Current.EffectVolume = value; }
    public static float MetronomeVolume { get => Current.MetronomeVolume; set => Current.MetronomeVolume = value; }
    public static float ReferenceVolume { get => Current.ReferenceVolume; set => Current.ReferenceVolume = value; }
    public static string UserSequence { get => Current.UserSequence; set => Current.UserSequence = value; }
    public static bool BgmOnOff { get => Current.BgmOnOff; set => Current.BgmOnOff = value; }
    public static bool AdjustmentFlag { get => Current.AdjustmentFlag; set => Current.AdjustmentFlag = value; }
    public static bool UserSequenceError { get => Current.UserSequenceError; set => Current.UserSequenceError = value; }

    public static IPreferenceStore Preferences => Current.Preferences;
    public static TextWriter Log => Current.Log;

    public static void InitVariables() => Current.InitVariables();
    public static void GetAllDataFromPreferences() => Current.GetAllDataFromPreferences();
    public static int CheckPreference(string key, int defaultValue) => Current.CheckPreference(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void PlaySound(GameObject obj, string source, float pitch, float volume) => Current.PlaySound(obj, source, pitch, volume);
    public static void PlaySoundScheduled(GameObject obj, string source, float pitch, double time, float volume) =>
        Current.PlaySoundScheduled(obj, source, pitch, time, volume);

    /// <summary>
    /// The integer part of a fraction × 100, as a level is stored. A value loaded from a stored n
    /// (n / 100 in single precision, such as 0.53 = 0.52999997) gives n back, not n − 1.
    /// </summary>
    public static int Hundredths(float value) => (int)Math.Floor(value * 100.0 + 1e-3);
}
