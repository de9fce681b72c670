using PulseDrill.Platform;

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
internal sealed class PulseCapture : ISoundCapture, IDisposable
{
    public const int Rate = PulseRecordStream.Rate;
    private const int ReadFrames = PulseRecordStream.ReadFrames;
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
        Span<float> block = stackalloc float[ReadFrames];
        while (!_stop)
        {
            var clock = _clock;
            if (!_listening || clock == null)
            {
                _wake.Wait(250);
                _wake.Reset();
                continue;
            }
            using var stream = PulseRecordStream.Open(_device, "microphone", out string? problem);
            if (stream == null)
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
            while (!_stop && _listening)
            {
                if (!stream.Read(block, origin, out problem))
                {
                    Say($"pulsedrill: microphone stopped: {problem}; trying again every {RetryMs / 1000} s.");
                    break;
                }
                double first = origin.SystemTimeOf(stream.Frames - ReadFrames);
                if (double.IsNaN(first)) continue;
                Steps.Append(block, clock.FromSystemSeconds(first));
            }
            _open = false;
            Steps.Break();
            stream.Dispose();
            if (!_stop && _listening)
            {
                _wake.Wait(RetryMs);
                _wake.Reset();
            }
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
