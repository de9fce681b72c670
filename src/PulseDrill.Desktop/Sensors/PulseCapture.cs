using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using PulseDrill.Desktop.Audio;
using PulseDrill.Platform;
using static PulseDrill.Desktop.Audio.PulseSimple;

namespace PulseDrill.Desktop.Sensors;

/// <summary>
/// The microphone: the sound server's default capture source (PULSE_SOURCE names another), read
/// through PulseAudio's simple API in 1 ms pieces on a thread of its own while the app listens, cut
/// into 5 ms steps (<see cref="CaptureSteps"/>) for the detector. Each sample's time comes from the
/// stream's own timing: after each read the server says how long ago the newest sample read was
/// captured (its latency), so frame 0 was captured at "now − latency − frames read / rate" on the
/// monotonic clock; the smallest of those over the last quarter second (<see cref="CaptureOrigin"/>)
/// follows the latency for the whole run and leaves out a read that came late. A source that
/// cannot be opened, or stops, is said once and tried again every two seconds; the app goes on.
/// </summary>
internal sealed unsafe class PulseCapture : ISoundCapture, IDisposable
{
    public const int Rate = 48000;
    /// <summary>Frames per read: 1 ms.</summary>
    public const int ReadFrames = Rate / 1000;
    private const int RetryMs = 2000;


    private volatile HostClock? _clock;
    private readonly TextWriter _log;
    private readonly string? _device;
    private readonly ManualResetEventSlim _wake = new();
    private Thread? _thread;
    private volatile bool _stop, _listening, _open;
    private string? _lastProblem;

    public PulseCapture(TextWriter log, string? device = null)
    {
        _log = log;
        _device = device ?? NonEmpty(Environment.GetEnvironmentVariable("PULSE_SOURCE"));
        Description = _device ?? "default source";
        Steps = new CaptureSteps(Rate);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    public CaptureSteps? Steps { get; }

    /// <summary>The host clock the samples are timed on; nothing is captured before it is given.</summary>
    public HostClock? Clock
    {
        get => _clock;
        set
        {
            _clock = value;
            _wake.Set();
        }
    }

    public bool IsAvailable => _open;

    public string Description { get; }

    public bool Listening
    {
        get => _listening;
        set
        {
            if (_listening == value) return;
            _listening = value;
            if (value && _thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "microphone", Priority = ThreadPriority.AboveNormal };
                _thread.Start();
            }
            _wake.Set();
        }
    }

    private void Run()
    {
        var origin = new CaptureOrigin(Rate);
        float* block = stackalloc float[ReadFrames];
        var span = new ReadOnlySpan<float>(block, ReadFrames);
        while (!_stop)
        {
            var clock = _clock;
            if (!_listening || clock == null)
            {
                _wake.Wait(250);
                _wake.Reset();
                continue;
            }
            IntPtr s = Open(out string? problem);
            if (s == IntPtr.Zero)
            {
                Say($"pulsedrill: microphone unavailable: {problem}; trying again every {RetryMs / 1000} s.");
                _wake.Wait(RetryMs);
                _wake.Reset();
                continue;
            }
            _open = true;
            _lastProblem = null;
            _log.WriteLine($"pulsedrill: microphone: listening to {Description}.");
            origin.Reset();
            Steps!.Break();
            long frames = 0;
            int error = 0;
            while (!_stop && _listening)
            {
                if (pa_simple_read(s, block, (nuint)(ReadFrames * sizeof(float)), &error) < 0)
                {
                    Say($"pulsedrill: microphone stopped: {PulseOutput.ErrorText(error)}; trying again every {RetryMs / 1000} s.");
                    break;
                }
                ulong latency = pa_simple_get_latency(s, &error);
                double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                frames += ReadFrames;
                if (latency != ulong.MaxValue) origin.Observe(now - latency / 1e6, frames);
                double first = origin.SystemTimeOf(frames - ReadFrames);
                if (double.IsNaN(first)) continue;
                Steps.Append(span, clock.FromSystemSeconds(first));
            }
            _open = false;
            Steps.Break();
            pa_simple_free(s);
            if (!_stop && _listening)
            {
                _wake.Wait(RetryMs);
                _wake.Reset();
            }
        }
    }

    private IntPtr Open(out string? problem)
    {
        problem = null;
        var spec = new SampleSpec { Format = SampleFloat32LE, Rate = Rate, Channels = 1 };
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = uint.MaxValue,
            PreBuf = uint.MaxValue,
            MinReq = uint.MaxValue,
            // The server hands over 1 ms pieces: a hit reaches the detector about a millisecond after it is captured.
            FragSize = ReadFrames * sizeof(float),
        };
        int error = 0;
        // The library would apply PULSE_LATENCY_MSEC (meant for the output) to this stream too, and
        // hand the samples over in pieces that long: the variable is out of its sight meanwhile.
        string? latencyVariable = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        bool hidden = latencyVariable != null && NativeEnvironment.Unset("PULSE_LATENCY_MSEC");
        try
        {
            byte[]? dev = _device is null ? null : Encoding.UTF8.GetBytes(_device + "\0");
            fixed (byte* name = Encoding.UTF8.GetBytes("PulseDrill\0"))
            fixed (byte* stream = Encoding.UTF8.GetBytes("microphone\0"))
            fixed (byte* d = dev)
            {
                IntPtr s = pa_simple_new(null, name, StreamRecord, d, stream, &spec, null, &attr, &error);
                if (s == IntPtr.Zero) problem = PulseOutput.ErrorText(error);
                return s;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "no PulseAudio library";
            return IntPtr.Zero;
        }
        finally
        {
            if (hidden) NativeEnvironment.Set("PULSE_LATENCY_MSEC", latencyVariable!);
        }
    }

    /// <summary>One line per new problem: the same failure tried again is not said again.</summary>
    private void Say(string line)
    {
        if (line == _lastProblem) return;
        _lastProblem = line;
        _log.WriteLine(line);
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        // A thread inside the server's read is left to end with the process (it is a background thread).
        _thread?.Join(TimeSpan.FromMilliseconds(100));
    }
}
