using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// A wake-up one thread gives another that sleeps with a timeout: on Linux an eventfd, which a
/// thread waiting in <c>poll</c> on other descriptors can watch too (<see cref="Fd"/>), and a wait
/// timed to the microsecond (<c>ppoll</c>); elsewhere an event with waits of whole milliseconds.
/// <see cref="Set"/> may come from any thread; <see cref="Wait"/> and <see cref="Clear"/> belong to
/// the one thread that sleeps on it.
/// </summary>
public sealed unsafe class WakeSignal : IDisposable
{
    private const int EfdNonBlock = 0x800, EfdCloexec = 0x80000, PollIn = 1;

    private readonly ManualResetEventSlim? _fallback;
    private int _fd;

    private WakeSignal(int fd, ManualResetEventSlim? fallback)
    {
        _fd = fd;
        _fallback = fallback;
    }

    /// <summary>The eventfd, readable while the signal is set; -1 where there is none.</summary>
    public int Fd => _fd;

    public static WakeSignal Create()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int fd = Native.eventfd(0, EfdNonBlock | EfdCloexec);
                if (fd >= 0) return new WakeSignal(fd, null);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return new WakeSignal(-1, new ManualResetEventSlim());
    }

    /// <summary>Wakes the sleeper, now or at its next wait.</summary>
    public void Set()
    {
        if (_fallback != null) { _fallback.Set(); return; }
        ulong one = 1;
        if (_fd >= 0) _ = Native.write(_fd, &one, sizeof(ulong));
    }

    /// <summary>Takes back a wake given but not waited for.</summary>
    public void Clear()
    {
        if (_fallback != null) { _fallback.Reset(); return; }
        ulong count;
        if (_fd >= 0) _ = Native.read(_fd, &count, sizeof(ulong));
    }

    /// <summary>Sleeps until <see cref="Set"/> or for <paramref name="seconds"/> at most; true when woken. The wake is taken.</summary>
    public bool Wait(double seconds)
    {
        seconds = Math.Max(0, seconds);
        if (_fallback != null)
        {
            bool set = _fallback.Wait(TimeSpan.FromMilliseconds(Math.Ceiling(seconds * 1000)));
            _fallback.Reset();
            return set;
        }
        var pfd = new PollFd { Fd = _fd, Events = PollIn };
        long ns = (long)(seconds * 1e9);
        var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        int n = Native.ppoll(&pfd, 1, &ts, null);
        if (n <= 0) return false;
        Clear();
        return true;
    }

    public void Dispose()
    {
        _fallback?.Dispose();
        if (_fd >= 0) _ = Native.close(_fd);
        _fd = -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class Native
    {
        [DllImport("libc")] public static extern int eventfd(uint initval, int flags);
        [DllImport("libc")] public static extern nint write(int fd, void* buf, nuint count);
        [DllImport("libc")] public static extern nint read(int fd, void* buf, nuint count);
        [DllImport("libc")] public static extern int close(int fd);
        [DllImport("libc")] public static extern int ppoll(PollFd* fds, nuint n, TimeSpec* timeout, void* sigmask);
    }
}
