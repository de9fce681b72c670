/*
 * Binds libasound directly, with no checks or wrappers: int-returning calls report failure as a
 * negative code, which snd_strerror turns into text. Strings are NUL-terminated bytes. Each info
 * or status object from a malloc call must go back to its matching free, and the setters change
 * only that local object until snd_seq_set_port_info writes it to the sequencer. Events that
 * snd_seq_event_input returns have the layout AlsaSeqEvent.TryRead decodes.
 */
using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Midi;

/// <summary>The calls of the ALSA sequencer's C API (libasound) the MIDI input makes.</summary>
internal static unsafe class AlsaNative
{
    private const string Lib = "libasound.so.2";
    /// <summary>
    /// OpenInput belongs in the streams argument of snd_seq_open and NonBlock in its mode.
    /// </summary>
    public const int OpenInput = 2, NonBlock = 1;
    /// <summary>
    /// Capabilities are seen from the other client: a port that can be listened to has CapRead |
    /// CapSubsRead (1 + 32 = 33), while a port receiving subscribed events needs CapWrite |
    /// CapSubsWrite (2 + 64 = 66).
    /// </summary>
    public const uint CapRead = 1 << 0, CapWrite = 1 << 1, CapSubsRead = 1 << 5, CapSubsWrite = 1 << 6;
    public const uint TypeMidiGeneric = 1 << 1, TypeApplication = 1 << 20;
    /// <summary>
    /// Subscribing to port 0:1 delivers the announcements AlsaSeqEvent names PortStart, PortExit
    /// and ClientExit.
    /// </summary>
    public const int EventStart = 30, SystemClient = 0, AnnouncePort = 1;

    [DllImport(Lib)] public static extern int snd_seq_open(IntPtr* handle, byte* name, int streams, int mode);
    [DllImport(Lib)] public static extern int snd_seq_close(IntPtr handle);
    [DllImport(Lib)] public static extern int snd_seq_set_client_name(IntPtr handle, byte* name);
    [DllImport(Lib)] public static extern int snd_seq_client_id(IntPtr handle);
    [DllImport(Lib)] public static extern int snd_seq_create_simple_port(IntPtr handle, byte* name, uint caps, uint type);
    [DllImport(Lib)] public static extern int snd_seq_alloc_queue(IntPtr handle);
    /// <summary>
    /// Only buffers the control event, so a queue start takes effect once snd_seq_drain_output has
    /// sent it.
    /// </summary>
    [DllImport(Lib)] public static extern int snd_seq_control_queue(IntPtr handle, int queue, int type, int value, void* ev);
    [DllImport(Lib)] public static extern int snd_seq_drain_output(IntPtr handle);
    [DllImport(Lib)] public static extern int snd_seq_connect_from(IntPtr handle, int myPort, int srcClient, int srcPort);
    /// <summary>
    /// The record lies in the library's own buffer: read it before the next call and do not free
    /// it. In non-blocking mode an empty queue gives a negative code.
    /// </summary>
    [DllImport(Lib)] public static extern int snd_seq_event_input(IntPtr handle, byte** ev);
    [DllImport(Lib)] public static extern int snd_seq_port_info_malloc(IntPtr* info);
    [DllImport(Lib)] public static extern void snd_seq_port_info_free(IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_get_port_info(IntPtr handle, int port, IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_set_port_info(IntPtr handle, int port, IntPtr info);
    [DllImport(Lib)] public static extern void snd_seq_port_info_set_timestamping(IntPtr info, int enable);
    [DllImport(Lib)] public static extern void snd_seq_port_info_set_timestamp_real(IntPtr info, int enable);
    [DllImport(Lib)] public static extern void snd_seq_port_info_set_timestamp_queue(IntPtr info, int queue);
    [DllImport(Lib)] public static extern void snd_seq_port_info_set_client(IntPtr info, int client);
    [DllImport(Lib)] public static extern void snd_seq_port_info_set_port(IntPtr info, int port);
    [DllImport(Lib)] public static extern int snd_seq_port_info_get_client(IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_port_info_get_port(IntPtr info);
    [DllImport(Lib)] public static extern uint snd_seq_port_info_get_capability(IntPtr info);
    [DllImport(Lib)] public static extern byte* snd_seq_port_info_get_name(IntPtr info);
    /// <summary>
    /// Steps to the port after the one in info, so set the client and port -1 first; a negative
    /// result ends the walk.
    /// </summary>
    [DllImport(Lib)] public static extern int snd_seq_query_next_port(IntPtr handle, IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_client_info_malloc(IntPtr* info);
    [DllImport(Lib)] public static extern void snd_seq_client_info_free(IntPtr info);
    [DllImport(Lib)] public static extern void snd_seq_client_info_set_client(IntPtr info, int client);
    [DllImport(Lib)] public static extern int snd_seq_client_info_get_client(IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_query_next_client(IntPtr handle, IntPtr info);
    [DllImport(Lib)] public static extern int snd_seq_queue_status_malloc(IntPtr* status);
    [DllImport(Lib)] public static extern void snd_seq_queue_status_free(IntPtr status);
    [DllImport(Lib)] public static extern int snd_seq_get_queue_status(IntPtr handle, int queue, IntPtr status);
    /// <summary>
    /// Points inside the status object at two uints, seconds then nanoseconds, so read them before
    /// freeing it.
    /// </summary>
    [DllImport(Lib)] public static extern uint* snd_seq_queue_status_get_real_time(IntPtr status);
    [DllImport(Lib)] public static extern byte* snd_strerror(int error);
}
