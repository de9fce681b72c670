using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PulseDrill.Desktop.Audio;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Input;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Desktop.Sensors;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Presentation;
using PulseDrill.SceneContent;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The app in a window: services, scene, renderer, and either the real-time loop (audio clock,
/// frames paced in code, input polled about every millisecond between frames) or virtual time
/// (fixed 1/60 s frames, no waiting) for screenshots and benchmarks.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string Title = "PulseDrill";
    public const int SampleRate = 48000;
    public const double MinFrameRate = 60;

    private readonly RunOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly Dictionary<string, int> _errorCounts = new();
    private SceneRenderer? _renderer;
    private DesktopAudioDevice? _audio;
    private SdlAccelerometer? _sensor;
    private PulseDrill.History.HistoryStore? _history;
    private bool _windowOpen;
    private JsonFilePreferenceStore? _prefs;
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
        if (!OpenWindow()) return 1;
        _renderer = new SceneRenderer(_err);
        if (!_renderer.Text.HasBundledFont) _err.WriteLine("pulsedrill: warning: texts fall back to the built-in font.");

        if (!BuildScene()) return 1;
        return _options.VirtualTime ? RunVirtual() : RunRealTime();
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
        _windowWidth = Raylib.GetScreenWidth();
        _windowHeight = Raylib.GetScreenHeight();
        return true;
    }

    private bool BuildScene()
    {
        bool isVirtual = _options.VirtualTime;
        string prefsPath = _options.PreferencesPath ?? JsonFilePreferenceStore.DefaultPath();
        // Scripted runs read the user's settings but never write them; only the app's own file is
        // ever moved aside.
        _prefs = new JsonFilePreferenceStore(prefsPath, _err, writes: !isVirtual, maySetAside: _options.PreferencesPath == null);
        IPreferenceStore store = _prefs;
        if (_options.Skin is int skin) store = new OverlayPreferenceStore(store, new Dictionary<string, int> { ["SkinType"] = skin });

        var mixer = new AudioMixer(SampleRate);
        IAccelerometer accelerometer = new NoAccelerometer();
        if (!isVirtual)
        {
            _sensor = SdlAccelerometer.TryCreate(_err);
            if (_sensor != null) accelerometer = _sensor;
        }
        Services = new PlatformServices
        {
            Preferences = store,
            Random = new SeededRandom(isVirtual ? 1234 : Environment.TickCount),
            Audio = mixer,
            Clips = new ClipLibrary(userFolder: null, sampleRate: SampleRate, decoder: new DesktopClipDecoder(), errors: _err),
            UrlOpener = isVirtual ? new RecordingUrlOpener() : new SystemUrlOpener(_err),
            MemoryCollection = new RuntimeMemoryCollection(),
            Accelerometer = accelerometer,
            SystemLanguage = PlatformServices.DetectSystemLanguage(),
            Log = _err,
        };
        Services.Screen.Size = new Vector2(_windowWidth, _windowHeight);
        // On virtual time the date is fixed too, so pictures of the history come out the same.
        if (isVirtual) Services.Clock = new PulseDrill.History.FixedClock(PulseDrill.History.FixedClock.DefaultStart);
        // Scripted runs read the history but never write it.
        _history = PulseDrill.History.HistoryStore.Open(_options.HistoryPath ?? PulseDrill.History.HistoryDatabase.DefaultPath(), _err, write: !isVirtual);
        Services.History = _history;
        Scene = new Scene(Services) { ErrorHandler = LogError };
        try
        {
            var ctx = SceneBuilder.Build(Scene);
            if (_options.Autoplay) ctx.GameManager.SetAutoplay(true);
        }
        catch (Exception e)
        {
            _err.WriteLine($"pulsedrill: the scene could not be built: {e}");
            return false;
        }
        Scene.Ui.Clipboard = () => Raylib.GetClipboardText_() ?? "";
        ApplyScreenSize(_windowWidth, _windowHeight);
        return true;
    }

    /// <summary>Errors of callbacks and tasks go to standard error, each place's first few only.</summary>
    private void LogError(Exception e, string where)
    {
        _errorCounts.TryGetValue(where, out int n);
        _errorCounts[where] = ++n;
        if (n <= 3) _err.WriteLine($"pulsedrill: error in {where}: {e}");
        else if (n == 4) _err.WriteLine($"pulsedrill: more errors in {where} are not shown.");
    }

    /// <summary>New window size: the screen size the scene sees and the camera's letterbox.</summary>
    private void ApplyScreenSize(int width, int height)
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

    // ------------------------------------------------------------------ real time

    private int RunRealTime()
    {
        (Services.Clips as ClipLibrary)?.Preload();
        _audio = DesktopAudioDevice.Start(Services.Audio, _err);
        var clock = new HostClock(Services.Audio, () => _audio.Started);
        var loop = new FrameLoop(Scene) { Draw = s => _renderer!.Render(s) };
        var poller = new InputPoller(() => clock.Now);
        var script = new ScriptedInput(Scene, _options.Script);
        var scripted = new List<InputEvent>();
        var events = new List<InputEvent>(64);
        using var inputLog = _options.InputLog != null ? InputLatencyLog.Open(_options.InputLog, Scene, loop, () => clock.Now, _err) : null;
        if (_options.InputLog != null && inputLog == null) return CommandLineInterface.UsageError;

        double interval = FrameInterval();
        double nextFrame = clock.Wall;
        double scriptOrigin = double.NaN;
        int frames = 0;
        // Ctrl+C and a polite kill close the window like its close button.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Quit);
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Quit);
        while (!Raylib.WindowShouldClose() && !_quit)
        {
            if (clock.TrySwitchToAudio(out double jump))
            {
                poller.Shift(jump);
                for (int i = 0; i < scripted.Count; i++) scripted[i] = scripted[i] with { Time = scripted[i].Time + jump };
                if (!double.IsNaN(scriptOrigin)) scriptOrigin += jump;
                if (loop.OriginSet) loop.Reanchor(clock.Now);
            }
            if (Raylib.IsWindowResized()) ApplyScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            poller.PollAndRead();
            double now = clock.Now;
            if (double.IsNaN(scriptOrigin)) scriptOrigin = now;
            events.Clear();
            poller.Drain(events);
            if (!script.TakeDue(now, scriptOrigin, scripted, out var scriptError))
            {
                _err.WriteLine($"pulsedrill: {scriptError}");
                return 1;
            }
            for (int i = 0; i < scripted.Count; i++)
            {
                if (scripted[i].Time > now) continue;
                events.Add(scripted[i]);
                scripted.RemoveAt(i--);
            }

            inputLog?.Expect(events);
            Raylib.BeginDrawing();
            loop.RunFrame(now, clock.Wall, events);
            inputLog?.FrameDone();
            _renderer!.Present(Scene, _windowWidth, _windowHeight);
            Raylib.EndDrawing();
            poller.Read();
            frames++;
            if (_options.FrameLimit is int limit && frames >= limit) break;

            // Pace the frames in code, reading input about every millisecond while waiting.
            nextFrame += interval;
            double wall = clock.Wall;
            double lastPoll = wall;
            if (nextFrame < wall - interval) nextFrame = wall;
            while ((wall = clock.Wall) < nextFrame)
            {
                double left = nextFrame - wall;
                if (left > 0.0011) Thread.Sleep(1);
                else if (left > 0.0002) Thread.Sleep(0);
                else Thread.SpinWait(50);
                if (clock.Wall - lastPoll >= 0.0009 || left <= 0.0011)
                {
                    poller.PollAndRead();
                    lastPoll = clock.Wall;
                }
            }
        }
        if (inputLog != null)
        {
            double elapsed = clock.Wall;
            _err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pulsedrill: {frames} frames in {elapsed:0.0} s ({frames / elapsed:0.0} fps), {poller.Reads / elapsed:0} input reads per second, {(clock.OnAudioClock ? "audio" : "wall")} clock"));
        }
        return 0;
    }

    private volatile bool _quit;

    private void Quit(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        _quit = true;
    }

    private static double FrameInterval()
    {
        int hz = 0;
        try { hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()); }
        catch (Exception e) when (e is EntryPointNotFoundException) { }
        return 1.0 / Math.Max(MinFrameRate, hz);
    }

    // ------------------------------------------------------------------ virtual time

    private int RunVirtual()
    {
        var host = new HeadlessHost(Scene, 60);
        var renderer = _renderer!;
        host.Loop.Draw = s => renderer.Render(s);
        var script = new ScriptedInput(Scene, _options.Script);
        var due = new List<InputEvent>();
        int frames = _options.FrameLimit ?? RunOptions.DefaultScreenshotFrames;

        // Before a benchmark the frames nobody looks at are run without drawing, so that the
        // measured frames can lie minutes into a run.
        bool drawLeadUp = _options.BenchFrames == null || _options.Screenshot != null;
        for (int f = 1; f <= frames; f++)
        {
            if (!drawLeadUp && f < frames)
            {
                if (!UndrawnFrame(host, script, due, out int quiet)) return quiet;
                continue;
            }
            if (!VirtualFrame(host, script, due, f == frames ? _options.Screenshot : null, out int failure)) return failure;
        }
        if (!script.Done) _err.WriteLine("pulsedrill: warning: some --click/--key times lie after the last frame and were not played.");
        if (_options.Screenshot != null) _out.WriteLine($"wrote {Path.GetFullPath(_options.Screenshot)} after {frames} frames ({frames / 60.0:0.###} s)");

        if (_options.BenchFrames is int bench)
        {
            var update = new double[bench];
            var render = new double[bench];
            var present = new double[bench];
            long renderTicks = 0;
            host.Loop.Draw = s =>
            {
                long t0 = Stopwatch.GetTimestamp();
                renderer.Render(s);
                renderTicks += Stopwatch.GetTimestamp() - t0;
            };
            double ms = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < bench; i++)
            {
                renderTicks = 0;
                Raylib.BeginDrawing();
                long start = Stopwatch.GetTimestamp();
                host.Frame();
                long afterFrame = Stopwatch.GetTimestamp();
                renderer.Present(Scene, _windowWidth, _windowHeight);
                Raylib.EndDrawing();
                long end = Stopwatch.GetTimestamp();
                update[i] = (afterFrame - start - renderTicks) * ms;
                render[i] = renderTicks * ms;
                present[i] = (end - afterFrame) * ms;
            }
            _out.WriteLine(BenchReport(update, render, present, renderer));
        }
        return 0;
    }

    private bool UndrawnFrame(HeadlessHost host, ScriptedInput script, List<InputEvent> due, out int failure)
    {
        failure = 0;
        due.Clear();
        if (!script.TakeDue((host.Frames + 1) * host.FrameInterval, 0, due, out var error))
        {
            _err.WriteLine($"pulsedrill: {error}");
            failure = 1;
            return false;
        }
        foreach (var e in due) host.Schedule(e);
        var draw = host.Loop.Draw;
        host.Loop.Draw = null;
        try { host.Frame(); }
        finally { host.Loop.Draw = draw; }
        return true;
    }

    private bool VirtualFrame(HeadlessHost host, ScriptedInput script, List<InputEvent> due, string? screenshot, out int failure)
    {
        failure = 0;
        due.Clear();
        double frameTime = (host.Frames + 1) * host.FrameInterval;
        if (!script.TakeDue(frameTime, 0, due, out var error))
        {
            _err.WriteLine($"pulsedrill: {error}");
            failure = 1;
            return false;
        }
        foreach (var e in due) host.Schedule(e);
        Raylib.BeginDrawing();
        host.Frame();
        _renderer!.Present(Scene, _windowWidth, _windowHeight);
        if (screenshot != null && !WriteScreenshot(screenshot))
        {
            Raylib.EndDrawing();
            failure = 1;
            return false;
        }
        Raylib.EndDrawing();
        return true;
    }

    private bool WriteScreenshot(string path)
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

    /// <summary>Mean and median of each part of a frame: update (steps, callbacks, tasks, tweens), render (scene to draw calls), present (picture to window, buffer swap).</summary>
    internal static string BenchReport(double[] updateMs, double[] renderMs, double[] presentMs, SceneRenderer renderer)
    {
        var total = new double[updateMs.Length];
        for (int i = 0; i < total.Length; i++) total[i] = updateMs[i] + renderMs[i] + presentMs[i];
        static double Median(double[] v)
        {
            var s = (double[])v.Clone();
            Array.Sort(s);
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        int worst = 0;
        for (int i = 1; i < total.Length; i++)
            if (updateMs[i] + renderMs[i] > updateMs[worst] + renderMs[worst]) worst = i;
        static string Part(string name, double[] v) => string.Create(CultureInfo.InvariantCulture, $"{name} mean {v.Average():0.000} ms, median {Median(v):0.000} ms");
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {total.Length} frames: {Part("update", updateMs)}; {Part("render", renderMs)}; {Part("present+swap", presentMs)}; {Part("frame", total)} " +
            $"({total.Average() / (1000.0 / 60) * 100:0.0}% of a 60 fps frame); update+render max {updateMs[worst] + renderMs[worst]:0.000} ms at bench frame {worst + 1}; last frame: {renderer.World.Drawn} sprites drawn, {renderer.World.Culled} off screen, {renderer.Shapes.Triangles} triangles");
    }

    public void Dispose()
    {
        _prefs?.Dispose(); // what changed in the last moments reaches the file before the app ends
        _audio?.Dispose();
        _audio = null;
        _sensor?.Dispose();
        _sensor = null;
        _renderer?.Dispose();
        _renderer = null;
        // Runs still queued are written before the app ends.
        _history?.Dispose();
        _history = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
