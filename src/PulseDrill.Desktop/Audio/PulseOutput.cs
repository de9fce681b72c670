using System.Runtime.InteropServices;
using System.Text;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using static PulseDrill.Desktop.Audio.PulseSimple;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Plays the mix through the PulseAudio sound server (its simple blocking API): a thread of its own
/// renders the mixer in blocks and writes them; before each block it asks the server how much is
/// still to be heard, so it knows the frame being heard (frames written minus latency times rate).
/// The stream is opened without pre-buffering: when the thread falls behind, the server plays
/// silence and moves on at the device's pace, and the frames that arrive too late are dropped, so
/// every frame of the mix is heard at its own place on the device's time line and no later sound
/// moves (an underrun cuts what fell in it, nothing else). With pre-buffering the server would
/// instead stop and wait for a full buffer again, and every later sound would come that much late.
/// The heard position keeps the audio clock on the device's time line (<see cref="HeardPositionFollower"/>);
/// the mix itself is never moved. The thread allocates nothing, takes no lock the main thread holds,
/// and spends its waits inside the server's write call.
/// </summary>
internal sealed unsafe class PulseOutput : IDisposable
{
    /// <summary>
    /// Frames per block written: 1 ms, so a press's sound waits at most that long for the next write
    /// and the heard frame is read every millisecond. The buffer, not the block, is the margin against
    /// a late thread.
    /// </summary>
    public int BlockFrames { get; }

    /// <summary>Device buffer asked of the server unless PULSE_LATENCY_MSEC says otherwise (milliseconds).</summary>
    public const int DefaultLatencyMs = 30;

    private const int MaxLatencyMs = 2000;
    private const string LatencyVariable = "PULSE_LATENCY_MSEC";


    private readonly AudioMixer _mixer;
    private readonly SmoothedAudioClock _clock;
    private readonly HeardPositionFollower _follower;
    private readonly PressDelayGauge _pressDelay;
    private readonly DryDeviceCounter _dry = new();
    private readonly ManualResetEventSlim _prioritySet = new();
    private readonly AudioTrace? _trace;
    private readonly int _rate;
    private IntPtr _stream;
    private float* _block;
    private Thread? _thread;
    private volatile bool _stop;
    private volatile int _writeError;

    private PulseOutput(AudioMixer mixer, SmoothedAudioClock clock, AudioTrace? trace, IntPtr stream, int blockFrames)
    {
        BlockFrames = blockFrames;
        _mixer = mixer;
        _clock = clock;
        _trace = trace;
        _rate = mixer.SampleRate;
        _stream = stream;
        _follower = new HeardPositionFollower(clock, _rate);
        _pressDelay = new PressDelayGauge(mixer.Timing, blockFrames / (double)_rate);
        _block = (float*)NativeMemory.AllocZeroed((nuint)(BlockFrames * 2 * sizeof(float)));
    }

    /// <summary>The latency asked of the server (ms): PULSE_LATENCY_MSEC when set (1 to 2000), the default otherwise.</summary>
    public int LatencyMs { get; private init; }

    /// <summary>The sound library's own threads raised with the output thread (its event thread).</summary>
    public int LibraryThreadsRaised { get; private init; }

    /// <summary>What the output thread's priority could be raised to (said in the log when the output opens).</summary>
    public string? PriorityNote { get; private set; }

    /// <summary>The server's error once a write failed (0 while it plays).</summary>
    public int WriteError => _writeError;

    /// <summary>Connects to the sound server; null with the reason when there is none (or no library).</summary>
    public static PulseOutput? TryOpen(AudioMixer mixer, SmoothedAudioClock clock, AudioTrace? trace, out string reason)
    {
        string? latencyVariable = Environment.GetEnvironmentVariable(LatencyVariable);
        int latencyMs = LatencyFrom(latencyVariable, out var latencyProblem);
        var spec = new SampleSpec { Format = SampleFloat32LE, Rate = (uint)mixer.SampleRate, Channels = 2 };
        uint frameBytes = 2 * sizeof(float);
        int blockFrames = Math.Max(1, mixer.SampleRate / 1000);
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)((long)latencyMs * mixer.SampleRate / 1000) * frameBytes,
            // No pre-buffering: the stream starts at once and never stops to refill (see above).
            PreBuf = 0,
            MinReq = (uint)blockFrames * frameBytes,
            FragSize = uint.MaxValue,
        };
        int error = 0;
        IntPtr s;
        // The library applies PULSE_LATENCY_MSEC on its own and then sets every other buffer figure
        // back to the server's default, pre-buffering included, which would bring back the stop-and-
        // refill after every underrun. The latency is taken from it above; the library does not see it
        // while the stream is made, and the variable is put back right after.
        bool hidden = latencyVariable != null && NativeEnvironment.Unset(LatencyVariable);
        var threadsBefore = AudioThreadPriority.ThreadIds();
        try
        {
            fixed (byte* name = Encoding.UTF8.GetBytes("PulseDrill\0"))
            fixed (byte* stream = Encoding.UTF8.GetBytes("playback\0"))
                s = pa_simple_new(null, name, StreamPlayback, null, stream, &spec, null, &attr, &error);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "no PulseAudio library";
            return null;
        }
        finally
        {
            if (hidden) NativeEnvironment.Set(LatencyVariable, latencyVariable!);
        }
        if (s == IntPtr.Zero)
        {
            reason = ErrorText(error);
            return null;
        }
        reason = "";
        // The library's event thread sends what the output thread writes and tells it when the server
        // wants more: it gets the same priority, or a busy machine delays every write through it.
        int raised = AudioThreadPriority.RaiseStartedSince(threadsBefore, "threaded-ml");
        return new PulseOutput(mixer, clock, trace, s, blockFrames) { LatencyMs = latencyMs, LibraryThreadsRaised = raised, LatencyProblem = latencyProblem };
    }

    /// <summary>
    /// The buffer asked for by PULSE_LATENCY_MSEC (<paramref name="value"/>, null when unset): a whole
    /// number of milliseconds from 1 to 2000; anything else gives the default, a larger number 2000,
    /// and <paramref name="problem"/> says so in words (null when the value is used as it stands).
    /// </summary>
    public static int LatencyFrom(string? value, out string? problem)
    {
        problem = null;
        if (value is null) return DefaultLatencyMs;
        if (!int.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int ms) || ms < 1)
        {
            problem = $"{LatencyVariable}={Quoted.Text(value)} is not a whole number of milliseconds from 1 to {MaxLatencyMs}; using {DefaultLatencyMs} ms";
            return DefaultLatencyMs;
        }
        if (ms > MaxLatencyMs)
        {
            problem = $"{LatencyVariable}={ms} is more than {MaxLatencyMs} ms; using {MaxLatencyMs} ms";
            return MaxLatencyMs;
        }
        return ms;
    }

    /// <summary>What was wrong with PULSE_LATENCY_MSEC, in words (null when it was unset or used as it stands).</summary>
    public string? LatencyProblem { get; private init; }

    public static string ErrorText(int error)
    {
        try
        {
            var p = pa_strerror(error);
            return p is null ? $"error {error}" : Marshal.PtrToStringUTF8((IntPtr)p) ?? $"error {error}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {error}";
        }
    }

    /// <summary>Starts the output thread; returns once it has set its priority (what it got is <see cref="PriorityNote"/>).</summary>
    public void Start()
    {
        _thread = new Thread(RunThenRelease) { IsBackground = true, Name = "audio output" };
        Interlocked.Increment(ref _users);
        _thread.Start();
        _prioritySet.Wait(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        PriorityNote = AudioThreadPriority.RaiseCurrent();
        _prioritySet.Set();
        var span = new Span<float>(_block, BlockFrames * 2);
        long written = 0;            // device frames written
        long observeFrom = _rate / 20; // readings start once the device has played 50 ms
        int error = 0;
        while (!_stop)
        {
            double latencyUs = double.NaN;
            if (!_clock.Started)
            {
                // First block: the mix starts where the host's time stands.
                _mixer.Advance(_clock.FramesToSkip(_mixer.FramesRendered, BlockFrames));
            }
            else
            {
                ulong latency = pa_simple_get_latency(_stream, &error);
                // 0 is what the server says when it has read past what was written (the true figure
                // is negative): the stream ran dry, and the heard frame is unknown then, so such a
                // reading counts an underrun and is not used otherwise.
                if (latency != ulong.MaxValue)
                {
                    latencyUs = latency;
                    if (latency > 0) _mixer.Timing.ReportedLatency = latency / 1e6;
                    if (_dry.Observe(latency)) DesktopAudioDevice.CountUnderrun();
                }
                if (latency != ulong.MaxValue && latency > 0)
                {
                    double heard = written - latency * (_rate / 1e6);
                    // The mix is as far ahead of the frames written as the first block moved it.
                    if (heard >= observeFrom) _follower.Observe(heard + (_mixer.FramesRendered - written));
                }
                long skip = _follower.TakeSkip();
                if (skip > 0) _mixer.Advance(skip);
                double lead = _follower.Lead;
                if (!double.IsNaN(lead))
                {
                    _mixer.Timing.HeardLag = lead;
                    _pressDelay.Observe(_mixer.FramesRendered / (double)_rate - _clock.Reading);
                }
            }
            long first = _mixer.FramesRendered;
            try
            {
                _mixer.Render(span);
            }
            catch
            {
                DesktopAudioDevice.CountCallbackError();
                span.Clear();
            }
            if (!_clock.Started) _clock.OnBuffer(first, BlockFrames);
            DesktopAudioDevice.CountBuffer();
            _trace?.Add(first, BlockFrames, 0, latencyUs);
            int rc;
            double handed = _clock.Reading;
            rc = pa_simple_write(_stream, _block, (nuint)(BlockFrames * 2 * sizeof(float)), &error);
            if (rc < 0)
            {
                _writeError = error == 0 ? -1 : error;
                return;
            }
            written += BlockFrames;
            // The block was handed over when its write began: the latency read just before it is
            // how long the block's first frame takes from there to be heard.
            _mixer.Timing.Writes.Add(first, handed);
        }
    }

    /// <summary>How long <see cref="Dispose"/> waits for the output thread to leave the server's calls.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(50);

    private int _users = 1; // Dispose, and the output thread while it runs: the last to let go frees the stream

    private void RunThenRelease()
    {
        try { Run(); }
        finally { Release(); }
    }

    /// <summary>
    /// Stops the output. A write can block far longer than a block while the server starts the
    /// stream (a second and more after it opened), so the thread is given <see cref="StopWait"/> to
    /// end; if it is still inside the server's call then, the stream and the block are left to it and
    /// freed as it ends (or with the process, which is what ends next when the app quits).
    /// </summary>
    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        if (_thread is null || _thread.Join(StopWait)) _prioritySet.Dispose();
        _thread = null;
        Release();
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _users) != 0) return;
        if (_stream != IntPtr.Zero)
        {
            int error;
            _ = pa_simple_flush(_stream, &error);
            pa_simple_free(_stream);
            _stream = IntPtr.Zero;
        }
        if (_block is not null)
        {
            NativeMemory.Free(_block);
            _block = null;
        }
    }
}
