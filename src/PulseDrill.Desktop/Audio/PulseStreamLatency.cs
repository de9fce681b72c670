using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Asks the PulseAudio server (or PipeWire's pulse server) about this process's own playback stream:
/// how long the last frame written to it will take to be heard (the stream's buffer in the server plus
/// its sink's latency). For raylib's stream, which says nothing of the kind itself. A connection of its
/// own through libpulse's introspection calls, driven from the caller's thread with a deadline, so a
/// server that does not answer costs at most that long.
/// </summary>
internal sealed unsafe class PulseStreamLatency : IDisposable
{
    private const string Lib = "libpulse.so.0";
    private const int ContextNoAutoSpawn = 1;
    private const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    private const int OperationRunning = 0;

    private IntPtr _mainloop, _context;

    private PulseStreamLatency(IntPtr mainloop, IntPtr context)
    {
        _mainloop = mainloop;
        _context = context;
    }

    /// <summary>Connects within <paramref name="deadline"/>; null with the reason when there is no server or no library.</summary>
    public static PulseStreamLatency? TryConnect(TimeSpan deadline, out string reason)
    {
        IntPtr loop;
        try
        {
            loop = pa_mainloop_new();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no PulseAudio library";
            return null;
        }
        if (loop == IntPtr.Zero) { reason = "no main loop"; return null; }
        IntPtr context;
        fixed (byte* name = "PulseDrill stream latency\0"u8)
            context = pa_context_new(pa_mainloop_get_api(loop), name);
        var self = new PulseStreamLatency(loop, context);
        if (context == IntPtr.Zero || pa_context_connect(context, null, ContextNoAutoSpawn, null) < 0)
        {
            reason = "no sound server";
            self.Dispose();
            return null;
        }
        var until = Stopwatch.GetTimestamp() + (long)(deadline.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            int state = pa_context_get_state(context);
            if (state == ContextReady) { reason = ""; return self; }
            if (state is ContextFailed or ContextTerminated || Stopwatch.GetTimestamp() > until)
            {
                reason = state is ContextFailed or ContextTerminated ? "the sound server refused the connection" : "the sound server did not answer";
                self.Dispose();
                return null;
            }
            self.Iterate(until);
        }
    }

    private struct Query
    {
        public int Pid;
        public int Matches;
        public ulong Usec;
        public int Done;
    }

    /// <summary>
    /// The latency of process <paramref name="pid"/>'s playback stream (seconds), when it has exactly one;
    /// false when it has none or several, when the server does not answer within <paramref name="deadline"/>,
    /// or when it gives 0 (PipeWire's pulse server does: it keeps no such figure).
    /// </summary>
    public bool TryQuery(int pid, TimeSpan deadline, out double seconds)
    {
        seconds = 0;
        var query = new Query { Pid = pid };
        IntPtr op = pa_context_get_sink_input_info_list(_context, &OnSinkInput, &query);
        if (op == IntPtr.Zero) return false;
        var until = Stopwatch.GetTimestamp() + (long)(deadline.TotalSeconds * Stopwatch.Frequency);
        while (query.Done == 0 && pa_operation_get_state(op) == OperationRunning && Stopwatch.GetTimestamp() <= until) Iterate(until);
        pa_operation_unref(op);
        if (query.Done == 0 || query.Matches != 1 || query.Usec == 0) return false;
        seconds = query.Usec / 1e6;
        return true;
    }

    /// <summary>Waits for the server's next message (or <paramref name="until"/>, in Stopwatch ticks) and handles it.</summary>
    private void Iterate(long until)
    {
        long left = until - Stopwatch.GetTimestamp();
        int timeoutUs = (int)Math.Clamp(left * 1_000_000 / Stopwatch.Frequency, 0, int.MaxValue);
        if (pa_mainloop_prepare(_mainloop, timeoutUs) < 0) return;
        if (pa_mainloop_poll(_mainloop) < 0) return;
        _ = pa_mainloop_dispatch(_mainloop);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnSinkInput(IntPtr context, SinkInputInfo* info, int eol, void* userdata)
    {
        var query = (Query*)userdata;
        if (eol != 0 || info == null) { query->Done = 1; return; }
        byte* value;
        fixed (byte* key = "application.process.id\0"u8) value = pa_proplist_gets(info->Proplist, key);
        if (value == null) return;
        if (!int.TryParse(Marshal.PtrToStringUTF8((IntPtr)value), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid != query->Pid) return;
        query->Matches++;
        query->Usec = info->BufferUsec + info->SinkUsec;
    }

    public void Dispose()
    {
        if (_context != IntPtr.Zero)
        {
            pa_context_disconnect(_context);
            pa_context_unref(_context);
            _context = IntPtr.Zero;
        }
        if (_mainloop != IntPtr.Zero)
        {
            pa_mainloop_free(_mainloop);
            _mainloop = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SinkInputInfo
    {
        public uint Index;
        public byte* Name;
        public uint OwnerModule, Client, Sink;
        public PulseSimple.SampleSpec SampleSpec;
        public ChannelMap Map;
        public ChannelVolumes Volume;
        public ulong BufferUsec, SinkUsec;
        public byte* ResampleMethod, Driver;
        public int Mute;
        public IntPtr Proplist;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ChannelMap
    {
        public byte Channels;
        public fixed int Positions[32];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ChannelVolumes
    {
        public byte Channels;
        public fixed uint Values[32];
    }

    [DllImport(Lib)] private static extern IntPtr pa_mainloop_new();
    [DllImport(Lib)] private static extern IntPtr pa_mainloop_get_api(IntPtr m);
    [DllImport(Lib)] private static extern int pa_mainloop_prepare(IntPtr m, int timeoutUs);
    [DllImport(Lib)] private static extern int pa_mainloop_poll(IntPtr m);
    [DllImport(Lib)] private static extern int pa_mainloop_dispatch(IntPtr m);
    [DllImport(Lib)] private static extern void pa_mainloop_free(IntPtr m);
    [DllImport(Lib)] private static extern IntPtr pa_context_new(IntPtr api, byte* name);
    [DllImport(Lib)] private static extern int pa_context_connect(IntPtr c, byte* server, int flags, void* api);
    [DllImport(Lib)] private static extern int pa_context_get_state(IntPtr c);
    [DllImport(Lib)] private static extern void pa_context_disconnect(IntPtr c);
    [DllImport(Lib)] private static extern void pa_context_unref(IntPtr c);
    [DllImport(Lib)] private static extern IntPtr pa_context_get_sink_input_info_list(IntPtr c, delegate* unmanaged[Cdecl]<IntPtr, SinkInputInfo*, int, void*, void> cb, void* userdata);
    [DllImport(Lib)] private static extern int pa_operation_get_state(IntPtr o);
    [DllImport(Lib)] private static extern void pa_operation_unref(IntPtr o);
    [DllImport(Lib)] private static extern byte* pa_proplist_gets(IntPtr p, byte* key);
}
