using System.Diagnostics;
using System.Text;
using PulseDrill.Desktop.Audio;
using PulseDrill.Platform;
using static PulseDrill.Desktop.Audio.PulseSimple;

namespace PulseDrill.Desktop.Sensors;

/// <summary>
/// A capture stream of the sound server, mono float at <see cref="Rate"/>, handed over in pieces of
/// <see cref="BlockFrames"/> (1 ms unless asked otherwise), and each piece timed on the system's monotonic clock: after a read the server's latency
/// says when the newest sample read was captured, which <see cref="CaptureOrigin"/> turns into the
/// time of frame 0. Used by the microphone of the app and by <c>sensor --record</c>.
/// </summary>
internal sealed unsafe class PulseRecordStream : ITimedCapture
{
    public const int Rate = 48000;
    /// <summary>Frames per read unless asked otherwise: 1 ms.</summary>
    public const int ReadFrames = Rate / 1000;

    private IntPtr _s;

    private PulseRecordStream(IntPtr s, int blockFrames)
    {
        _s = s;
        BlockFrames = blockFrames;
    }

    /// <summary>Frames per read.</summary>
    public int BlockFrames { get; }

    /// <summary>Frames read so far.</summary>
    public long Frames { get; private set; }

    int ITimedCapture.Rate => Rate;

    /// <summary>
    /// Opens <paramref name="device"/> (null: the server's default source) as a stream named
    /// <paramref name="streamName"/>; null with the reason in <paramref name="problem"/> when there
    /// is no server, no such source or no PulseAudio library.
    /// </summary>
    public static PulseRecordStream? Open(string? device, string streamName, out string? problem, int blockFrames = ReadFrames)
    {
        problem = null;
        var spec = new SampleSpec { Format = SampleFloat32LE, Rate = Rate, Channels = 1 };
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = uint.MaxValue,
            PreBuf = uint.MaxValue,
            MinReq = uint.MaxValue,
            // The server hands over pieces this small: with 1 ms ones a hit reaches the detector about a millisecond after it is captured.
            FragSize = (uint)(blockFrames * sizeof(float)),
        };
        int error = 0;
        // The library would apply PULSE_LATENCY_MSEC (meant for the output) to this stream too, and
        // hand the samples over in pieces that long: the variable is out of its sight meanwhile.
        string? latencyVariable = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        bool hidden = latencyVariable != null && NativeEnvironment.Unset("PULSE_LATENCY_MSEC");
        try
        {
            byte[]? dev = device is null ? null : Encoding.UTF8.GetBytes(device + "\0");
            fixed (byte* name = Encoding.UTF8.GetBytes("PulseDrill\0"))
            fixed (byte* stream = Encoding.UTF8.GetBytes(streamName + "\0"))
            fixed (byte* d = dev)
            {
                IntPtr s = pa_simple_new(null, name, StreamRecord, d, stream, &spec, null, &attr, &error);
                if (s == IntPtr.Zero)
                {
                    problem = PulseOutput.ErrorText(error);
                    return null;
                }
                return new PulseRecordStream(s, blockFrames);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "no PulseAudio library";
            return null;
        }
        finally
        {
            if (hidden) NativeEnvironment.Set("PULSE_LATENCY_MSEC", latencyVariable!);
        }
    }

    /// <inheritdoc/>
    public bool Read(Span<float> block, CaptureOrigin origin, out string? problem)
    {
        problem = null;
        int error = 0;
        int read;
        fixed (float* p = block) read = pa_simple_read(_s, p, (nuint)(BlockFrames * sizeof(float)), &error);
        if (read < 0)
        {
            problem = PulseOutput.ErrorText(error);
            return false;
        }
        ulong latency = pa_simple_get_latency(_s, &error);
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        Frames += BlockFrames;
        if (latency != ulong.MaxValue) origin.Observe(now - latency / 1e6, Frames);
        return true;
    }

    public void Dispose()
    {
        if (_s == IntPtr.Zero) return;
        pa_simple_free(_s);
        _s = IntPtr.Zero;
    }
}
