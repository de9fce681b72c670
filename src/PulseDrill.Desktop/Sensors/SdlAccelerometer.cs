using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Sensors;

/// <summary>
/// The accelerometer of the first connected game controller that has one (DualShock 4, DualSense,
/// Switch Pro and Joy-Con, Steam controllers), read through SDL2. Readings are in units of standard
/// gravity. Controllers may come and go while the app runs; without one the reading is a device at rest.
/// </summary>
public sealed unsafe class SdlAccelerometer : IAccelerometer, IDisposable
{
    public const string SupportedControllers = "DualShock 4, DualSense, Switch Pro, Joy-Con or Steam controller";
    private const double RescanInterval = 1.0;

    private readonly TextWriter _log;
    private IntPtr _controller;
    private double _nextScan = double.NegativeInfinity;
    private Vector3 _last = new(0, 0, -1);
    private bool _initialised;
    private bool _failed;

    private SdlAccelerometer(TextWriter log) => _log = log;

    /// <summary>Opens SDL's controller subsystem; null (with a note in the log) when SDL2 cannot be used.</summary>
    public static SdlAccelerometer? TryCreate(TextWriter log)
    {
        var a = new SdlAccelerometer(log);
        try
        {
            _ = SdlNative.SDL_SetHint("SDL_JOYSTICK_ALLOW_BACKGROUND_EVENTS", "1");
            if (SdlNative.SDL_InitSubSystem(SdlNative.SDL_INIT_JOYSTICK | SdlNative.SDL_INIT_GAMECONTROLLER | SdlNative.SDL_INIT_SENSOR) != 0)
            {
                log.WriteLine($"pulsedrill: motion sensors unavailable: SDL could not start its controller support ({SdlNative.Error()}).");
                return null;
            }
            a._initialised = true;
            return a;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.WriteLine($"pulsedrill: motion sensors unavailable: SDL2 could not be loaded ({ex.Message}).");
            return null;
        }
    }

    public bool IsAvailable => _controller != IntPtr.Zero;

    public string Description { get; private set; } = "";

    public Vector3 Acceleration => _last;

    public void Sample(double time)
    {
        if (!_initialised || _failed) return;
        try
        {
            SdlNative.SDL_GameControllerUpdate();
            if (_controller != IntPtr.Zero && SdlNative.SDL_GameControllerGetAttached(_controller) == 0)
            {
                _log.WriteLine($"pulsedrill: motion sensor disconnected ({Description}).");
                SdlNative.SDL_GameControllerClose(_controller);
                _controller = IntPtr.Zero;
                Description = "";
                _last = new Vector3(0, 0, -1);
            }
            if (_controller == IntPtr.Zero)
            {
                if (time < _nextScan) return;
                _nextScan = time + RescanInterval;
                Scan();
                if (_controller == IntPtr.Zero) return;
            }
            float* d = stackalloc float[3];
            if (SdlNative.SDL_GameControllerGetSensorData(_controller, SdlNative.SDL_SENSOR_ACCEL, d, 3) == 0)
                _last = new Vector3(d[0], d[1], d[2]) / SdlNative.SDL_STANDARD_GRAVITY;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _failed = true;
            _log.WriteLine($"pulsedrill: motion sensors unavailable: {ex.Message}");
        }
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
                Description = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(SdlNative.SDL_GameControllerName(gc)) ?? "controller";
                _log.WriteLine($"pulsedrill: motion sensor connected: {Description}.");
                return;
            }
            SdlNative.SDL_GameControllerClose(gc);
        }
    }

    public void Dispose()
    {
        if (_controller != IntPtr.Zero) SdlNative.SDL_GameControllerClose(_controller);
        _controller = IntPtr.Zero;
        if (_initialised) SdlNative.SDL_QuitSubSystem(SdlNative.SDL_INIT_JOYSTICK | SdlNative.SDL_INIT_GAMECONTROLLER | SdlNative.SDL_INIT_SENSOR);
        _initialised = false;
    }
}
