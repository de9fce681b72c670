using System.Buffers.Binary;

namespace PulseDrill.Desktop.Midi;

/// <summary>
/// One event record of the ALSA sequencer as <c>snd_seq_event_input</c> hands it over (28 bytes on
/// every Linux ABI): type, flags, tag, queue, the time stamp (a real time of seconds and nanoseconds
/// when the flags say so), source and destination addresses, then the event's data (for a note: the
/// channel, the note, the velocity). The kernel stamps an event when it arrives, on the real-time
/// queue the port is set to stamp with.
/// </summary>
internal readonly record struct AlsaSeqEvent(byte Type, byte Flags, uint Seconds, uint Nanoseconds, byte SourceClient, byte SourcePort, byte Data1, byte Data2, byte Data3)
{
    public const int Size = 28;
    public const byte NoteOn = 6, PortStart = 63, PortExit = 64, ClientExit = 61;
    private const byte TimeStampReal = 1;

    /// <summary>The record's fields; false when it is too short to be one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> record, out AlsaSeqEvent e)
    {
        e = default;
        if (record.Length < Size) return false;
        e = new AlsaSeqEvent(record[0], record[1],
            BinaryPrimitives.ReadUInt32LittleEndian(record[4..]), BinaryPrimitives.ReadUInt32LittleEndian(record[8..]),
            record[12], record[13], record[16], record[17], record[18]);
        return true;
    }

    /// <summary>Whether it carries a real time (seconds since its queue started).</summary>
    public bool HasRealTime => (Flags & TimeStampReal) != 0 && Nanoseconds < 1_000_000_000;

    public double QueueSeconds => Seconds + Nanoseconds / 1e9;

    /// <summary>A note-on with a velocity above 0 (a note-on of velocity 0 is a note-off).</summary>
    public bool IsNoteOn(out byte note, out byte velocity)
    {
        note = Data2;
        velocity = Data3;
        return Type == NoteOn && velocity > 0 && note < 128 && velocity < 128;
    }

    /// <summary>For a port's start or exit, the port it names (client and port in the data).</summary>
    public (byte Client, byte Port) Address => (Data1, Data2);
}

/// <summary>
/// Where a real-time queue's time 0 stands on the monotonic clock: the queue's time read between two
/// readings of the monotonic clock, from the narrowest such bracket seen (a reading the thread was
/// interrupted in is wider, and its estimate worse). Nothing allocates.
/// </summary>
internal sealed class QueueClock
{
    private double _start = double.NaN, _width = double.PositiveInfinity;

    /// <summary>Monotonic seconds of the queue's time 0 (NaN before the first reading).</summary>
    public double Start => _start;

    /// <summary>One reading: the queue stood at <paramref name="queueSeconds"/> between the monotonic times <paramref name="before"/> and <paramref name="after"/>.</summary>
    public void Observe(double before, double queueSeconds, double after)
    {
        double width = after - before;
        if (!(width >= 0) || !double.IsFinite(queueSeconds) || width >= _width) return;
        _width = width;
        _start = (before + after) / 2 - queueSeconds;
    }

    /// <summary>Starts again (the queue was made anew).</summary>
    public void Reset()
    {
        _start = double.NaN;
        _width = double.PositiveInfinity;
    }

    /// <summary>The monotonic time of an event stamped at <paramref name="queueSeconds"/>.</summary>
    public double SystemSeconds(double queueSeconds) => _start + queueSeconds;
}
