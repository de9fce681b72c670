/*
 * Receives note-ons from ALSA sequencer ports and hands them, timed on the host clock, to the main
 * thread. Start stores the clock and launches the thread; Run opens the sequencer, joins the ports
 * with Scan, then loops over Take for events and ReadQueueTime when idle. Take either scans again
 * on an announcement or pushes a note into Notes. The sequencer handle, the queue clock and the
 * table of joined ports are used by that thread alone; other threads see the volatile fields and
 * the ring.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using PulseDrill.Platform;
using static PulseDrill.Desktop.Midi.AlsaNative;

namespace PulseDrill.Desktop.Midi;

/// <summary>
/// MIDI input through the ALSA sequencer: a client with one writable port, subscribed to every
/// readable port of the other clients and to the system's announcements (ports that start or exit
/// make it scan again, with one line for each port joined or gone). The port stamps each event with
/// the real time of a queue of its own as the kernel receives it, so a note's time is that stamp
/// moved onto the monotonic clock (<see cref="QueueClock"/>), however late the thread reads it: the
/// thread reads without blocking every millisecond. Note-ons go into a ring the main thread reads.
/// Where there is no sequencer (a kernel without sound) it says so once and ends.
/// </summary>
internal sealed unsafe class AlsaMidiInput : IDisposable
{
    private readonly TextWriter _log;
    /// <summary>
    /// Text to look for in a port's "client:port name", case-sensitive; null joins all readable
    /// ports.
    /// </summary>
    private readonly string? _only;
    private readonly Thread _thread;
    private readonly QueueClock _queueClock = new();
    /// <summary>
    /// Keyed by (client, port), with the name kept so that Scan can still log it once the port has
    /// gone.
    /// </summary>
    private readonly Dictionary<(int, int), string> _joined = new();
    private volatile HostClock? _clock;
    private volatile bool _stop;
    /// <summary>
    /// Count and description are copies that Scan publishes, so other threads need not touch the
    /// dictionary.
    /// </summary>
    private volatile int _portsJoined;
    private volatile string _description = "";
    private IntPtr _seq;
    private int _myPort, _queue, _me;

    public AlsaMidiInput(TextWriter log, string? onlyPort = null)
    {
        _log = log;
        _only = onlyPort;
        _thread = new Thread(Run) { IsBackground = true, Name = "ALSA MIDI" };
    }

    public MidiNoteRing Notes { get; } = new();

    public bool IsAvailable => _portsJoined > 0;

    public string Description => _description;

    /// <summary>
    /// The clock is stored before the thread starts, because Take discards notes while it is null.
    /// A thread starts only once, so a second call throws.
    /// </summary>
    public void Start(HostClock clock)
    {
        _clock = clock;
        _thread.Start();
    }

    private void Run()
    {
        try
        {
            if (!Open()) return;
            Scan();
            long lastStatus = 0;
            while (!_stop)
            {
                byte* ev;
                // The handle is non-blocking, so an empty queue gives a negative result at once
                // and the loop goes on to the clock reading and the sleep.
                int rc = snd_seq_event_input(_seq, &ev);
                if (rc >= 0 && ev != null)
                {
                    Take(new ReadOnlySpan<byte>(ev, AlsaSeqEvent.Size));
                    // Drains waiting events without sleeping; the queue clock is read only when
                    // none are left.
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                // Refreshes the queue clock at most about ten times a second, since Frequency / 10
                // is a tenth of a second in ticks.
                if (now - lastStatus > Stopwatch.Frequency / 10)
                {
                    lastStatus = now;
                    ReadQueueTime();
                }
                Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.WriteLine($"pulsedrill: MIDI through ALSA unavailable: {e.Message}");
        }
        finally
        {
            // Also reached when Open fails halfway, as _seq is set right after the sequencer
            // opens. Closing here keeps the handle on the thread that uses it.
            if (_seq != IntPtr.Zero) _ = snd_seq_close(_seq);
            _seq = IntPtr.Zero;
        }
    }

    private bool Open()
    {
        IntPtr seq;
        int rc;
        fixed (byte* name = "default\0"u8)
            rc = snd_seq_open(&seq, name, OpenInput, NonBlock);
        if (rc < 0)
        {
            _log.WriteLine($"pulsedrill: MIDI through ALSA: no sequencer ({Error(rc)}).");
            return false;
        }
        _seq = seq;
        fixed (byte* name = "PulseDrill\0"u8)
            _ = snd_seq_set_client_name(seq, name);
        _me = snd_seq_client_id(seq);
        // The write capabilities let other clients send to this port and subscriptions be made to
        // it.
        fixed (byte* name = "drums\0"u8)
            _myPort = snd_seq_create_simple_port(seq, name, CapWrite | CapSubsWrite, TypeMidiGeneric | TypeApplication);
        _queue = snd_seq_alloc_queue(seq);
        if (_myPort < 0 || _queue < 0 || !StampWithQueue())
        {
            _log.WriteLine("pulsedrill: MIDI through ALSA: the sequencer refused a port or a queue.");
            return false;
        }
        // The start event waits in the output buffer until the drain below sends it; without that
        // the queue would stand still and its stamps would be useless.
        _ = snd_seq_control_queue(seq, _queue, EventStart, 0, null);
        _ = snd_seq_drain_output(seq);
        // Subscribes to the announcements before the first Scan, so a port that appears in between
        // still triggers another one.
        _ = snd_seq_connect_from(seq, _myPort, SystemClient, AnnouncePort);
        // Gives the queue clock a first reading before Scan joins any port.
        ReadQueueTime();
        _log.WriteLine("pulsedrill: MIDI through ALSA: listening.");
        return true;
    }

    /// <summary>Our port stamps what it receives with the real time of our queue.</summary>
    private bool StampWithQueue()
    {
        IntPtr info;
        if (snd_seq_port_info_malloc(&info) < 0) return false;
        try
        {
            // Reads the port's present settings first, so that writing them back changes only the
            // stamping.
            if (snd_seq_get_port_info(_seq, _myPort, info) < 0) return false;
            snd_seq_port_info_set_timestamping(info, 1);
            snd_seq_port_info_set_timestamp_real(info, 1);
            snd_seq_port_info_set_timestamp_queue(info, _queue);
            return snd_seq_set_port_info(_seq, _myPort, info) >= 0;
        }
        finally
        {
            snd_seq_port_info_free(info);
        }
    }

    private void ReadQueueTime()
    {
        IntPtr status;
        if (snd_seq_queue_status_malloc(&status) < 0) return;
        try
        {
            // Takes three readings, each bracketed by the system clock, so the queue time is known
            // to lie between before and after. Seconds and nanoseconds are joined: 12 and
            // 500000000 give 12.5.
            for (int i = 0; i < 3; i++)
            {
                long before = Stopwatch.GetTimestamp();
                if (snd_seq_get_queue_status(_seq, _queue, status) < 0) return;
                long after = Stopwatch.GetTimestamp();
                uint* rt = snd_seq_queue_status_get_real_time(status);
                if (rt == null) return;
                double f = Stopwatch.Frequency;
                _queueClock.Observe(before / f, rt[0] + rt[1] / 1e9, after / f);
            }
        }
        finally
        {
            snd_seq_queue_status_free(status);
        }
    }

    /// <summary>
    /// The record lies in the sequencer library's own input buffer, so it must be used before the
    /// next read.
    /// </summary>
    private void Take(ReadOnlySpan<byte> record)
    {
        if (!AlsaSeqEvent.TryRead(record, out var e)) return;
        if (e.Type is AlsaSeqEvent.PortStart or AlsaSeqEvent.PortExit or AlsaSeqEvent.ClientExit)
        {
            Scan();
            return;
        }
        if (!e.IsNoteOn(out byte note, out byte velocity) || _clock is not { } clock) return;
        // Falls back to the moment of reading when the event has no real-time stamp or the queue
        // clock has no start yet; such a note carries the thread's delay.
        double system = e.HasRealTime && !double.IsNaN(_queueClock.Start)
            ? _queueClock.SystemSeconds(e.QueueSeconds)
            : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        Notes.Push(new MidiNote(clock.FromSystemSeconds(system), note, velocity));
    }

    /// <summary>Joins every readable port not yet joined (or the one asked for); says which came and went.</summary>
    private void Scan()
    {
        IntPtr ci, pi;
        if (snd_seq_client_info_malloc(&ci) < 0) return;
        if (snd_seq_port_info_malloc(&pi) < 0)
        {
            snd_seq_client_info_free(ci);
            return;
        }
        var present = new HashSet<(int, int)>();
        try
        {
            // Starting from -1 makes the query begin at client 0; the port query below does the
            // same for each client.
            snd_seq_client_info_set_client(ci, -1);
            while (snd_seq_query_next_client(_seq, ci) >= 0)
            {
                int client = snd_seq_client_info_get_client(ci);
                // Skips this client, which must not feed itself, and the system client, whose
                // announcements Open has subscribed to.
                if (client == _me || client == SystemClient) continue;
                snd_seq_port_info_set_client(pi, client);
                snd_seq_port_info_set_port(pi, -1);
                while (snd_seq_query_next_port(_seq, pi) >= 0)
                {
                    uint caps = snd_seq_port_info_get_capability(pi);
                    // Both bits are required: a port that can be read but not subscribed to is
                    // passed over.
                    if ((caps & (CapRead | CapSubsRead)) != (CapRead | CapSubsRead)) continue;
                    int port = snd_seq_port_info_get_port(pi);
                    string name = $"{client}:{port} {Marshal.PtrToStringUTF8((IntPtr)snd_seq_port_info_get_name(pi))}";
                    if (_only != null && !name.Contains(_only, StringComparison.Ordinal)) continue;
                    // Recorded before the checks below, so a port joined earlier is not reported
                    // gone. One whose connection fails is left out of _joined and tried again at
                    // the next scan.
                    present.Add((client, port));
                    if (_joined.ContainsKey((client, port))) continue;
                    if (snd_seq_connect_from(_seq, _myPort, client, port) < 0) continue;
                    _joined[(client, port)] = name;
                    _log.WriteLine($"pulsedrill: MIDI: port {Quoted.Text(name)} connected.");
                }
            }
        }
        finally
        {
            snd_seq_port_info_free(pi);
            snd_seq_client_info_free(ci);
        }
        // ToList completes the search before the loop starts removing entries.
        foreach (var gone in _joined.Keys.Where(k => !present.Contains(k)).ToList())
        {
            _log.WriteLine($"pulsedrill: MIDI: port {Quoted.Text(_joined[gone])} gone.");
            _joined.Remove(gone);
        }
        _portsJoined = _joined.Count;
        // Gives an empty text for no ports, the port's own name for one, and "3 ports" for three.
        _description = _joined.Count switch { 0 => "", 1 => _joined.Values.First(), _ => $"{_joined.Count} ports" };
    }

    /// <summary>
    /// Falls back to the bare number when the library has no text or lacks the function.
    /// </summary>
    private static string Error(int rc)
    {
        try
        {
            return Marshal.PtrToStringUTF8((IntPtr)snd_strerror(rc)) ?? $"error {rc}";
        }
        catch (EntryPointNotFoundException)
        {
            return $"error {rc}";
        }
    }

    /// <summary>
    /// Only raises the flag and waits up to 200 ms; the thread closes the sequencer itself on its
    /// way out. The IsAlive test avoids joining a thread that was never started, which would throw.
    /// </summary>
    public void Dispose()
    {
        _stop = true;
        if (_thread.IsAlive) _thread.Join(TimeSpan.FromMilliseconds(200));
    }
}
