using System.Diagnostics;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Sensors;

/// <summary>
/// The accelerometer of the first connected game controller that has one (DualShock 4, DualSense,
/// Switch Pro and Joy-Con, Steam controllers), read through SDL2 on a thread of its own about every
/// millisecond. Each new reading goes, in units of standard gravity and stamped on the host clock,
/// into <see cref="Readings"/>, which each fixed step reads at its own time. Controllers may come and
/// go while the app runs; without one the reading is a device at rest.
/// </summary>
/// <remarks>
/// SDL2's joystick and controller functions are not meant to be called from several threads at once
/// without <c>SDL_LockJoysticks</c>. So every SDL call (start, scan, update, read, close, quit) is
/// made on the "motion sensor" thread alone, and each round of them holds that lock besides: nothing
/// else in the app touches SDL, and the main thread only reads the ring, which never waits for the
/// writer. The window is not SDL's, so nobody reads SDL's event queue; each round empties it, so the
/// controller's events do not pile up there.
/// </remarks>
public sealed unsafe class SdlAccelerometer : IDisposable
{
    public const string SupportedControllers = "DualShock 4, DualSense, Switch Pro, Joy-Con or Steam controller";
    private const double RescanInterval = 1.0;
    /// <summary>How long the thread sleeps between rounds without a controller (it still notices one plugged in).</summary>
    private const int IdleSleepMs = 20;

    private readonly TextWriter _log;
    private readonly HostClock _clock;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _started = new();
    private volatile bool _stop;
    private volatile bool _running;
    // Owned by the thread:
    private IntPtr _controller;
    private bool _withTimestamps = true;
    private ulong _lastStamp;

    private SdlAccelerometer(RingAccelerometer readings, HostClock clock, TextWriter log)
    {
        Readings = readings;
        _clock = clock;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "motion sensor", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>
    /// Starts the thread that opens SDL's controller support and reads the sensor into
    /// <paramref name="readings"/>. When SDL2 cannot be used the thread says so in the log and ends;
    /// the readings then stay a device at rest.
    /// </summary>
    public static SdlAccelerometer Start(RingAccelerometer readings, HostClock clock, TextWriter log)
    {
        var a = new SdlAccelerometer(readings, clock, log);
        a._thread.Start();
        return a;
    }

    /// <summary>Waits until SDL's controller support is open; false when it could not be.</summary>
    public bool WaitUntilStarted(TimeSpan timeout) => _started.Wait(timeout) && _running;

    public RingAccelerometer Readings { get; }

    public bool IsAvailable => Readings.IsAvailable;

    public string Description => Readings.Description;

    private void Run()
    {
        try
        {
            if (!Open()) return;
            _running = true;
            _started.Set();
            double nextScan = double.NegativeInfinity;
            while (!_stop)
            {
                SdlNative.SDL_LockJoysticks();
                try
                {
                    SdlNative.SDL_GameControllerUpdate();
                    if (_controller != IntPtr.Zero && SdlNative.SDL_GameControllerGetAttached(_controller) == 0) Disconnected();
                    if (_controller == IntPtr.Zero && _clock.Wall >= nextScan)
                    {
                        nextScan = _clock.Wall + RescanInterval;
                        Scan();
                    }
                    if (_controller != IntPtr.Zero) Read();
                    SdlNative.SDL_FlushEvents(SdlNative.SDL_FIRSTEVENT, SdlNative.SDL_LASTEVENT);
                }
                finally
                {
                    SdlNative.SDL_UnlockJoysticks();
                }
                Thread.Sleep(_controller != IntPtr.Zero ? 1 : IdleSleepMs);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.WriteLine($"pulsedrill: motion sensors unavailable: {ex.Message}");
        }
        finally
        {
            Close();
            _running = false;
            _started.Set();
        }
    }

    /// <summary>Opens SDL's controller subsystem; false (with a note in the log) when SDL2 cannot be used.</summary>
    private bool Open()
    {
        try
        {
            _ = SdlNative.SDL_SetHint("SDL_JOYSTICK_ALLOW_BACKGROUND_EVENTS", "1");
            if (SdlNative.SDL_InitSubSystem(SdlNative.SubSystems) != 0)
            {
                _log.WriteLine($"pulsedrill: motion sensors unavailable: SDL could not start its controller support ({SdlNative.Error()}).");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.WriteLine($"pulsedrill: motion sensors unavailable: SDL2 could not be loaded ({ex.Message}).");
            return false;
        }
    }

    /// <summary>
    /// One reading, when the controller has a new one: with the sensor's own timestamp (SDL 2.26 and
    /// later, where the hardware gives one) only a changed stamp is new; otherwise every round is.
    /// Stamped with the host clock as it is read.
    /// </summary>
    private void Read()
    {
        float* d = stackalloc float[3];
        ulong stamp = 0;
        int result;
        if (_withTimestamps)
        {
            try
            {
                result = SdlNative.SDL_GameControllerGetSensorDataWithTimestamp(_controller, SdlNative.SDL_SENSOR_ACCEL, &stamp, d, 3);
            }
            catch (EntryPointNotFoundException)
            {
                _withTimestamps = false;
                return;
            }
        }
        else result = SdlNative.SDL_GameControllerGetSensorData(_controller, SdlNative.SDL_SENSOR_ACCEL, d, 3);
        double now = _clock.FromSystemTicks(Stopwatch.GetTimestamp());
        if (result != 0) return;
        if (stamp != 0)
        {
            if (stamp == _lastStamp) return;
            _lastStamp = stamp;
        }
        Readings.Readings.Push(now, new Vector3(d[0], d[1], d[2]) / SdlNative.SDL_STANDARD_GRAVITY);
    }

    private void Disconnected()
    {
        _log.WriteLine($"pulsedrill: motion sensor disconnected ({Readings.Description}).");
        SdlNative.SDL_GameControllerClose(_controller);
        _controller = IntPtr.Zero;
        Readings.IsAvailable = false;
        Readings.Description = "";
        Readings.Readings.Push(_clock.FromSystemTicks(Stopwatch.GetTimestamp()), IAccelerometer.AtRest);
    }

    private void Scan()
    {
        int n = SdlNative.SDL_NumJoysticks();
        for (int i = 0; i < n; i++)
        {
            if (SdlNative.SDL_IsGameController(i) == 0) continue;
            var gc = SdlNative.SDL_GameControllerOpen(i);
            if (gc == IntPtr.Zero) continue;
            if (SdlNative.SDL_GameControllerHasSensor(gc, SdlNative.SDL_SENSOR_ACCEL) != 0 &&
                SdlNative.SDL_GameControllerSetSensorEnabled(gc, SdlNative.SDL_SENSOR_ACCEL, 1) == 0)
            {
                _controller = gc;
                _lastStamp = 0;
                string description = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(SdlNative.SDL_GameControllerName(gc)) ?? "controller";
                Readings.Description = description;
                Readings.IsAvailable = true;
                _log.WriteLine($"pulsedrill: motion sensor connected: {description}.");
                return;
            }
            SdlNative.SDL_GameControllerClose(gc);
        }
    }

    /// <summary>Thread only: closes the controller and SDL's subsystem once it is done.</summary>
    private void Close()
    {
        if (!_running) return;
        try
        {
            if (_controller != IntPtr.Zero) SdlNative.SDL_GameControllerClose(_controller);
            _controller = IntPtr.Zero;
            Readings.IsAvailable = false;
            SdlNative.SDL_QuitSubSystem(SdlNative.SubSystems);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    public void Dispose()
    {
        _stop = true;
        // A thread stuck in SDL is left to end with the process (it is a background thread).
        if (!_thread.IsAlive || _thread.Join(TimeSpan.FromSeconds(2))) _started.Dispose();
    }
}
