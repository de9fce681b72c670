namespace PulseDrill.Platform;

/// <summary>A note-on from a MIDI input port, stamped on the host clock.</summary>
public readonly record struct MidiNote(double Time, byte Note, byte Velocity);

/// <summary>
/// Note-ons handed from the thread that receives them to the main thread: one writer, one reader, a
/// fixed ring; nothing allocates and neither side waits. A writer that finds the ring full drops the
/// note (and counts it): a port that floods the app never holds up the frame.
/// </summary>
public sealed class MidiNoteRing
{
    private readonly MidiNote[] _notes;
    private long _written, _read, _dropped;

    public MidiNoteRing(int capacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _notes = new MidiNote[capacity];
    }

    /// <summary>Notes the writer dropped because the reader had not taken the ring's worth before them.</summary>
    public long Dropped => Volatile.Read(ref _dropped);

    /// <summary>Writer only.</summary>
    public bool Push(in MidiNote note)
    {
        long w = _written;
        if (w - Volatile.Read(ref _read) >= _notes.Length)
        {
            Volatile.Write(ref _dropped, _dropped + 1);
            return false;
        }
        _notes[w % _notes.Length] = note;
        Volatile.Write(ref _written, w + 1);
        return true;
    }

    /// <summary>Reader only.</summary>
    public bool TryRead(out MidiNote note)
    {
        long r = _read;
        if (r >= Volatile.Read(ref _written))
        {
            note = default;
            return false;
        }
        note = _notes[r % _notes.Length];
        Volatile.Write(ref _read, r + 1);
        return true;
    }

    /// <summary>Reader only: leaves every note written so far unread.</summary>
    public void SkipToNewest() => Volatile.Write(ref _read, Volatile.Read(ref _written));
}
