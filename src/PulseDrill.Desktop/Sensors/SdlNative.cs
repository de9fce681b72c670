/*
 * Binds the SDL2 C functions through which SdlAccelerometer finds a controller, switches on its
 * accelerometer and reads it. The first call into the class runs the static constructor, which
 * registers a resolver that tries several library file names in turn. A library or entry point
 * that cannot be found shows up as an exception at the call that needs it, so callers catch those
 * around their SDL calls.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using PulseDrill.Desktop.Hosting;

namespace PulseDrill.Desktop.Sensors;

/// <summary>The few SDL2 game-controller sensor functions the accelerometer needs.</summary>
internal static unsafe class SdlNative
{
    private const string Lib = "SDL2";

    public const uint SDL_INIT_JOYSTICK = 0x00000200;
    public const uint SDL_INIT_GAMECONTROLLER = 0x00002000;
    public const uint SDL_INIT_SENSOR = 0x00008000;
    /// <summary>
    /// The same mask, 0xA200, goes to SDL_InitSubSystem and SDL_QuitSubSystem, because SDL counts
    /// starts and stops per subsystem and they must pair up.
    /// </summary>
    public const uint SubSystems = SDL_INIT_JOYSTICK | SDL_INIT_GAMECONTROLLER | SDL_INIT_SENSOR;
    public const int SDL_SENSOR_ACCEL = 1;
    public const uint SDL_FIRSTEVENT = 0;
    public const uint SDL_LASTEVENT = 0xFFFF;
    /// <summary>
    /// SDL reports acceleration in m/s², so dividing by this turns 9.80665 into 1 g.
    /// </summary>
    public const float SDL_STANDARD_GRAVITY = 9.80665f;

    static SdlNative()
    {
        NativeLibraries.Register(Lib, Resolve);
    }

    private static IntPtr Resolve(Assembly assembly, DllImportSearchPath? path)
    {
        // TryLoad returns false instead of throwing, so a missing name just leads to the next; the
        // first that loads wins.
        foreach (var candidate in new[] { "SDL2-2.0.so.0", "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var h)) return h;
        return IntPtr.Zero;
    }

    [DllImport(Lib)] public static extern int SDL_Init(uint flags);
    [DllImport(Lib)] public static extern int SDL_InitSubSystem(uint flags);
    [DllImport(Lib)] public static extern void SDL_QuitSubSystem(uint flags);
    /// <summary>
    /// Kept as a pointer because SDL owns the text; a string return type would make the marshaller
    /// free it.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr SDL_GetError();
    [DllImport(Lib)] public static extern int SDL_SetHint([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);
    [DllImport(Lib)] public static extern int SDL_NumJoysticks();
    [DllImport(Lib)] public static extern int SDL_IsGameController(int joystickIndex);
    [DllImport(Lib)] public static extern IntPtr SDL_GameControllerOpen(int joystickIndex);
    [DllImport(Lib)] public static extern void SDL_GameControllerClose(IntPtr controller);
    [DllImport(Lib)] public static extern int SDL_GameControllerGetAttached(IntPtr controller);
    [DllImport(Lib)] public static extern IntPtr SDL_GameControllerName(IntPtr controller);
    [DllImport(Lib)] public static extern void SDL_GameControllerUpdate();
    [DllImport(Lib)] public static extern int SDL_GameControllerHasSensor(IntPtr controller, int type);
    /// <summary>
    /// Returns 0 on success, whereas SDL_GameControllerHasSensor returns non-zero for yes.
    /// </summary>
    [DllImport(Lib)] public static extern int SDL_GameControllerSetSensorEnabled(IntPtr controller, int type, int enabled);
    [DllImport(Lib)] public static extern int SDL_GameControllerGetSensorData(IntPtr controller, int type, float* data, int numValues);
    /// <summary>SDL 2.26 and later: the reading with the sensor's own timestamp (microseconds; 0 when the hardware gives none).</summary>
    [DllImport(Lib)] public static extern int SDL_GameControllerGetSensorDataWithTimestamp(IntPtr controller, int type, ulong* timestamp, float* data, int numValues);
    [DllImport(Lib)] public static extern void SDL_LockJoysticks();
    [DllImport(Lib)] public static extern void SDL_UnlockJoysticks();
    [DllImport(Lib)] public static extern void SDL_FlushEvents(uint minType, uint maxType);

    public static string Error() => Marshal.PtrToStringUTF8(SDL_GetError()) ?? "";
}
