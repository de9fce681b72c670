using System.Runtime.InteropServices;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using static PulseDrill.Desktop.Jack.JackNative;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Plays the mix through a JACK server (jackd, or PipeWire's JACK layer): a client with two audio
/// output ports joined to the server's first two playback ports. JACK's process thread renders the
/// mix a period at a time (<see cref="PeriodRenderer"/>); each period's first frame is heard the
/// playback latency of the ports it goes to after the period's start on the server's frame count,
/// and the audio clock follows that. The process thread allocates nothing, takes no lock and lets no
/// exception out. The latency is read again when the server says it changed, and every quarter
/// second on a "JACK output" thread of its own. When the server goes away that thread says so in
/// one line, stops rendering and hands the mix to <c>lost</c> (the device's timer keeps the clock
/// and the mix moving, silently); nothing on the main thread ever waits for the server.
/// </summary>
internal sealed unsafe class JackOutput : IDisposable
{
    public const string ClientName = "PulseDrill-out";
    private const string AudioType = "32 bit float mono audio";

    /// <summary>The longest period rendered (frames); a server asking for more gets silence.</summary>
    private const int MaxFrames = 8192;

    private const int WatchMs = 250;

    /// <summary>How long the ports' latency may take to come through after they were joined.</summary>
    private const int LatencyWaitMs = 200;

    private readonly string _server;
    private readonly AudioMixer _mixer;
    private readonly TextWriter _log;
    private readonly Action _lost;
    private readonly AudioTrace? _trace;
    private readonly PeriodRenderer _renderer;
    private readonly ManualResetEventSlim _wake = new();
    private readonly Thread _watch;
    private IntPtr _client, _left, _right;
    private float* _mix;
    private GCHandle _self;
    private volatile bool _stop, _gone;
    private bool _closed;
    private int _inCycle;
    private int _latencyFrames = -1;

    private JackOutput(string server, AudioMixer mixer, SmoothedAudioClock clock, AudioTrace? trace, TextWriter log, Action lost, IntPtr client, IntPtr left, IntPtr right, int period)
    {
        _server = server;
        _mixer = mixer;
        _trace = trace;
        _log = log;
        _lost = lost;
        _client = client;
        _left = left;
        _right = right;
        PeriodFrames = period;
        _renderer = new PeriodRenderer(mixer, clock, Math.Max(1, period));
        _mix = (float*)NativeMemory.AllocZeroed((nuint)(MaxFrames * 2 * sizeof(float)));
        _watch = new Thread(Watch) { IsBackground = true, Name = "JACK output" };
    }

    /// <summary>The server's period when the client opened (frames).</summary>
    public int PeriodFrames { get; }

    /// <summary>The playback latency of the ports joined (frames; -1 until known).</summary>
    public int LatencyFrames => Volatile.Read(ref _latencyFrames);

    /// <summary>The ports the output was joined to, in words.</summary>
    public string Joined { get; private set; } = "";

    /// <summary>The client's own port names ("client:port"), in words.</summary>
    public string Ports { get; private set; } = "";

    /// <summary>
    /// Connects to a running JACK server at the mixer's rate (<paramref name="server"/> names it in
    /// messages: "JACK", "PipeWire"); null with the reason when there is none (or no library, or another rate).
    /// </summary>
    public static JackOutput? TryOpen(string server, AudioMixer mixer, SmoothedAudioClock clock, AudioTrace? trace, TextWriter log, Action lost, out string reason)
    {
        IntPtr client;
        try
        {
            client = OpenClient(ClientName, out int status);
            if (client == IntPtr.Zero)
            {
                reason = $"no {server} server (status 0x{status:x})";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "no JACK library";
            return null;
        }
        uint rate = jack_get_sample_rate(client);
        if (rate != mixer.SampleRate)
        {
            _ = jack_client_close(client);
            reason = $"the {server} server runs at {rate} Hz and the mix at {mixer.SampleRate} Hz";
            return null;
        }
        IntPtr left, right;
        fixed (byte* type = "32 bit float mono audio\0"u8)
        fixed (byte* l = "left\0"u8)
        fixed (byte* r = "right\0"u8)
        {
            left = jack_port_register(client, l, type, JackPortIsOutput, 0);
            right = jack_port_register(client, r, type, JackPortIsOutput, 0);
        }
        if (left == IntPtr.Zero || right == IntPtr.Zero)
        {
            _ = jack_client_close(client);
            reason = $"the {server} server refused output ports";
            return null;
        }
        reason = "";
        return new JackOutput(server, mixer, clock, trace, log, lost, client, left, right, (int)jack_get_buffer_size(client));
    }

    /// <summary>
    /// Starts the client and joins its ports to the server's playback ports; false with the reason
    /// when the server would not start it, or (<paramref name="requirePlayback"/>) had no playback port.
    /// </summary>
    public bool Start(bool requirePlayback, out string reason)
    {
        _self = GCHandle.Alloc(this);
        var self = GCHandle.ToIntPtr(_self);
        jack_on_shutdown(_client, &ShutDown, self);
        // The server says when the ports' latency changed (another period size, ports joined elsewhere).
        _ = jack_set_latency_callback(_client, &LatencyChanged, self);
        if (jack_set_process_callback(_client, &Process, self) != 0 || jack_activate(_client) != 0)
        {
            reason = $"the {_server} server would not start the client";
            Close();
            _self.Free();
            return false;
        }
        Ports = $"{NameOf(_left)}, {NameOf(_right)}";
        var playback = PortNames(_client, AudioType, JackPortIsInput | JackPortIsPhysical);
        var joined = new List<string>();
        for (int i = 0; i < Math.Min(2, playback.Count); i++)
            if (Connect(_client, NameOf(i == 0 ? _left : _right), playback[i]) is 0 or 17) joined.Add(playback[i]);
        // One playback port only: both channels go to it.
        if (playback.Count == 1 && Connect(_client, NameOf(_right), playback[0]) is 0 or 17 && joined.Count == 0) joined.Add(playback[0]);
        Joined = joined.Count == 0 ? "no playback port" : string.Join(", ", joined);
        if (joined.Count == 0 && requirePlayback)
        {
            reason = "the server has no playback port";
            Close();
            _self.Free();
            return false;
        }
        // The server works the latency out once the ports are joined: what the first periods say
        // before that would move the clock for nothing.
        int latency = ReadLatency();
        for (int waited = 0; latency == 0 && joined.Count > 0 && waited < LatencyWaitMs; waited += 5)
        {
            Thread.Sleep(5);
            latency = ReadLatency();
        }
        Volatile.Write(ref _latencyFrames, latency);
        _watch.Start();
        reason = "";
        return true;
    }

    private int ReadLatency()
    {
        LatencyRange range;
        jack_port_get_latency_range(_left, JackPlaybackLatency, &range);
        return (int)range.Max;
    }

    [UnmanagedCallersOnly]
    private static int Process(uint frames, IntPtr arg)
    {
        try
        {
            if (GCHandle.FromIntPtr(arg).Target is JackOutput self) self.Cycle(frames);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        return 0;
    }

    /// <summary>Process thread: one period of the mix into the two ports.</summary>
    private void Cycle(uint frames)
    {
        Interlocked.Exchange(ref _inCycle, 1);
        try
        {
            // Once the server went away its ports are gone: the library may still call, nothing is touched.
            if (_gone) return;
            var left = (float*)jack_port_get_buffer(_left, frames);
            var right = (float*)jack_port_get_buffer(_right, frames);
            if (left == null || right == null) return;
            int n = (int)frames;
            if (n > MaxFrames)
            {
                new Span<float>(left, n).Clear();
                new Span<float>(right, n).Clear();
                return;
            }
            var mix = new Span<float>(_mix, n * 2);
            try
            {
                long first = _renderer.Render(jack_last_frame_time(_client), Volatile.Read(ref _latencyFrames), mix);
                if (_renderer.LastLoss > 0) DesktopAudioDevice.CountSkip(_renderer.LastLoss);
                DesktopAudioDevice.CountBuffer();
                _trace?.Add(first, n, _renderer.LastLoss, _mixer.Timing.ReportedLatency * 1e6);
            }
            catch
            {
                DesktopAudioDevice.CountCallbackError();
                mix.Clear();
            }
            for (int i = 0; i < n; i++)
            {
                left[i] = _mix[2 * i];
                right[i] = _mix[2 * i + 1];
            }
        }
        finally
        {
            Volatile.Write(ref _inCycle, 0);
        }
    }

    [UnmanagedCallersOnly]
    private static void LatencyChanged(int mode, IntPtr arg)
    {
        try
        {
            // Only once the latency was first read after joining the ports: before that it is 0 for now.
            if (mode == JackPlaybackLatency && GCHandle.FromIntPtr(arg).Target is JackOutput { _gone: false } self && self.LatencyFrames >= 0)
                Volatile.Write(ref self._latencyFrames, self.ReadLatency());
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    [UnmanagedCallersOnly]
    private static void ShutDown(IntPtr arg)
    {
        // The server's thread: no calls back into the server from here.
        if (GCHandle.FromIntPtr(arg).Target is JackOutput self)
        {
            self._gone = true;
            self._wake.Set();
        }
    }

    /// <summary>"JACK output" thread: the latency kept up to date; the server's going away taken up.</summary>
    private void Watch()
    {
        while (!_stop)
        {
            if (_gone)
            {
                _log.WriteLine($"audio: the {_server} server went away; going on without sound, the audio clock follows the wall clock.");
                // A period under way when the server went finishes before the mix changes hands.
                for (int i = 0; i < 100 && Volatile.Read(ref _inCycle) != 0; i++) Thread.Sleep(1);
                _lost();
                _closed = true;
                return;
            }
            int latency = ReadLatency();
            if (latency != Volatile.Read(ref _latencyFrames)) Volatile.Write(ref _latencyFrames, latency);
            _wake.Wait(WatchMs);
            _wake.Reset();
        }
        Close();
    }

    /// <summary>Periods the server ran without the mix (its callback came too late).</summary>
    public long Losses => _renderer.Losses;

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        // After the server went away the client is left as it is: closing it then crashed the
        // library (on a server that shut down in order), and its process thread may still call (it
        // finds _gone set), so the ports and the mix buffer stay too. One client's memory, once.
        if (_gone) return;
        _ = jack_client_close(_client);
        _client = _left = _right = IntPtr.Zero;
        NativeMemory.Free(_mix);
        _mix = null;
    }

    /// <summary>How long <see cref="Dispose"/> waits for the client to close.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(200);

    public void Dispose()
    {
        if (_stop) return;
        _stop = true;
        _wake.Set();
        if (_watch.IsAlive && !_watch.Join(StopWait)) return; // left to the thread, or to the process's end
        Close();
        if (_self.IsAllocated && !_gone) _self.Free();
    }
}
