namespace PulseDrill.Platform.Audio;

/// <summary>
/// Keeps the mix on a device's frame line for a device that runs in periods and says the frame
/// count at each period's start (a 32-bit count that wraps): frame n of the mix goes out at the same
/// place on the device's line for the whole run. A period the device ran without the mix (its
/// callback came too late, the device played silence) shows as the device's count having moved
/// further than the mix: the mix is moved on by that much, so what is placed later keeps its time and
/// only what fell in the gap is cut. The mix moved ahead by its owner (to meet the clock) is kept
/// where it is. A jump beyond <see cref="MaxLossSeconds"/> (the count started again) is taken as a
/// new start, not a loss. Audio thread only; no allocation.
/// </summary>
public sealed class PeriodTimeline
{
    /// <summary>Device frames beyond this many seconds past the mix are a new count, not time lost.</summary>
    public const double MaxLossSeconds = 10;

    private readonly long _maxLoss;
    private bool _anchored;
    private uint _lastCount;
    private long _device;    // device frames since the first period, unwrapped
    private long _mixAhead;  // mix frame minus device frame

    public PeriodTimeline(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _maxLoss = (long)(MaxLossSeconds * sampleRate);
    }

    /// <summary>The device's frames from the first period to the start of the latest one (not wrapping).</summary>
    public long Device => _device;

    /// <summary>Periods the device ran without the mix.</summary>
    public long Losses { get; private set; }

    /// <summary>Frames the mix was moved on for them.</summary>
    public long LostFrames { get; private set; }

    /// <summary>
    /// A period starts at device count <paramref name="deviceCount"/> with the mix at frame
    /// <paramref name="mixFrame"/>: the frames the mix must move on before it is rendered (0 mostly).
    /// </summary>
    public long Begin(uint deviceCount, long mixFrame)
    {
        if (!_anchored)
        {
            _anchored = true;
            _lastCount = deviceCount;
            _device = 0;
            _mixAhead = mixFrame;
            return 0;
        }
        _device += unchecked(deviceCount - _lastCount);
        _lastCount = deviceCount;
        long lost = _device + _mixAhead - mixFrame;
        if (lost <= 0 || lost > _maxLoss)
        {
            _mixAhead = mixFrame - _device;
            return 0;
        }
        Losses++;
        LostFrames += lost;
        return lost;
    }
}
