namespace PulseDrill.Platform;

/// <summary>
/// Finds note-ons in a MIDI byte stream as a port delivers it: running status (a message without
/// its status byte repeats the last one), note-on with velocity 0 (a note-off), real-time bytes
/// (clock, active sensing) that may come between any two bytes, and system exclusive messages of any
/// length, all skipped. Anything malformed (a data byte with no status to run on) is dropped until the
/// next status byte. Nothing allocates.
/// </summary>
public struct MidiDecoder
{
    private byte _status;   // running status: 0 when none
    private byte _first;    // the first data byte of the message being read
    private bool _haveFirst;
    private bool _inSysEx;

    /// <summary>Feeds one byte; true (with the note and its velocity) when it completes a note-on.</summary>
    public bool Feed(byte b, out byte note, out byte velocity)
    {
        note = velocity = 0;
        if (b >= 0xF8) return false;                 // real time: leaves everything as it was
        if (b >= 0x80)
        {
            _haveFirst = false;
            if (b == 0xF0) { _inSysEx = true; _status = 0; return false; }
            _inSysEx = false;
            // System common messages (and the end of a system exclusive) cancel running status.
            _status = b < 0xF0 ? b : (byte)0;
            return false;
        }
        if (_inSysEx || _status == 0) return false;
        int kind = _status & 0xF0;
        int length = kind is 0xC0 or 0xD0 ? 1 : 2;
        if (length == 1) return false;               // program change, channel pressure
        if (!_haveFirst)
        {
            _first = b;
            _haveFirst = true;
            return false;
        }
        _haveFirst = false;
        if (kind != 0x90 || b == 0) return false;
        note = _first;
        velocity = b;
        return true;
    }

    /// <summary>Forgets the running status (a port that went away).</summary>
    public void Reset() => this = default;
}
