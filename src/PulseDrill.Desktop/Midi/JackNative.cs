/*
 * Binds libjack directly, leaving results and lifetimes to the caller. A client is opened, given
 * its port and callbacks, and only then activated, since JACK wants callbacks set beforehand. From
 * then on the process callback runs on JACK's real-time thread, where it must not block.
 */
using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Midi;

/// <summary>The calls of JACK's C API (libjack) the MIDI input makes.</summary>
internal static unsafe class JackNative
{
    private const string Lib = "libjack.so.0";
    /// <summary>
    /// Makes jack_client_open fail when no server runs, instead of launching one.
    /// </summary>
    public const int JackNoStartServer = 0x01;
    public const ulong JackPortIsInput = 0x1, JackPortIsOutput = 0x2;
    public const string MidiType = "8 bit raw midi";

    [StructLayout(LayoutKind.Sequential)]
    public struct MidiEvent { public uint Time; public nuint Size; public byte* Buffer; }

    [DllImport(Lib)] public static extern IntPtr jack_client_open(byte* name, int options, int* status);
    [DllImport(Lib)] public static extern int jack_client_close(IntPtr client);
    [DllImport(Lib)] public static extern IntPtr jack_port_register(IntPtr client, byte* name, byte* type, ulong flags, ulong bufferSize);
    [DllImport(Lib)] public static extern int jack_set_process_callback(IntPtr client, delegate* unmanaged<uint, IntPtr, int> callback, IntPtr arg);
    [DllImport(Lib)] public static extern void jack_on_shutdown(IntPtr client, delegate* unmanaged<IntPtr, void> callback, IntPtr arg);
    [DllImport(Lib)] public static extern int jack_set_port_registration_callback(IntPtr client, delegate* unmanaged<uint, int, IntPtr, void> callback, IntPtr arg);
    [DllImport(Lib)] public static extern int jack_activate(IntPtr client);
    [DllImport(Lib)] public static extern void* jack_port_get_buffer(IntPtr port, uint frames);
    [DllImport(Lib)] public static extern uint jack_midi_get_event_count(void* buffer);
    [DllImport(Lib)] public static extern int jack_midi_event_get(MidiEvent* ev, void* buffer, uint index);
    /// <summary>
    /// Meant for the process callback; adding an event's Time gives the frame jack_frames_to_time
    /// converts to microseconds.
    /// </summary>
    [DllImport(Lib)] public static extern uint jack_last_frame_time(IntPtr client);
    [DllImport(Lib)] public static extern ulong jack_frames_to_time(IntPtr client, uint frames);
    [DllImport(Lib)] public static extern ulong jack_get_time();
    /// <summary>
    /// Returns a null-terminated array to release with jack_free, or null when nothing matches.
    /// </summary>
    [DllImport(Lib)] public static extern byte** jack_get_ports(IntPtr client, byte* namePattern, byte* typePattern, ulong flags);
    [DllImport(Lib)] public static extern void jack_free(void* p);
    /// <summary>
    /// Source must be an output port and destination an input; an existing connection returns
    /// EEXIST.
    /// </summary>
    [DllImport(Lib)] public static extern int jack_connect(IntPtr client, byte* source, byte* destination);
    [DllImport(Lib)] public static extern byte* jack_port_name(IntPtr port);
}
