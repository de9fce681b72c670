using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>A rectangle of the screen in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    /// <summary>The part of this area inside <paramref name="other"/>; this area when they do not meet.</summary>
    public ScreenArea Within(ScreenArea other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return x1 > x0 && y1 > y0 ? new ScreenArea(x0, y0, x1 - x0, y1 - y0) : this;
    }
}

/// <summary>
/// The desktop's work area, the screen without its panels and docks, as the window manager
/// publishes it on X11 (the root window's _NET_WORKAREA). Null where no window manager says so
/// (a bare X server, Wayland without X, another system).
/// </summary>
internal static unsafe class WorkArea
{
    private const string Lib = "libX11.so.6";
    private const nuint XaCardinal = 6;

    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr dpy);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr dpy, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr dpy, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(Lib)] private static extern int XFree(void* data);

    public static ScreenArea? OfDesktop()
    {
        var dpy = DisplayProbe.Connection;
        if (!OperatingSystem.IsLinux() || dpy == IntPtr.Zero) return null;
        try
        {
            nuint atom = XInternAtom(dpy, "_NET_WORKAREA", 1);
            if (atom == 0) return null;
            nuint type, items, after;
            int format;
            byte* data = null;
            // The first desktop's rectangle: x, y, width, height (format 32 comes as C longs).
            if (XGetWindowProperty(dpy, XDefaultRootWindow(dpy), atom, 0, 4, 0, XaCardinal, &type, &format, &items, &after, &data) != 0 || data == null)
                return null;
            try
            {
                if (format != 32 || items < 4) return null;
                var v = (nint*)data;
                var area = new ScreenArea((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                return area.Width > 0 && area.Height > 0 ? area : null;
            }
            finally
            {
                _ = XFree(data);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
