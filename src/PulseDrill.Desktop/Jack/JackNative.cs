/*
 * Declares the libjack functions as P/Invokes and wraps the ones that pass or return text. The
 * static constructor runs before the first native call and has JackLibrary register its loader, so
 * the library choice is settled there and not here. OpenClient, PortNames, Connect and NameOf turn
 * managed strings into zero-terminated UTF-8 and copy returned text into managed strings. A caller
 * opens a client first and passes its handle to the other client calls.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace PulseDrill.Desktop.Jack;

/// <summary>The calls of JACK's C API (libjack) the MIDI input and the sound output make.</summary>
internal static unsafe class JackNative
{
    /// <summary>
    /// Has to stay equal to JackLibrary.SystemName, the name its loader is registered under, or the
    /// choice made there would not apply to these imports.
    /// </summary>
    private const string Lib = "libjack.so.0";
    public const int JackNoStartServer = 0x01;
    /// <summary>
    /// Single bits that are combined with OR: an input port of real hardware is 0x1 | 0x4 = 0x5.
    /// </summary>
    public const ulong JackPortIsInput = 0x1, JackPortIsOutput = 0x2, JackPortIsPhysical = 0x4;
    public const string MidiType = "8 bit raw midi";
    public const int JackPlaybackLatency = 1;

    // Calls go to the libjack JackLibrary chose.
    static JackNative() => JackLibrary.Install();

    /// <summary>
    /// Mirrors the C struct field by field, so order and types must not change. On a 64-bit system
    /// four bytes of padding follow Time, and the struct takes 24 bytes. Buffer points into JACK's
    /// port buffer, so the bytes must be copied out within the process cycle.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MidiEvent { public uint Time; public nuint Size; public byte* Buffer; }

    [StructLayout(LayoutKind.Sequential)]
    public struct LatencyRange { public uint Min; public uint Max; }

    [DllImport(Lib)] public static extern IntPtr jack_client_open(byte* name, int options, int* status);
    [DllImport(Lib)] public static extern int jack_client_close(IntPtr client);
    [DllImport(Lib)] public static extern byte* jack_get_client_name(IntPtr client);
    [DllImport(Lib)] public static extern IntPtr jack_port_register(IntPtr client, byte* name, byte* type, ulong flags, ulong bufferSize);
    /// <summary>
    /// The callback is a raw function pointer, so it must be a static UnmanagedCallersOnly method,
    /// and no exception may leave it. Set it before jack_activate.
    /// </summary>
    [DllImport(Lib)] public static extern int jack_set_process_callback(IntPtr client, delegate* unmanaged<uint, IntPtr, int> callback, IntPtr arg);
    [DllImport(Lib)] public static extern void jack_on_shutdown(IntPtr client, delegate* unmanaged<IntPtr, void> callback, IntPtr arg);
    [DllImport(Lib)] public static extern int jack_set_port_registration_callback(IntPtr client, delegate* unmanaged<uint, int, IntPtr, void> callback, IntPtr arg);
    [DllImport(Lib)] public static extern int jack_activate(IntPtr client);
    /// <summary>
    /// The buffer is valid only for the current process cycle; fetch it again in the next one.
    /// </summary>
    [DllImport(Lib)] public static extern void* jack_port_get_buffer(IntPtr port, uint frames);
    [DllImport(Lib)] public static extern uint jack_midi_get_event_count(void* buffer);
    [DllImport(Lib)] public static extern int jack_midi_event_get(MidiEvent* ev, void* buffer, uint index);
    [DllImport(Lib)] public static extern uint jack_last_frame_time(IntPtr client);
    [DllImport(Lib)] public static extern ulong jack_frames_to_time(IntPtr client, uint frames);
    [DllImport(Lib)] public static extern ulong jack_get_time();
    [DllImport(Lib)] public static extern uint jack_get_sample_rate(IntPtr client);
    [DllImport(Lib)] public static extern uint jack_get_buffer_size(IntPtr client);
    [DllImport(Lib)] public static extern void jack_port_get_latency_range(IntPtr port, int mode, LatencyRange* range);
    [DllImport(Lib)] public static extern int jack_set_latency_callback(IntPtr client, delegate* unmanaged<int, IntPtr, void> callback, IntPtr arg);
    [DllImport(Lib)] public static extern byte** jack_get_ports(IntPtr client, byte* namePattern, byte* typePattern, ulong flags);
    [DllImport(Lib)] public static extern void jack_free(void* p);
    [DllImport(Lib)] public static extern void jack_set_error_function(delegate* unmanaged<byte*, void> callback);
    [DllImport(Lib)] public static extern void jack_set_info_function(delegate* unmanaged<byte*, void> callback);
    [DllImport(Lib)] public static extern int jack_connect(IntPtr client, byte* source, byte* destination);
    /// <summary>
    /// The text belongs to libjack; NameOf copies it and does not free it.
    /// </summary>
    [DllImport(Lib)] public static extern byte* jack_port_name(IntPtr port);

    /// <summary>
    /// The attribute lets its address be passed as a native callback; managed code cannot call it
    /// directly.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void Quiet(byte* message) { }

    /// <summary>
    /// Opens a client without starting a server; the library's own messages (each try without a
    /// server prints several) stay out of the log. Zero with the library's status when there is no server.
    /// </summary>
    public static IntPtr OpenClient(string name, out int status)
    {
        // Both callbacks hold for the whole library, not for one client, and have to be set before
        // the open, which is what prints the messages.
        jack_set_error_function(&Quiet);
        jack_set_info_function(&Quiet);
        int s = 0;
        IntPtr client;
        // GetBytes adds no terminator, hence the added zero. The array is pinned only for the
        // duration of the call.
        fixed (byte* n = Encoding.UTF8.GetBytes(name + "\0"))
            client = jack_client_open(n, JackNoStartServer, &s);
        status = s;
        return client;
    }

    /// <summary>The names of the ports of <paramref name="type"/> with all of <paramref name="flags"/>, in the server's order.</summary>
    public static List<string> PortNames(IntPtr client, string type, ulong flags)
    {
        var names = new List<string>();
        byte** ports;
        fixed (byte* t = Encoding.UTF8.GetBytes(type + "\0"))
            ports = jack_get_ports(client, null, t, flags);
        // JACK returns null, not an empty array, when no port matches.
        if (ports == null) return names;
        // The array ends with a null pointer. Each name is copied here because jack_free below
        // releases the memory it lies in.
        for (int i = 0; ports[i] != null; i++) names.Add(Marshal.PtrToStringUTF8((IntPtr)ports[i]) ?? "");
        jack_free(ports);
        return names;
    }

    /// <summary>Joins two ports by name: 0, or the server's error (17 when they were joined already).</summary>
    public static int Connect(IntPtr client, string source, string destination)
    {
        // Both names must stay pinned together until the call returns. Data flows from source to
        // destination, so source has to be an output port and destination an input port.
        fixed (byte* s = Encoding.UTF8.GetBytes(source + "\0"))
        fixed (byte* d = Encoding.UTF8.GetBytes(destination + "\0"))
            return jack_connect(client, s, d);
    }

    /// <summary>A port's full name ("client:port").</summary>
    public static string NameOf(IntPtr port) => Marshal.PtrToStringUTF8((IntPtr)jack_port_name(port)) ?? "";
}
