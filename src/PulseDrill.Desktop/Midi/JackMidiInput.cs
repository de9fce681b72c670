using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using PulseDrill.Platform;
using static PulseDrill.Desktop.Jack.JackNative;

namespace PulseDrill.Desktop.Midi;

/// <summary>
/// MIDI input through a JACK server: one input port of our own, joined to every MIDI output port of
/// the other clients. JACK's process thread hands each cycle's events over with their frame in the
/// cycle; an event's time is that frame on the server's frame clock (<c>jack_frames_to_time</c>, in
/// microseconds of JACK's own clock, which need not be the monotonic clock the app runs on: here it
/// stood 260 ms apart, so the two are compared every scan, <see cref="JackToSystem"/>), so a note is
/// timed to its frame, not to its cycle.
/// Note-ons go into a ring the main thread reads; the process thread allocates nothing and never
/// waits. A "MIDI ports" thread of its own opens the client (again every few seconds while there is no
/// server, or after the server shut down), and joins ports as they appear, with one line each; a port
/// that goes away is said once and dropped by the server.
/// </summary>
internal sealed unsafe class JackMidiInput : IDisposable
{
    private const int RetrySeconds = 3;
    private const int ScanMs = 250;

    private readonly TextWriter _log;
    private readonly string? _only;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _wake = new();
    private volatile HostClock? _clock;
    private volatile bool _stop;
    private volatile bool _shutDown;
    private volatile int _portsJoined;
    private volatile string _description = "";
    private GCHandle _self;
    private double _jackToSystem;  // seconds from JACK's clock to the monotonic clock; written by the ports thread
    // Owned by the process thread while the client runs:
    private IntPtr _client, _port;
    private MidiDecoder _decoder;
    // Owned by the "MIDI ports" thread:
    private readonly HashSet<string> _joined = new();
    private bool _saidNoServer;

    public JackMidiInput(TextWriter log, string? onlyPort = null)
    {
        _log = log;
        _only = onlyPort;
        _thread = new Thread(Run) { IsBackground = true, Name = "MIDI ports" };
    }

    public MidiNoteRing Notes { get; } = new();

    /// <summary>Note-ons the ring could not take (a port flooding faster than the frames read).</summary>
    public long Dropped => Notes.Dropped;

    public bool IsAvailable => _portsJoined > 0;

    public string Description => _description;

    /// <summary>Starts the thread once the host clock is known (events are timed on it).</summary>
    public void Start(HostClock clock)
    {
        _clock = clock;
        _self = GCHandle.Alloc(this);
        _thread.Start();
    }

    private void Run()
    {
        try
        {
            while (!_stop)
            {
                if (_client == IntPtr.Zero || _shutDown)
                {
                    if (_shutDown && _client != IntPtr.Zero) _log.WriteLine("pulsedrill: MIDI through JACK: the server went away; looking again.");
                    Close();
                    if (!Open())
                    {
                        _wake.Wait(TimeSpan.FromSeconds(RetrySeconds));
                        _wake.Reset();
                        continue;
                    }
                }
                Volatile.Write(ref _jackToSystem, JackToSystem());
                JoinPorts();
                _wake.Wait(ScanMs);
                _wake.Reset();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.WriteLine($"pulsedrill: MIDI through JACK unavailable: {e.Message}");
        }
        finally
        {
            Close();
        }
    }

    private bool Open()
    {
        IntPtr client = OpenClient("PulseDrill", out int status);
        if (client == IntPtr.Zero)
        {
            if (!_saidNoServer) _log.WriteLine($"pulsedrill: MIDI through JACK: no JACK server (status 0x{status:x}); looking again every {RetrySeconds} s.");
            _saidNoServer = true;
            return false;
        }
        IntPtr port;
        fixed (byte* name = "drums\0"u8)
        fixed (byte* type = "8 bit raw midi\0"u8)
            port = jack_port_register(client, name, type, JackPortIsInput, 0);
        if (port == IntPtr.Zero)
        {
            _log.WriteLine("pulsedrill: MIDI through JACK: the server refused an input port.");
            _ = jack_client_close(client);
            return false;
        }
        _client = client;
        _port = port;
        _decoder = default;
        _shutDown = false;
        var self = GCHandle.ToIntPtr(_self);
        jack_on_shutdown(client, &ShutDown, self);
        if (jack_set_process_callback(client, &Process, self) != 0 || jack_set_port_registration_callback(client, &PortRegistered, self) != 0 || jack_activate(client) != 0)
        {
            _log.WriteLine("pulsedrill: MIDI through JACK: the client could not be started.");
            Close();
            return false;
        }
        _saidNoServer = false;
        _bracketCount = 0;
        Volatile.Write(ref _jackToSystem, JackToSystem());
        _log.WriteLine($"pulsedrill: MIDI through JACK: listening on {NameOf(port)}.");
        return true;
    }

    // The ports thread's last brackets (width, offset): the narrowest of them is the estimate.
    private readonly (double Width, double Offset)[] _brackets = new (double, double)[8];
    private int _bracketCount, _bracketNext;

    /// <summary>
    /// Seconds to add to a time on JACK's clock to have it on the monotonic clock: JACK's clock read
    /// between two readings of the monotonic one, from the narrowest such bracket of this scan and
    /// the seven before it (two seconds), so a scan the thread was interrupted in changes nothing.
    /// </summary>
    private double JackToSystem()
    {
        var (width, offset) = Bracket();
        _brackets[_bracketNext] = (width, offset);
        _bracketNext = (_bracketNext + 1) % _brackets.Length;
        if (_bracketCount < _brackets.Length) _bracketCount++;
        for (int i = 0; i < _bracketCount; i++)
            if (_brackets[i].Width < width) (width, offset) = _brackets[i];
        return offset;
    }

    /// <summary>The narrowest of a few brackets of JACK's clock by the monotonic clock: its width and offset.</summary>
    private static (double Width, double Offset) Bracket()
    {
        double best = double.NaN, width = double.PositiveInfinity;
        for (int i = 0; i < 5; i++)
        {
            long a = Stopwatch.GetTimestamp();
            ulong jack = jack_get_time();
            long b = Stopwatch.GetTimestamp();
            double w = (b - a) / (double)Stopwatch.Frequency;
            if (w >= width) continue;
            width = w;
            best = (a + b) / 2.0 / Stopwatch.Frequency - jack / 1e6;
        }
        return (width, best);
    }

    /// <summary>Joins every MIDI output port not yet joined (or the one asked for); says which came and went.</summary>
    private void JoinPorts()
    {
        var present = new HashSet<string>();
        foreach (string name in PortNames(_client, MidiType, JackPortIsOutput))
        {
            if (name.StartsWith("PulseDrill:", StringComparison.Ordinal)) continue;
            if (_only != null && !name.Contains(_only, StringComparison.Ordinal)) continue;
            present.Add(name);
            if (_joined.Contains(name)) continue;
            int rc = Connect(_client, name, NameOf(_port));
            const int EEXIST = 17;
            if (rc == 0 || rc == EEXIST)
            {
                _joined.Add(name);
                _log.WriteLine($"pulsedrill: MIDI: port {Quoted.Text(name)} connected.");
            }
        }
        foreach (var gone in _joined.Where(n => !present.Contains(n)).ToList())
        {
            _joined.Remove(gone);
            _log.WriteLine($"pulsedrill: MIDI: port {Quoted.Text(gone)} gone.");
        }
        _portsJoined = _joined.Count;
        _description = _joined.Count switch
        {
            0 => "",
            1 => _joined.First(),
            _ => $"{_joined.Count} ports",
        };
    }

    private void Close()
    {
        if (_client == IntPtr.Zero) return;
        // After a server shutdown the client is only freed; otherwise it is deactivated and closed.
        _ = jack_client_close(_client);
        _client = _port = IntPtr.Zero;
        _joined.Clear();
        _portsJoined = 0;
        _description = "";
    }

    [UnmanagedCallersOnly]
    private static int Process(uint frames, IntPtr arg)
    {
        try
        {
            var self = (JackMidiInput)GCHandle.FromIntPtr(arg).Target!;
            self.TakeCycle(frames);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        return 0;
    }

    /// <summary>Process thread: the cycle's events, each timed by its frame.</summary>
    private void TakeCycle(uint frames)
    {
        var clock = _clock;
        if (clock == null) return;
        void* buffer = jack_port_get_buffer(_port, frames);
        if (buffer == null) return;
        uint count = jack_midi_get_event_count(buffer);
        if (count == 0) return;
        uint cycleStart = jack_last_frame_time(_client);
        MidiEvent ev;
        for (uint i = 0; i < count; i++)
        {
            if (jack_midi_event_get(&ev, buffer, i) != 0) continue;
            double? time = null;
            for (nuint k = 0; k < ev.Size; k++)
            {
                if (!_decoder.Feed(ev.Buffer[k], out byte note, out byte velocity)) continue;
                time ??= clock.FromSystemSeconds(jack_frames_to_time(_client, cycleStart + ev.Time) / 1e6 + Volatile.Read(ref _jackToSystem));
                Notes.Push(new MidiNote(time.Value, note, velocity));
            }
        }
    }

    [UnmanagedCallersOnly]
    private static void ShutDown(IntPtr arg)
    {
        if (GCHandle.FromIntPtr(arg).Target is JackMidiInput self)
        {
            self._shutDown = true;
            self._wake.Set();
        }
    }

    [UnmanagedCallersOnly]
    private static void PortRegistered(uint id, int registered, IntPtr arg)
    {
        // Ports are joined on the "MIDI ports" thread: the server's callbacks may not call back into it.
        if (GCHandle.FromIntPtr(arg).Target is JackMidiInput self) self._wake.Set();
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(1));
        if (_self.IsAllocated && !_thread.IsAlive) _self.Free();
    }
}
