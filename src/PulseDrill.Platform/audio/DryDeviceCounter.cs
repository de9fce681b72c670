namespace PulseDrill.Platform.Audio;

/// <summary>
/// Counts the times a sound server's stream ran dry, from the amount it says is still to be heard,
/// read before each block is written. A stream set to play on when it runs out (no pre-buffering)
/// keeps its read position moving at the device's pace and drops what arrives too late, so an
/// underrun shows as the server having read past everything written: a reading of zero. Each run of
/// zero readings after the stream had something queued is one underrun; zeros before the first block
/// was heard (the stream starting) are not. Audio thread only; no allocation.
/// </summary>
public sealed class DryDeviceCounter
{
    private bool _fed;     // the last usable reading said something was queued
    private long _dryReadings;

    /// <summary>Underruns seen so far.</summary>
    public long Underruns { get; private set; }

    /// <summary>Readings taken while the stream was dry (each one before a block was written).</summary>
    public long DryReadings => _dryReadings;

    /// <summary>True while the last reading said the stream had run dry.</summary>
    public bool Dry { get; private set; }

    /// <summary>
    /// A reading of the time still to be heard (microseconds; 0 when the server has read past what
    /// was written). Returns true when this reading starts an underrun.
    /// </summary>
    public bool Observe(ulong queuedMicros)
    {
        if (queuedMicros > 0)
        {
            _fed = true;
            Dry = false;
            return false;
        }
        if (!_fed) return false;
        _dryReadings++;
        if (Dry) return false;
        Dry = true;
        Underruns++;
        return true;
    }
}
