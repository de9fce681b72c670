namespace PulseDrill.Platform;

/// <summary>
/// Where frame 0 of a capture stream stands on a clock, from the stream's reads: after each read the
/// newest frame read (<c>frames</c> − 1… counted as <c>frames</c>) was captured at a time the stream's
/// latency gives, so frame 0 was captured at that time minus frames / rate. A read that the thread
/// came to late, or a latency figure a little stale, only makes that later, so the estimate is the
/// smallest over the last <see cref="Window"/> reads: it follows a change of the stream's latency
/// within that many reads and never jumps on one late read. Nothing allocates after construction.
/// </summary>
public sealed class CaptureOrigin
{
    /// <summary>Reads the estimate looks back over (a quarter second of 1 ms reads).</summary>
    public const int Window = 256;

    private readonly double[] _starts = new double[Window];
    private readonly int _rate;
    private int _count, _next;
    private double _origin = double.NaN;

    public CaptureOrigin(int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        _rate = rate;
    }

    /// <summary>The estimate: the clock's time of frame 0 (NaN before the first read).</summary>
    public double Origin => _origin;

    public void Reset()
    {
        _count = _next = 0;
        _origin = double.NaN;
    }

    /// <summary>One read: <paramref name="frames"/> read so far, the newest of them captured at <paramref name="newestTime"/>.</summary>
    public void Observe(double newestTime, long frames)
    {
        double start = newestTime - frames / (double)_rate;
        if (!double.IsFinite(start)) return;
        _starts[_next] = start;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        double min = double.PositiveInfinity;
        for (int i = 0; i < _count; i++) min = Math.Min(min, _starts[i]);
        _origin = min;
    }

    /// <summary>The clock's time of a frame (NaN before the first read).</summary>
    public double SystemTimeOf(long frame) => _origin + frame / (double)_rate;
}
