using PulseDrill.Platform.Audio;

namespace PulseDrill.Platform;

/// <summary>The engine services every component reaches through its scene.</summary>
public sealed class PlatformServices
{
    public required IPreferenceStore Preferences { get; set; }
    public required IRandomSource Random { get; set; }
    public required AudioMixer Audio { get; set; }
    public required IClipProvider Clips { get; set; }
    public ScreenInfo Screen { get; set; } = new();
    public IUrlOpener UrlOpener { get; set; } = new NoUrlOpener();
    public IMemoryCollection MemoryCollection { get; set; } = new UntouchedMemoryCollection();
    public IAccelerometer Accelerometer { get; set; } = new NoAccelerometer();
    /// <summary>The microphone the external source can listen to.</summary>
    public ISoundCapture Microphone { get; set; } = new NoSoundCapture();
    /// <summary>The MIDI input ports the external source can take hits from.</summary>
    public IMidiInput Midi { get; set; } = new NoMidiInput();
    /// <summary>Two-letter system language, e.g. "en" or "ja".</summary>
    public string SystemLanguage { get; set; } = "en";
    public bool KeepScreenAwake { get; set; }
    public TextWriter Log { get; set; } = Console.Error;
    /// <summary>Wall-clock time and the local time zone, for when a run was played (tests set a fixed one).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private readonly Dictionary<Type, object> _appServices = new();

    /// <summary>A service of the app's own (one the engine does not know), by its type; null when none was set.</summary>
    public T? Get<T>() where T : class => _appServices.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Sets the app's service of type <typeparamref name="T"/>; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null) _appServices.Remove(typeof(T));
        else _appServices[typeof(T)] = service;
    }

    /// <summary>Services for tests and headless runs: memory preferences, seeded random, offline audio.</summary>
    public static PlatformServices CreateHeadless(int seed = 1234, IPreferenceStore? preferences = null)
    {
        var mixer = new AudioMixer(48000);
        return new PlatformServices
        {
            Preferences = preferences ?? new MemoryPreferenceStore(),
            Random = new SeededRandom(seed),
            Audio = mixer,
            Clips = SharedHeadlessClips,
            Clock = new FixedClock(FixedClock.DefaultStart),
        };
    }

    /// <summary>
    /// Clips for headless runs, made once per process (again after the factory is replaced). The
    /// engine knows no built-in clips; an app sets its own bank here before its first headless run.
    /// </summary>
    public static Func<IClipProvider> HeadlessClipFactory
    {
        get => s_headlessClipFactory;
        set
        {
            lock (s_headlessClipsLock)
            {
                s_headlessClipFactory = value;
                s_headlessClips = null;
            }
        }
    }

    private static Func<IClipProvider> s_headlessClipFactory = () => new ClipLibrary(BuiltInClips.None, userFolder: "", errors: TextWriter.Null);
    private static IClipProvider? s_headlessClips;
    private static readonly object s_headlessClipsLock = new();

    private static IClipProvider SharedHeadlessClips
    {
        get
        {
            lock (s_headlessClipsLock) return s_headlessClips ??= s_headlessClipFactory();
        }
    }

    /// <summary>Language from LC_ALL, LC_MESSAGES or LANG, else the UI culture.</summary>
    public static string DetectSystemLanguage() => DetectSystemLanguage(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of the messages, in gettext's order: the locale is the first of LC_ALL,
    /// LC_MESSAGES and LANG that is set; "C" and "POSIX" mean English; otherwise the first entry of
    /// LANGUAGE comes before the locale's own language.
    /// </summary>
    public static string DetectSystemLanguage(Func<string, string?> env)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrEmpty(v)) { locale = v; break; }
        }
        if (locale != null && IsPlainLocale(locale)) return "en";
        if (locale != null)
        {
            var first = (env("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null && !IsPlainLocale(first) && LanguageOf(first) is string fromList) return fromList;
            if (LanguageOf(locale) is string own) return own;
        }
        var culture = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }

    private static bool IsPlainLocale(string locale)
    {
        string name = locale.Split('.', '@')[0];
        return name is "C" or "POSIX";
    }

    private static string? LanguageOf(string locale)
    {
        var lang = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return lang.Length >= 2 ? lang : null;
    }
}
