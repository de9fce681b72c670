using System.Diagnostics;
using System.Runtime.InteropServices;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Input;

/// <summary>What a raw device event was: a key or a pointer button going down or up.</summary>
public enum RawKind : byte
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
}

/// <summary>One raw event: its kind, the app key (keys) or button number (buttons), and when the X server got it (system monotonic seconds).</summary>
public readonly record struct RawPress(RawKind Kind, Key Key, int Button, double SystemSeconds);

/// <summary>
/// Reads raw key and button events of every input device from the X server on a thread and a
/// connection of its own (XInput2 raw events, selected on the root window), so each press carries the
/// server's time of it however long the main thread is busy drawing. X server times are milliseconds of
/// the system's monotonic clock. The events wait in a fixed ring for the main thread; nothing allocates
/// per event. <see cref="TryStart"/> returns null with a reason where X or XInput2 is not there.
/// </summary>
public sealed unsafe class XRawInput : IDisposable
{
    private const int RingSize = 1024;
    private const int GenericEvent = 35;
    private const int XI_RawKeyPress = 13, XI_RawKeyRelease = 14, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly RawPress[] _ring = new RawPress[RingSize];
    private long _head, _tail; // _tail written by the reader thread, _head by the main thread
    private readonly Thread _thread;
    private readonly WakeSignal _stopSignal = WakeSignal.Create();
    private volatile bool _stop;

    private readonly WakeSignal? _onEvent;

    private XRawInput(IntPtr display, int opcode, WakeSignal? onEvent)
    {
        _display = display;
        _opcode = opcode;
        _onEvent = onEvent;
        _thread = new Thread(Run) { IsBackground = true, Name = "raw input", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>Events lost because the main thread did not take them in time.</summary>
    public long Dropped { get; private set; }

    /// <summary>Opens the connection and starts the thread, or gives the reason it cannot; <paramref name="onEvent"/> is set whenever events arrive.</summary>
    public static XRawInput? TryStart(out string reason, WakeSignal? onEvent = null)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display (DISPLAY is not set)"; return null; }
        IntPtr dpy;
        try { dpy = X.XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"libX11 could not be loaded ({e.Message})";
            return null;
        }
        if (dpy == IntPtr.Zero) { reason = "the X display could not be opened"; return null; }
        int opcode, ev, err;
        try
        {
            if (X.XQueryExtension(dpy, "XInputExtension", &opcode, &ev, &err) == 0)
            {
                reason = "the X server has no XInput extension";
                _ = X.XCloseDisplay(dpy);
                return null;
            }
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(dpy, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                reason = $"the X server's XInput is {major}.{minor}, raw events need 2.1";
                _ = X.XCloseDisplay(dpy);
                return null;
            }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            foreach (int e in new[] { XI_RawKeyPress, XI_RawKeyRelease, XI_RawButtonPress, XI_RawButtonRelease }) mask[e >> 3] |= (byte)(1 << (e & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            if (Xi.XISelectEvents(dpy, X.XDefaultRootWindow(dpy), &m, 1) != 0)
            {
                reason = "the X server refused raw input events";
                _ = X.XCloseDisplay(dpy);
                return null;
            }
            _ = X.XFlush(dpy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"libXi could not be loaded ({e.Message})";
            _ = X.XCloseDisplay(dpy);
            return null;
        }
        var raw = new XRawInput(dpy, opcode, onEvent);
        raw._thread.Start();
        return raw;
    }

    /// <summary>Main thread: takes the oldest event not yet taken.</summary>
    public bool TryTake(out RawPress press)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail)) { press = default; return false; }
        press = _ring[head & (RingSize - 1)];
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    /// <summary>Main thread: true when an event is waiting.</summary>
    public bool HasPending => _head != Volatile.Read(ref _tail);

    private void Run()
    {
        var ev = stackalloc long[24]; // XEvent is a union of 24 longs
        // The thread sleeps until the server sends something or Dispose wakes it.
        var pfd = stackalloc WakeSignal.PollFd[2];
        pfd[0] = new WakeSignal.PollFd { Fd = X.XConnectionNumber(_display), Events = 1 };
        pfd[1] = new WakeSignal.PollFd { Fd = _stopSignal.Fd, Events = 1 };
        int fds = _stopSignal.Fd >= 0 ? 2 : 1;
        int timeoutMs = _stopSignal.Fd >= 0 ? 1000 : 50;
        while (!_stop)
        {
            bool took = false;
            while (X.XPending(_display) > 0)
            {
                took = true;
                _ = X.XNextEvent(_display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (X.XGetEventData(_display, cookie) == 0) continue;
                try { Take((XIRawEvent*)cookie->Data); }
                finally { X.XFreeEventData(_display, cookie); }
            }
            if (took) _onEvent?.Set();
            pfd[0].Revents = pfd[1].Revents = 0;
            _ = Libc.poll(pfd, (nuint)fds, timeoutMs);
        }
    }

    private void Take(XIRawEvent* e)
    {
        double system = ServerTimeToSystem((uint)e->Time);
        RawPress p;
        switch (e->EvType)
        {
            case XI_RawKeyPress:
            case XI_RawKeyRelease:
                {
                    var key = KeysymToKey((ulong)X.XkbKeycodeToKeysym(_display, (byte)e->Detail, 0, 0));
                    if (key == Key.None) return;
                    p = new RawPress(e->EvType == XI_RawKeyPress ? RawKind.KeyDown : RawKind.KeyUp, key, 0, system);
                    break;
                }
            case XI_RawButtonPress:
            case XI_RawButtonRelease:
                p = new RawPress(e->EvType == XI_RawButtonPress ? RawKind.ButtonDown : RawKind.ButtonUp, Key.None, e->Detail, system);
                break;
            default:
                return;
        }
        long tail = _tail;
        if (tail - Volatile.Read(ref _head) >= RingSize) { Dropped++; return; }
        _ring[tail & (RingSize - 1)] = p;
        Volatile.Write(ref _tail, tail + 1);
    }

    /// <summary>
    /// An X server time (milliseconds of the monotonic clock, 32 bits, wrapping every 49.7 days) as
    /// seconds of the system monotonic clock: the latest such moment not after now. The stamp is the
    /// middle of its millisecond.
    /// </summary>
    public static double ServerTimeToSystem(uint serverMs, double systemNowSeconds)
    {
        long nowMs = (long)Math.Floor(systemNowSeconds * 1000);
        uint back = unchecked((uint)nowMs - serverMs);
        if (back > 0x8000_0000u) back = 0; // a stamp a little ahead of our reading of the clock
        return (nowMs - back + 0.5) / 1000.0;
    }

    private static double ServerTimeToSystem(uint serverMs) =>
        ServerTimeToSystem(serverMs, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);

    /// <summary>The app key of an unshifted X keysym.</summary>
    public static Key KeysymToKey(ulong sym) => sym switch
    {
        >= 0x61 and <= 0x7a => Key.A + (int)(sym - 0x61),
        >= 0x30 and <= 0x39 => Key.D0 + (int)(sym - 0x30),
        >= 0xffb0 and <= 0xffb9 => Key.Keypad0 + (int)(sym - 0xffb0),
        0x20 => Key.Space,
        0xff0d => Key.Enter,
        0xff8d => Key.KeypadEnter,
        0xff1b => Key.Escape,
        0xff08 => Key.Backspace,
        0xffff => Key.Delete,
        0xff09 => Key.Tab,
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        0xff55 => Key.PageUp,
        0xff56 => Key.PageDown,
        0xffe3 => Key.LeftControl,
        0xffe4 => Key.RightControl,
        0xffe1 => Key.LeftShift,
        0xffe2 => Key.RightShift,
        0x2d or 0xffad => Key.Minus,
        0x2c => Key.Comma,
        0x2e => Key.Period,
        0x2f or 0x3f => Key.Slash,
        _ => Key.None,
    };

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _stopSignal.Set();
        _thread.Join();
        _stopSignal.Dispose();
        _ = X.XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr dpy);
        [DllImport(Lib)] public static extern int XQueryExtension(IntPtr dpy, [MarshalAs(UnmanagedType.LPStr)] string name, int* opcode, int* ev, int* err);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr dpy);
        [DllImport(Lib)] public static extern int XFlush(IntPtr dpy);
        [DllImport(Lib)] public static extern int XPending(IntPtr dpy);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr dpy, long* ev);
        [DllImport(Lib)] public static extern int XGetEventData(IntPtr dpy, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr dpy, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern int XConnectionNumber(IntPtr dpy);
        [DllImport(Lib)] public static extern nuint XkbKeycodeToKeysym(IntPtr dpy, byte keycode, int group, int level);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(IntPtr dpy, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(IntPtr dpy, nuint window, XIEventMask* masks, int count);
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = false)] public static extern int poll(WakeSignal.PollFd* fds, nuint n, int timeout);
    }
}
