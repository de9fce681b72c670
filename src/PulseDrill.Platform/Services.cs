using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Platform;

/// <summary>Uniform random numbers in [0, 1).</summary>
public interface IRandomSource
{
    float NextFloat();
}

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;
    public SeededRandom(int seed) => _random = new Random(seed);
    public float NextFloat() => _random.NextSingle();
}

/// <summary>Audio clips by resource name (no folder, no extension); the empty or an unknown name gives none.</summary>
public interface IClipProvider
{
    AudioClip? Load(string name);
}

/// <summary>Device acceleration in units of standard gravity.</summary>
public interface IAccelerometer
{
    /// <summary>The reading of a device lying still, face up.</summary>
    static readonly Vector3 AtRest = new(0, 0, -1);

    /// <summary>The reading picked by the last <see cref="Sample"/>.</summary>
    Vector3 Acceleration { get; }
    /// <summary>
    /// Called once per fixed step before the acceleration is read, with the step's time on the host
    /// clock: picks the reading current at that time (the newest at or before it), so steps that run
    /// late and back to back each see their own moment.
    /// </summary>
    void Sample(double time) { }
    bool IsAvailable => true;
    string Description => "";
}

public sealed class NoAccelerometer : IAccelerometer
{
    public Vector3 Acceleration => IAccelerometer.AtRest;
    public bool IsAvailable => false;
}

public sealed class ScreenInfo
{
    /// <summary>Size of the window (or of the virtual screen) in pixels.</summary>
    public Vector2 Size = new(1080, 1920);
    public int TargetFrameRate = 60;
    public Vector2 RequestedResolution;
}

/// <summary>Opens a web address in the desktop's browser (the address as one argument, no shell).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly TextWriter _log;
    public SystemUrlOpener(TextWriter? log = null) => _log = log ?? Console.Error;

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || IsShippedPage(uri)))
        {
            _log.WriteLine($"pulsedrill: not opening '{url}': only http and https addresses and the app's own pages are opened.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception ex)
        {
            _log.WriteLine($"pulsedrill: could not open '{uri.AbsoluteUri}' with {opener}: {ex.Message}");
        }
    }

    /// <summary>A file that exists among the pages shipped beside the app (the how-to, the privacy note).</summary>
    public static bool IsShippedPage(Uri uri)
    {
        if (!uri.IsFile) return false;
        string pages = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "pages")) + Path.DirectorySeparatorChar;
        string path = Path.GetFullPath(uri.LocalPath);
        return path.StartsWith(pages, StringComparison.Ordinal) && File.Exists(path);
    }
}

/// <summary>Switches the runtime's automatic memory collection off for a run and on again.</summary>
public interface IMemoryCollection
{
    void SetAutomaticCollection(bool enabled);
    bool IsOn { get; }
}

/// <summary>
/// While "off" the runtime makes no collection at all: a no-collection region with room for
/// <see cref="RegionBytes"/> of allocation (a run allocates far less), or, where the runtime does not
/// grant one, its sustained low-latency mode, which avoids full blocking collections.
/// </summary>
public sealed class RuntimeMemoryCollection : IMemoryCollection
{
    /// <summary>Room asked for a run's no-collection region (it must fit the runtime's limit for one).</summary>
    public const long DefaultRegionBytes = 64L << 20;

    private GCLatencyMode _saved = GCSettings.LatencyMode;
    public bool IsOn { get; private set; } = true;
    public long RegionBytes { get; set; } = DefaultRegionBytes;

    /// <summary>Whether the last switch-off got a no-collection region (false: the low-latency mode).</summary>
    public bool InRegion { get; private set; }

    public void SetAutomaticCollection(bool enabled)
    {
        if (enabled == IsOn) return;
        if (!enabled)
        {
            _saved = GCSettings.LatencyMode;
            InRegion = TryStartRegion(RegionBytes);
            if (!InRegion) GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
        else
        {
            if (InRegion)
            {
                // A run that outgrew its room has already left the region.
                try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
                catch (InvalidOperationException) { }
                InRegion = false;
            }
            GCSettings.LatencyMode = _saved;
        }
        IsOn = enabled;
    }

    private static bool TryStartRegion(long bytes)
    {
        // Halve the room until the runtime accepts it; below a few MiB the low-latency mode does better.
        // No full blocking collection to make the room: on a heap of a few tens of MiB one stops every
        // managed thread for 30-50 ms, the audio thread among them, which is longer than the device
        // buffer, so the run would start with an underrun. Without it the region takes the room that
        // is free already, or is refused.
        for (long b = bytes; b >= 4L << 20; b /= 2)
        {
            try
            {
                if (GC.TryStartNoGCRegion(b, disallowFullBlockingGC: true)) return true;
            }
            catch (ArgumentOutOfRangeException) { }
            catch (InvalidOperationException) { return GCSettings.LatencyMode == GCLatencyMode.NoGCRegion; }
        }
        return false;
    }
}

public sealed class RecordingMemoryCollection : IMemoryCollection
{
    public bool IsOn { get; private set; } = true;
    public List<bool> Calls { get; } = new();
    public void SetAutomaticCollection(bool enabled)
    {
        IsOn = enabled;
        Calls.Add(enabled);
    }
}

/// <summary>The engine services every component reaches through its scene.</summary>
public sealed class PlatformServices
{
    public required IPreferenceStore Preferences { get; set; }
    public required IRandomSource Random { get; set; }
    public required AudioMixer Audio { get; set; }
    public required IClipProvider Clips { get; set; }
    public ScreenInfo Screen { get; set; } = new();
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    public IMemoryCollection MemoryCollection { get; set; } = new RecordingMemoryCollection();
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
