using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes a connection, before the graphics library
/// tries: that library reports a failed connection and then crashes, where the app should say so
/// in one line and exit.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    private static IntPtr _connection;

    /// <summary>The connection the probe opened (kept for the life of the process), or zero.</summary>
    internal static IntPtr Connection => _connection;

    /// <summary>Why no window can be opened on <paramref name="display"/>, or null when it can (or cannot be told).</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        IntPtr d;
        try
        {
            d = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library here: the graphics library will say what it finds
        }
        if (d == IntPtr.Zero)
            return $"the display '{display}' does not answer or refuses the connection (is the X server running, and may this user use it?)";
        // The connection stays open for the life of the process. Closed here, the graphics library's
        // own connection can come back at the same address, and the GL driver then hands it a context
        // without its functions now and then (a crash loading the first texture, one start in five).
        _connection = d;
        return null;
    }
}
