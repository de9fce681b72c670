namespace PulseDrill.Engine;

/// <summary>
/// Reads a beat's intervals step by step: a non-zero entry is a note followed by a gap of its
/// (truncated) length; a zero turns the next entry into a rest of that length; a cycle is complete
/// once its gaps add up to the beat's measure, and the next cycle starts again at entry 0 where the
/// cursor stands.
/// <para>
/// Patterns that cannot be laid out end the reading instead of looping or reading past the entries:
/// a measure of 0 or below yields nothing; a cycle whose entries run out before the measure is
/// reached ends where they ran out (a zero as the last entry is a rest of length 0); a cycle that
/// ends without having moved the cursor would repeat itself forever and ends the reading.
/// </para>
/// </summary>
public struct BeatReader
{
    /// <summary>Longest gap taken from one entry; far beyond any timeline.</summary>
    private const double MaxGap = 1e12;

    private readonly double[] _intervals;
    private readonly double _measure;
    private int _index;
    private double _sum;
    private long _cursor;
    private bool _ended;

    public BeatReader(BeatSequence beat)
    {
        _intervals = beat.Intervals ?? Array.Empty<double>();
        _measure = beat.Measure;
        _index = 0;
        _sum = 0;
        _cursor = 0;
        _ended = !(_measure > 0) || _intervals.Length == 0;
    }

    /// <summary>Quantum the reader stands on.</summary>
    public readonly long Cursor => _cursor;

    /// <summary>True once the pattern can give nothing more.</summary>
    public readonly bool Ended => _ended;

    /// <summary>
    /// Reads one entry (a rest takes its zero and the entry after it). Returns false when the
    /// reading has ended. <paramref name="noteAt"/> is the quantum of the note the entry placed,
    /// or −1 for a rest; <paramref name="cycleComplete"/> tells that this entry closed a cycle.
    /// </summary>
    public bool Next(out long noteAt, out bool cycleComplete)
    {
        noteAt = -1;
        cycleComplete = false;
        if (_ended) return false;

        double v = _intervals[_index];
        if (v != 0)
        {
            noteAt = _cursor;
            Advance(v);
        }
        else
        {
            _index++;
            if (_index < _intervals.Length) Advance(_intervals[_index]);
        }
        _index++;

        bool ranOut = _index >= _intervals.Length;
        if (_sum >= _measure || ranOut)
        {
            cycleComplete = true;
            // A cycle that did not move cannot be repeated to fill a timeline.
            if (_sum <= 0) _ended = true;
            _index = 0;
            _sum = 0;
        }
        return true;
    }

    private void Advance(double v)
    {
        double step = Math.Truncate(v);
        if (!(step > 0)) return; // negative or NaN gaps do not move
        step = Math.Min(step, MaxGap);
        _cursor += (long)step;
        _sum += step;
    }
}
