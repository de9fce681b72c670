using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PulseDrill.Desktop.Audio;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Input;
using PulseDrill.Desktop.Midi;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Desktop.Sensors;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Presentation;
using PulseDrill.SceneContent;
using PulseDrill.Settings;
using PulseDrill.Sounds;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The app in a window: set-up of the services, the scene and the renderer, then either the real-time
/// loop (<see cref="RealTimeLoop"/>) or virtual time (<see cref="VirtualLoop"/>) for screenshots and
/// benchmarks.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string Title = "PulseDrill";
    public const int SampleRate = 48000;

    private readonly RunOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Dictionary<string, int> _errorCounts = new();
    private SceneRenderer? _renderer;
    private DesktopAudioDevice? _audio;
    private SdlAccelerometer? _sensor;
    private PulseCapture? _microphone;
    private MidiInputs? _midi;
    private RingAccelerometer? _sensorReadings;
    private PulseDrill.History.HistoryStore? _history;
    private bool _windowOpen;
    private JsonFilePreferenceStore? _prefs;
    private SceneContext? _context;

    /// <summary>The controller, once the scene is built.</summary>
    internal GameManager? GameManager => _context?.GameManager;
    private int _windowWidth, _windowHeight;

    private DesktopApp(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        _options = options;
        _out = stdout;
        _err = stderr;
    }

    public Scene Scene { get; private set; } = null!;
    public PlatformServices Services { get; private set; } = null!;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        using var app = new DesktopApp(options, stdout, stderr);
        try
        {
            return app.Start();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            stderr.WriteLine($"pulsedrill: the graphics library could not be loaded: {e.Message}");
            return 1;
        }
    }

    private int Start()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            _err.WriteLine("pulsedrill: no display to open a window on (DISPLAY is not set); for a screenshot without a screen use xvfb-run.");
            return 1;
        }
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is string displayProblem)
        {
            _err.WriteLine($"pulsedrill: cannot open a window: {displayProblem}.");
            return 1;
        }
        // What needs no window is done on threads of its own while the window opens: the renderer's
        // methods compiled, the settings, the scene built and started, the font's files and cached
        // atlas read, the backgrounds drawn.
        RendererWarmUp.Start();
        var font = Ahead<FontSource>.Start("font files", () => TextRenderer.ReadSource(null, _err));
        Textures.DrawAhead();
        var built = Ahead<bool>.Start("scene build", BuildScene);
        if (!OpenWindow())
        {
            built.Take();
            return 1;
        }
        _renderer = new SceneRenderer(_err, font.Take());
        if (!_renderer.Text.HasBundledFont) _err.WriteLine("pulsedrill: warning: texts fall back to the built-in font.");

        if (!built.Take()) return 1;
        TakeOverScene();
        if (!_options.VirtualTime && !_options.WindowGiven) PlaceWindow();
        if (!_options.VirtualTime) PressPathWarmUp.Start();
        return _options.VirtualTime ? new VirtualLoop(this).Run() : new RealTimeLoop(this).Run();
    }

    private bool OpenWindow()
    {
        LibraryLogs.Configure(_options.Verbose);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            _err.WriteLine("pulsedrill: could not open a window (no usable display or OpenGL 3.3).");
            return false;
        }
        _windowOpen = true;
        WindowIcon.Apply(WindowIcon.DefaultPath, _err);
        Raylib.SetWindowMinSize(OptionValues.MinWindowSide, OptionValues.MinWindowSide);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>
    /// The services, the scene and the controller's start, on the "scene build" thread while the
    /// main thread opens the window; the main thread touches none of it until it has taken the
    /// result, and from then on the scene is the main thread's alone (<see cref="TakeOverScene"/>).
    /// The screen size is the asked-for window's until the window says its own.
    /// </summary>
    private bool BuildScene()
    {
        bool isVirtual = _options.VirtualTime;
        _windowWidth = _options.Width;
        _windowHeight = _options.Height;
        string prefsPath = _options.PreferencesPath ?? JsonFilePreferenceStore.DefaultPath();
        // Scripted runs read the user's settings but never write them; only the app's own file is
        // ever moved aside.
        _prefs = new JsonFilePreferenceStore(prefsPath, _err, writes: !isVirtual, maySetAside: _options.PreferencesPath == null);
        IPreferenceStore store = _prefs;
        if (_options.Skin is int skin) store = new OverlayPreferenceStore(store, new Dictionary<string, int> { ["SkinType"] = skin });

        var mixer = new AudioMixer(SampleRate);
        // In real time a controller's readings arrive on a thread of their own (StartSensor).
        IAccelerometer accelerometer = isVirtual ? new NoAccelerometer() : _sensorReadings = new RingAccelerometer();
        Services = new PlatformServices
        {
            Preferences = store,
            Random = new SeededRandom(isVirtual ? 1234 : Environment.TickCount),
            Audio = mixer,
            // The user's sound files are read after the first frame, off the main thread.
            Clips = new ClipLibrary(SoundBank.BuiltIns, userFolder: null, sampleRate: SampleRate, decoder: new DesktopClipDecoder(), errors: _err) { UserFilesLater = true },
            UrlOpener = isVirtual ? new NoUrlOpener(_err) : new SystemUrlOpener(_err),
            MemoryCollection = new RuntimeMemoryCollection(),
            Accelerometer = accelerometer,
            // The microphone opens only while it is the chosen external source.
            Midi = isVirtual ? new NoMidiInput() : _midi = new MidiInputs(_err, _options.External == ExternalSourceKind.Midi ? _options.ExternalDevice : null),
            Microphone = isVirtual ? new NoSoundCapture() : _microphone = new PulseCapture(_err, _options.External == ExternalSourceKind.Microphone ? _options.ExternalDevice : null),
            SystemLanguage = PlatformServices.DetectSystemLanguage(),
            Log = _err,
        };
        Services.Screen.Size = new Vector2(_windowWidth, _windowHeight);
        // On virtual time the date is fixed too, so pictures of the history come out the same.
        if (isVirtual) Services.Clock = new FixedClock(FixedClock.DefaultStart);
        // In real time the history is opened once the first frame is on screen; scripted runs open
        // it now, so a click at any time finds it, and never write it.
        if (isVirtual) OpenHistory();
        Scene = new Scene(Services) { ErrorHandler = LogError };
        try
        {
            _context = SceneBuilder.Build(Scene);
            // The settings holder by its old name faces the one scene of the program.
            GlobalVariables.Use(_context.Settings);
            if (_options.Autoplay) Scene.FindComponent<Autoplay>()?.Set(true);
        }
        catch (Exception e)
        {
            _err.WriteLine($"pulsedrill: the scene could not be built: {e}");
            return false;
        }
        FitScene(_windowWidth, _windowHeight);
        // The controller's start (Start of every active component) runs here, before the first
        // fixed step and the first frame as ever; then the three chosen sounds are made ahead.
        Scene.RunPendingStarts();
        var gm = _context.GameManager;
        if (_options.External is { } external)
        {
            gm.ChooseExternalSource(external);
            gm.ChangeInputSource(InputSource.External);
        }
        (Services.Clips as ClipLibrary)?.PrepareAhead(new[] { gm.referenceAudioFileName, gm.metronomeAudioFileName, gm.padAudioFileName });
        return true;
    }

    /// <summary>The built scene becomes the main thread's: the mixer takes its commands from here, the window's size and clipboard apply.</summary>
    private void TakeOverScene()
    {
        Services.Audio.BindToCurrentThread();
        Scene.Ui.Clipboard = () => Raylib.GetClipboardText_() ?? "";
        ApplyScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void OpenHistory()
    {
        bool isVirtual = _options.VirtualTime;
        _history = PulseDrill.History.HistoryStore.Open(_options.HistoryPath ?? PulseDrill.History.HistoryDatabase.DefaultPath(), _err, write: !isVirtual);
        Services.History = _history;
    }

    /// <summary>
    /// Sizes a real-time window opened without --window: the size the user last gave it, or the
    /// design's shape fitted to the work area of its monitor; centred in that area. Scripted runs
    /// keep 540 × 960 so that their pictures do not depend on the screen.
    /// </summary>
    private void PlaceWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var area = (WorkArea.OfDesktop() ?? screen).Within(screen);
        var (width, height) = WindowPlacement.Choose(WindowPlacement.Stored(_prefs!, _err), area);
        if (width != _windowWidth || height != _windowHeight) Raylib.SetWindowSize(width, height);
        var (x, y) = WindowPlacement.Centred(area, width, height);
        Raylib.SetWindowPosition(x, y);
        ApplyScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Errors of callbacks and tasks go to standard error, each place's first few only.</summary>
    private void LogError(Exception e, string where)
    {
        _errorCounts.TryGetValue(where, out int n);
        _errorCounts[where] = ++n;
        if (n <= 3) _err.WriteLine($"pulsedrill: error in {where}: {e}");
        else if (n == 4) _err.WriteLine($"pulsedrill: more errors in {where} are not shown.");
    }

    /// <summary>New window size: the picture's, the screen size the scene sees and the camera's letterbox.</summary>
    private void ApplyScreenSize(int width, int height)
    {
        _renderer?.SetWindowSize(width, height);
        FitScene(width, height);
    }

    /// <summary>The screen size the scene sees and the camera's letterbox.</summary>
    private void FitScene(int width, int height)
    {
        _windowWidth = width;
        _windowHeight = height;
        Services.Screen.Size = new Vector2(width, height);
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var fit = camera.GameObject.GetComponent<camera_object>();
        if (fit != null) fit.Refit();
        else camera.Viewport = camera_object.Fit(width, height, SceneRenderer.DesignWidth, SceneRenderer.DesignHeight);
    }

    internal RunOptions Options => _options;
    internal TextWriter Out => _out;
    internal TextWriter Err => _err;
    internal SceneRenderer Renderer => _renderer!;
    internal int WindowWidth => _windowWidth;
    internal int WindowHeight => _windowHeight;

    /// <summary>
    /// Follows a change of the window's size, by comparing it with the size last applied: raylib's
    /// resized flag lasts only until the next poll of the window's events, and the loop polls about
    /// every millisecond between frames. True when the size changed.
    /// </summary>
    internal bool CheckResize()
    {
        if (WindowSize.Changed(_windowWidth, _windowHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is not var (width, height)) return false;
        ApplyScreenSize(width, height);
        // A size the user gave is kept for the next start; a maximised or full-screen one is not.
        if (!_options.VirtualTime && _prefs != null && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen())
            WindowPlacement.Remember(_prefs, width, height);
        return true;
    }

    /// <summary>Draws the scene's picture into the window; the caller brackets it with Begin/EndDrawing.</summary>
    internal void Present() => _renderer!.Present(Scene, _windowWidth, _windowHeight);

    internal void SetAudio(DesktopAudioDevice audio) => _audio = audio;

    /// <summary>
    /// Once the first frame is on screen: what start-up left for after it, the history opened and
    /// the user's sound files read (on a thread of their own, the three chosen sounds first).
    /// </summary>
    internal void FirstFramePresented()
    {
        FirstFrameStamp.Write(_err);
        if (_history == null) OpenHistory();
        var gm = _context!.GameManager;
        (Services.Clips as ClipLibrary)?.StartLoadingUserFiles(new[] { gm.referenceAudioFileName, gm.metronomeAudioFileName, gm.padAudioFileName });
    }

    /// <summary>Starts reading the motion sensor, stamped on the host clock, into the scene's accelerometer.</summary>
    internal void StartSensor(HostClock clock)
    {
        if (_sensorReadings != null && _sensor == null) _sensor = SdlAccelerometer.Start(_sensorReadings, clock, _err);
        if (_microphone != null) _microphone.Clock = clock;
        _midi?.Start(clock);
    }

    /// <summary>Opens the --stats file's check and the stats collector when asked for.</summary>
    internal RunStats? OpenStats(FrameLoop loop) =>
        _options.StatsPath != null ? new RunStats(loop, RunStats.ChallengeRunning(() => _context?.GameManager)) : null;

    /// <summary>Writes --stats at exit; false (with the reason on standard error) when it cannot.</summary>
    internal bool WriteStats(RunStats? stats)
    {
        if (stats == null || _options.StatsPath == null) return true;
        if (stats.Write(_options.StatsPath, out var error)) return true;
        _err.WriteLine($"pulsedrill: {error}");
        return false;
    }

    /// <summary>The monitor's refresh rate, 0 when unknown.</summary>
    internal static int MonitorHz()
    {
        try { return Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()); }
        catch (Exception e) when (e is EntryPointNotFoundException) { return 0; }
    }

    internal bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string tmp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".tmp.png");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, tmp);
        Raylib.UnloadImage(image);
        if (!ok || !File.Exists(tmp))
        {
            _err.WriteLine($"pulsedrill: could not write the screenshot '{full}'");
            return false;
        }
        try
        {
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"pulsedrill: could not write the screenshot '{full}': {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }

    public void Dispose()
    {
        _prefs?.Dispose(); // what changed in the last moments reaches the file before the app ends
        _audio?.Dispose();
        _audio = null;
        _sensor?.Dispose();
        _sensor = null;
        _microphone?.Dispose();
        _microphone = null;
        _midi?.Dispose();
        _midi = null;
        _renderer?.Dispose();
        _renderer = null;
        // Runs still queued are written before the app ends.
        _history?.Dispose();
        _history = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
