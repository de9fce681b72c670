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
    private bool _fed;     // the stream has had something queued
    private bool _dry;     // the last reading said it had run dry

    /// <summary>Underruns seen so far.</summary>
    public long Underruns { get; private set; }

    /// <summary>
    /// A reading of the time still to be heard (microseconds; 0 when the server has read past what
    /// was written). Returns true when this reading starts an underrun.
    /// </summary>
    public bool Observe(ulong queuedMicros)
    {
        if (queuedMicros > 0)
        {
            _fed = true;
            _dry = false;
            return false;
        }
        if (!_fed || _dry) return false;
        _dry = true;
        Underruns++;
        return true;
    }
}
