namespace PulseDrill.Platform.Audio;

/// <summary>
/// Finds the delay at which a press's sound can be placed so that every press sounds the same time
/// after it: the mix is made ahead of the clock (by what the device has buffered), so a sound placed
/// less far ahead than that would start with the next block instead, a little later each time. Before
/// each block the device's thread says how far ahead of the clock the block starts; once the device
/// has played for <see cref="SettleBlocks"/> blocks the delay is the furthest seen plus one block
/// plus the time a press takes to reach the mixer, and from then on it only grows, should the device
/// buffer more. Audio thread only; no allocation.
/// </summary>
public sealed class PressDelayGauge
{
    /// <summary>Blocks watched before the delay is first given.</summary>
    public const int SettleBlocks = 400;

    /// <summary>From a press's stamp to its sound's command reaching the mixer, at the most (input read, step, hit).</summary>
    public const double HandlingSeconds = 0.004;

    private readonly OutputTiming _timing;
    private readonly double _blockSeconds;
    private double _furthest = double.NegativeInfinity;
    private int _blocks;

    public PressDelayGauge(OutputTiming timing, double blockSeconds)
    {
        _timing = timing ?? throw new ArgumentNullException(nameof(timing));
        _blockSeconds = blockSeconds;
    }

    /// <summary>The delay given so far (0 until settled).</summary>
    public double Delay { get; private set; }

    /// <summary>A block is about to be mixed starting <paramref name="aheadSeconds"/> ahead of the clock.</summary>
    public void Observe(double aheadSeconds)
    {
        if (!double.IsFinite(aheadSeconds)) return;
        if (aheadSeconds > _furthest) _furthest = aheadSeconds;
        if (_blocks < SettleBlocks)
        {
            if (++_blocks < SettleBlocks) return;
        }
        double delay = Math.Max(0, _furthest) + _blockSeconds + HandlingSeconds;
        if (delay <= Delay) return;
        Delay = delay;
        _timing.PressDelay = delay;
    }
}
