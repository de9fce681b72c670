/*
 * Binds the native calls through which a stream is opened, used and released: pa_simple_new
 * returns the handle that the other pa_simple calls take, until pa_simple_free ends it.
 */
using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Audio;

/// <summary>PulseAudio's simple (blocking) API: the calls the sound output and the microphone make.</summary>
internal static unsafe class PulseSimple
{
    private const string Lib = "libpulse-simple.so.0";
    public const int SampleFloat32LE = 5, StreamPlayback = 1, StreamRecord = 2;

    /// <summary>
    /// Field order and widths must match the native struct; PulseStreamLatency also embeds this
    /// one, so a change shifts its later fields.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec { public int Format; public uint Rate; public byte Channels; }

    /// <summary>
    /// Sizes are in bytes, and uint.MaxValue leaves one to the server: 30 ms at 48000 Hz in stereo
    /// floats is 1440 * 8 = 11520.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr { public uint MaxLength, TLength, PreBuf, MinReq, FragSize; }

    [DllImport(Lib)] public static extern IntPtr pa_simple_new(byte* server, byte* name, int dir, byte* dev, byte* streamName, SampleSpec* ss, void* map, BufferAttr* attr, int* error);
    [DllImport(Lib)] public static extern int pa_simple_write(IntPtr s, void* data, nuint bytes, int* error);
    [DllImport(Lib)] public static extern int pa_simple_read(IntPtr s, void* data, nuint bytes, int* error);
    /// <summary>
    /// Gives microseconds, or ulong.MaxValue on failure.
    /// </summary>
    [DllImport(Lib)] public static extern ulong pa_simple_get_latency(IntPtr s, int* error);
    [DllImport(Lib)] public static extern int pa_simple_flush(IntPtr s, int* error);
    [DllImport(Lib)] public static extern void pa_simple_free(IntPtr s);
    [DllImport("libpulse.so.0")] public static extern byte* pa_strerror(int error);
}
