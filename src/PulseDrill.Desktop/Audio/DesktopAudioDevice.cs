using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PulseDrill.Desktop.Jack;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using Raylib_cs;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Feeds an <see cref="AudioMixer"/> to the sound card (stereo, 32-bit float, at the mixer's rate): into
/// PipeWire's graph where a PipeWire server runs (<see cref="JackOutput"/> on PipeWire's own libjack, a
/// period at a time on the graph's frame count), else through the PulseAudio server where there is one
/// (<see cref="PulseOutput"/>, which knows the frame being heard), else through a running JACK server
/// (<see cref="JackOutput"/> again, on the server's frame clock), otherwise through a Raylib audio
/// stream filled from the audio thread's callback, where time the device lost is judged from the
/// callbacks' timing. --output (or PULSEDRILL_AUDIO) puts another
/// output first (<see cref="OutputChoice"/>). When no device can be opened, or the JACK server goes
/// away, the mixer is advanced in real time by a timer thread instead, so the audio clock keeps moving
/// and scheduled sounds come and go on time, silently. Either way the mixer's
/// <see cref="AudioMixer.ClockSource"/> is set to a clock smoothed between buffers. One device at a time.
/// </summary>
public sealed class DesktopAudioDevice : IDisposable
{
    public const int BufferFrames = 512;

    // The callback is a static native entry point: it reaches the mixer through these fields.
    private static AudioMixer? s_mixer;
    private static SmoothedAudioClock? s_clock;
    private static int s_active;
    private static long s_underruns, s_skippedFrames, s_callbackErrors, s_buffers;
    private static AudioTrace? s_trace;

    /// <summary>Callbacks whose sizes give the estimate of how long after it is handed over a frame is heard.</summary>
    private const int SizingCallbacks = 64;

    /// <summary>Buffers the device is taken to hold between a frame handed over and its being heard.</summary>
    public const int HeardBehindBuffers = 2;

    private static readonly int[] s_sizes = new int[SizingCallbacks];
    private static int s_sized;

    /// <summary>Callbacks' hand-over offsets (end frame's time minus wall time) kept for locating what is heard.</summary>
    private const int HandOverWindow = 32;

    private static readonly double[] s_handOver = new double[HandOverWindow];
    private static int s_handOvers;
    private static HeardPlacement? s_placement;

    // Callbacks that come together (within a millisecond) are one request of the library above raylib:
    // the frames of the last few requests.
    private const int BurstWindow = 16;
    private static readonly long[] s_bursts = new long[BurstWindow];
    private static int s_burstCount;
    private static long s_burstFrames;
    private static double s_lastCallbackWall;
    private static volatile bool s_watching; // while the latency probe wants the callbacks' timing

    /// <summary>Where the server's reports put what is heard, handed to the audio thread to apply.</summary>
    private sealed record HeardPlacement(double HeardBehind, double Offset);

    private readonly AudioMixer _mixer;
    private readonly TextWriter _log;
    private AudioStream _stream;
    private PulseOutput? _pulse;
    private JackOutput? _jack;
    private readonly Lock _timerLock = new();
    private Thread? _timer, _latencyProbe;
    private volatile bool _stopTimer, _stopProbe;
    private bool _disposed;

    private DesktopAudioDevice(AudioMixer mixer, TextWriter log, SmoothedAudioClock clock)
    {
        _mixer = mixer;
        _log = log;
        Clock = clock;
    }

    /// <summary>True when a sound card plays the mix; false when the timer fallback drives the clock.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>The smoothed clock, also installed as the mixer's clock source.</summary>
    public SmoothedAudioClock Clock { get; }

    /// <summary>True once the first buffer was rendered (the first device callback can take a second or two).</summary>
    public bool Started => Clock.Started;

    /// <summary>Times the device ran dry: seen by the sound server's stream, or judged from the callbacks' timing and the mix moved on to where the device is.</summary>
    public static long Underruns => Volatile.Read(ref s_underruns);

    /// <summary>Frames skipped after underruns (time the device played silence for).</summary>
    public static long SkippedFrames => Volatile.Read(ref s_skippedFrames);

    /// <summary>Buffers the mixer failed to render (an exception inside the callback; the buffer is silence).</summary>
    public static long CallbackErrors => Volatile.Read(ref s_callbackErrors);

    /// <summary>Buffers rendered by the device (or the timer).</summary>
    public static long Buffers => Volatile.Read(ref s_buffers);

    /// <summary>
    /// Opens the sound card (or the silent fallback) and starts rendering <paramref name="mixer"/> on
    /// <paramref name="hostClock"/>'s time line; <paramref name="output"/> (--output) is tried first,
    /// else what PULSEDRILL_AUDIO names, else the outputs in their usual order.
    /// </summary>
    public static DesktopAudioDevice Start(AudioMixer mixer, HostClock hostClock, TextWriter log, SoundOutput? output = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref s_active, 1) == 1) throw new InvalidOperationException("an audio device is already running");
        var clock = hostClock.Audio;
        var device = new DesktopAudioDevice(mixer, log, clock);
        try
        {
            mixer.ClockSource = hostClock;
            s_clock = clock;
            s_mixer = mixer;
            s_underruns = s_skippedFrames = s_callbackErrors = s_buffers = 0;
            s_sized = s_handOvers = s_burstCount = 0;
            s_burstFrames = 0;
            s_lastCallbackWall = double.NegativeInfinity;
            s_placement = null;
            s_trace = AudioTrace.FromEnvironment(log);
            bool opened = false;
            foreach (var o in OutputChoice.Order(output ?? device.FromEnvironment(), JackLibrary.PipeWireListens()))
            {
                opened = o switch
                {
                    SoundOutput.PipeWire => device.TryOpenPipeWire(),
                    SoundOutput.Pulse => device.TryOpenPulse(),
                    SoundOutput.Jack => device.TryOpenJack(),
                    _ => device.TryOpenDevice(),
                };
                if (opened) break;
            }
            if (!opened) device.StartTimer();
        }
        catch
        {
            device.Dispose();
            throw;
        }
        return device;
    }

    /// <summary>The sound server's stream ran dry (it plays on, dropping what came late).</summary>
    internal static void CountUnderrun() => Interlocked.Increment(ref s_underruns);

    internal static void CountSkip(long frames)
    {
        Interlocked.Increment(ref s_underruns);
        Interlocked.Add(ref s_skippedFrames, frames);
    }

    internal static void CountCallbackError() => Interlocked.Increment(ref s_callbackErrors);

    internal static void CountBuffer() => Interlocked.Increment(ref s_buffers);

    /// <summary>The output PULSEDRILL_AUDIO names (null when unset, "auto" or not one of them, which is said).</summary>
    private SoundOutput? FromEnvironment()
    {
        var choice = Environment.GetEnvironmentVariable("PULSEDRILL_AUDIO");
        if (string.IsNullOrEmpty(choice)) return null;
        var output = OutputChoice.Parse(choice, out bool valid);
        if (!valid) _log.WriteLine($"audio: PULSEDRILL_AUDIO={Quoted.Text(choice)} is not {OutputChoice.Names}; choosing by what runs.");
        return output;
    }

    private bool TryOpenPulse()
    {
        var pulse = PulseOutput.TryOpen(_mixer, Clock, s_trace, out var reason);
        if (pulse is null)
        {
            _log.WriteLine($"audio: no PulseAudio server ({reason}).");
            return false;
        }
        _pulse = pulse;
        if (pulse.LatencyProblem is { } problem) _log.WriteLine($"audio: {problem}.");
        pulse.Start();
        HasDevice = true;
        string? sink = Environment.GetEnvironmentVariable("PULSE_SINK");
        _mixer.Timing.DeviceName = "PulseAudio " + (string.IsNullOrWhiteSpace(sink) ? "default sink" : sink.Trim());
        _log.WriteLine($"audio: PulseAudio output ready ({_mixer.SampleRate} Hz, stereo, float, {pulse.LatencyMs} ms buffer, blocks of {pulse.BlockFrames} frames, output thread at {pulse.PriorityNote ?? "normal priority"}{(pulse.LibraryThreadsRaised > 0 ? ", with the library's event thread" : "")}); the clock follows the frame being heard.");
        if (JackLibrary.PipeWireListens())
            _log.WriteLine("audio: a PipeWire server runs here; where this PulseAudio server is PipeWire's, what it reports of a stream's latency swings by a few milliseconds and presses are judged to within about 2 ms, while the PipeWire output (--output pipewire, package pipewire-jack) judges on the graph's own time.");
        return true;
    }

    private bool TryOpenPipeWire()
    {
        string? library = JackLibrary.FindPipeWire();
        if (library is null)
        {
            _log.WriteLine("audio: no PipeWire output (PipeWire's JACK library, package pipewire-jack, is not installed).");
            return false;
        }
        if (!JackLibrary.Use(library))
        {
            _log.WriteLine($"audio: no PipeWire output ({JackLibrary.Loaded} is loaded for JACK already).");
            return false;
        }
        // Periods of 256 frames (5.3 ms) unless PipeWire was told otherwise: a hit sound waits for
        // the next period, and the graph's default of 1024 frames would add 16 ms to every press.
        // The library reads the request as the client opens; nothing else in the process is meant
        // to see it, so it goes again after.
        bool asked = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("PIPEWIRE_LATENCY"));
        if (asked) NativeEnvironment.Set("PIPEWIRE_LATENCY", $"{PipeWirePeriod}/{_mixer.SampleRate}");
        try
        {
            return TryOpenJack("PipeWire", requirePlayback: true);
        }
        finally
        {
            if (asked) NativeEnvironment.Unset("PIPEWIRE_LATENCY");
        }
    }

    /// <summary>The period the PipeWire output asks its graph for (frames).</summary>
    internal const int PipeWirePeriod = 256;

    private bool TryOpenJack()
    {
        // The system's libjack, unless PipeWire's was loaded for an output tried before: then this
        // speaks to PipeWire as well.
        _ = JackLibrary.Use(null);
        return TryOpenJack("JACK", requirePlayback: false);
    }

    private bool TryOpenJack(string kind, bool requirePlayback)
    {
        var jack = JackOutput.TryOpen(kind, _mixer, Clock, s_trace, _log, JackWentAway, out var reason);
        if (jack is null || !jack.Start(requirePlayback, out reason))
        {
            jack?.Dispose();
            _log.WriteLine($"audio: no {kind} output ({reason}).");
            return false;
        }
        _jack = jack;
        HasDevice = true;
        _mixer.Timing.DeviceName = kind + " " + jack.Joined;
        int rate = _mixer.SampleRate;
        _log.WriteLine($"audio: {kind} output ready ({rate} Hz, stereo, float, periods of {jack.PeriodFrames} frames ({jack.PeriodFrames * 1000.0 / rate:0.0} ms), {jack.Ports} to {jack.Joined}, {jack.LatencyFrames} frames of playback latency); the clock follows the server's frame time.");
        return true;
    }

    /// <summary>The JACK output's thread, once the server went away: the mix goes on silently on the timer.</summary>
    private void JackWentAway()
    {
        _mixer.Timing.PressDelay = 0;
        _mixer.Timing.HeardLag = 0;
        _mixer.Timing.ReportedLatency = double.NaN;
        _mixer.Timing.DeviceName = "";
        HasDevice = false;
        StartTimer();
    }

    private unsafe bool TryOpenDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.WriteLine($"audio: the sound library could not be loaded ({e.Message}); running without sound.");
            return false;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.WriteLine("audio: no sound device; running without sound, the audio clock follows the wall clock.");
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            _log.WriteLine("audio: the sound device refused a float stereo stream; running without sound.");
            Raylib.CloseAudioDevice();
            return false;
        }
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        HasDevice = true;
        _log.WriteLine($"audio: raylib's audio stream ready ({_mixer.SampleRate} Hz, stereo, float, buffers of at most {BufferFrames} frames).");
        s_watching = true;
        _latencyProbe = new Thread(ProbeLatency) { IsBackground = true, Name = "audio latency probe" };
        _latencyProbe.Start();
        return true;
    }

    private string GuessNote => $"presses are judged as if each sound were heard {HeardBehindBuffers} of the stream's buffers (about {HeardBehindBuffers * 1000 * BufferFrames / _mixer.SampleRate} ms) after it is handed over; the display offset in the latency popup covers the rest of this device's delay";

    /// <summary>
    /// Raylib's stream does not say when a sound is heard, but where it plays through a sound server the
    /// server does: once the callbacks have settled, its reports on this process's stream place the clock
    /// on what is heard (<see cref="ServerLatencyFit"/>). Without a server the guess from the buffers' size stands.
    /// </summary>
    private void ProbeLatency()
    {
        try
        {
            Probe();
        }
        finally
        {
            s_watching = false;
        }
    }

    private void Probe()
    {
        using var server = PulseStreamLatency.TryConnect(TimeSpan.FromSeconds(2), out string reason);
        if (server is null)
        {
            _log.WriteLine($"audio: raylib's stream does not say when a sound is heard ({reason} to ask): {GuessNote}.");
            return;
        }
        // Raised like the audio thread (it waits in poll, never spins), so that under load a report's
        // answer is read as soon as it comes.
        AudioThreadPriority.RaiseCurrent();
        for (int i = 0; i < 500 && !_stopProbe && (Volatile.Read(ref s_sized) < SizingCallbacks || Volatile.Read(ref s_handOvers) < HandOverWindow || Volatile.Read(ref s_burstCount) < BurstWindow); i++) Thread.Sleep(10);
        var fit = new ServerLatencyFit(_mixer.SampleRate);
        int pid = Environment.ProcessId;
        var window = TimeSpan.FromMilliseconds(2);
        for (int attempt = 0; attempt < 600 && !fit.Complete && !_stopProbe; attempt++)
        {
            long before = _mixer.FramesRendered;
            double t0 = Clock.WallSeconds;
            bool answered = server.TryQuery(pid, TimeSpan.FromMilliseconds(100), out double latency);
            double t1 = Clock.WallSeconds;
            // A report counts only when no frames were handed over while it was asked for, so the
            // frames written are the ones its latency speaks of, and when it came back promptly.
            if (answered && _mixer.FramesRendered == before && t1 - t0 < window.TotalSeconds) fit.AddReport((t0 + t1) / 2, before, latency);
            Thread.Sleep(3 + attempt % 7);
        }
        var handOvers = new double[HandOverWindow];
        Array.Copy(s_handOver, handOvers, HandOverWindow);
        var bursts = new long[BurstWindow];
        Array.Copy(s_bursts, bursts, BurstWindow);
        Array.Sort(bursts);
        long period = bursts[BurstWindow / 2];
        if (_stopProbe) return;
        if (!fit.TryFit(handOvers, period, out double heardBehind, out double offset))
        {
            _log.WriteLine($"audio: raylib's stream does not say when a sound is heard, and the sound server gave no usable figure for it: {GuessNote}.");
            return;
        }
        Volatile.Write(ref s_placement, new HeardPlacement(heardBehind, offset));
        double half = period * 500.0 / _mixer.SampleRate;
        _log.WriteLine($"audio: raylib's stream plays through the sound server, which puts its sound {heardBehind * 1000:0.0} ms after it is handed over, give or take {half:0.0} ms (the half of its {period}-frame period that the sound library may still hold); presses are judged against that, and the display offset in the latency popup covers the rest.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var mixer = s_mixer;
        if (mixer is null) { out_.Clear(); return; }
        try
        {
            var clock = s_clock!;
            if (Volatile.Read(ref s_placement) is not null && Interlocked.Exchange(ref s_placement, null) is { } placement)
                clock.SetHeard(placement.HeardBehind, placement.Offset);
            long skip = clock.FramesToSkip(mixer.FramesRendered, frames);
            if (skip > 0)
            {
                // Started late, or the device ran dry and played silence: move the mix on to where the
                // device is, so what is scheduled later still sounds at its time.
                mixer.Advance(skip);
                if (clock.Started) CountSkip(skip);
            }
            long first = mixer.FramesRendered;
            mixer.Render(out_);
            clock.OnBuffer(first, frames);
            if (s_watching) WatchHandOver(clock.WallSeconds, first, frames, mixer.SampleRate);
            if (s_sized < SizingCallbacks) SizeBuffers(clock, (int)frames, mixer.SampleRate);
            Interlocked.Increment(ref s_buffers);
            s_trace?.Add(first, (int)frames, skip);
        }
        catch
        {
            // Nothing may escape into native code; a failed buffer is silence, and counted.
            Interlocked.Increment(ref s_callbackErrors);
            out_.Clear();
        }
    }

    /// <summary>
    /// Raylib's stream cannot say when what it is handed is heard: once its buffers' size is known the
    /// clock takes a frame as heard <see cref="HeardBehindBuffers"/> of them after it was handed over.
    /// </summary>
    private static void SizeBuffers(SmoothedAudioClock clock, int frames, int rate)
    {
        s_sizes[s_sized++] = frames;
        if (s_sized < SizingCallbacks) return;
        Array.Sort(s_sizes);
        clock.SetHeardBehind(HeardBehindBuffers * s_sizes[SizingCallbacks / 2] / (double)rate);
    }

    /// <summary>Audio thread, while the latency probe runs: each callback's hand-over offset and the library's requests.</summary>
    private static void WatchHandOver(double wall, long first, uint frames, int rate)
    {
        s_handOver[s_handOvers % HandOverWindow] = (first + frames) / (double)rate - wall;
        s_handOvers++;
        if (wall - s_lastCallbackWall > 0.001 && s_burstFrames > 0)
        {
            s_bursts[s_burstCount % BurstWindow] = s_burstFrames;
            s_burstCount++;
            s_burstFrames = 0;
        }
        s_burstFrames += frames;
        s_lastCallbackWall = wall;
    }

    private void StartTimer()
    {
        lock (_timerLock)
        {
            if (_stopTimer || _timer is not null) return;
            _timer = new Thread(RunTimer) { IsBackground = true, Name = "audio clock", Priority = ThreadPriority.AboveNormal };
            _timer.Start();
        }
    }

    /// <summary>
    /// Advances the mixer by the frames that the clock says are due, about every 2 ms: from the start
    /// the clock reads the host's wall time; after a device went away it goes on from where the
    /// device left it.
    /// </summary>
    private void RunTimer()
    {
        while (!_stopTimer)
        {
            long due = (long)(Clock.Reading * _mixer.SampleRate);
            long first = _mixer.FramesRendered;
            long n = due - first;
            if (n > 0)
            {
                _mixer.Advance(n);
                Clock.OnBuffer(first, n);
                Interlocked.Increment(ref s_buffers);
            }
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_latencyProbe is not null)
        {
            _stopProbe = true;
            _latencyProbe.Join();
            _latencyProbe = null;
        }
        if (_pulse is not null)
        {
            int error = _pulse.WriteError;
            _pulse.Dispose();
            _pulse = null;
            HasDevice = false;
            if (error != 0) _log.WriteLine($"audio: the sound server stopped taking sound ({PulseOutput.ErrorText(error)}).");
        }
        if (_jack is not null)
        {
            _jack.Dispose();
            _jack = null;
            HasDevice = false;
        }
        if (HasDevice)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            HasDevice = false;
        }
        Thread? timer;
        lock (_timerLock)
        {
            _stopTimer = true;
            timer = _timer;
            _timer = null;
        }
        timer?.Join();
        s_mixer = null;
        s_clock = null;
        s_trace?.Write();
        s_trace = null;
        Volatile.Write(ref s_active, 0);
    }
}
