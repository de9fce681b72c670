namespace PulseDrill.Desktop.Hosting;

/// <summary>Whether the frame's drawing commands have been carried out; waits at most the given seconds (0 only asks).</summary>
public interface IFrameFence
{
    bool Wait(double seconds);
}

/// <summary>
/// The wait between handing a frame's drawing to the GL and swapping it to the window. A software
/// rasteriser fills the frame's pixels on its own threads after the flush, and the swap would block
/// the main thread until they are done. Instead, this keeps waking about every millisecond (reading
/// input, running the fixed steps that fall due) until the fence says the frame is drawn, so a press
/// made during a long frame is still handled, and its sound started, within a step of it. The wait
/// ends at the deadline even if the fence never signals; after <see cref="GiveUpAfter"/> such
/// timeouts in a row the fence is taken to be broken (<see cref="GaveUp"/>).
/// </summary>
public sealed class FrameFinishWait
{
    /// <summary>Longest wait on the fence between two wakes.</summary>
    public const double WakeInterval = 0.001;

    /// <summary>Timeouts in a row after which the fence is not trusted any more.</summary>
    public const int GiveUpAfter = 3;

    private readonly Func<double> _now;
    private int _timeoutsInARow;

    public FrameFinishWait(Func<double> now) => _now = now;

    /// <summary>The wait's clock.</summary>
    public double Now() => _now();

    /// <summary>Wakes taken during the last <see cref="Run"/>.</summary>
    public int Wakes { get; private set; }

    /// <summary>Waits that ended at their deadline, in all.</summary>
    public long Timeouts { get; private set; }

    /// <summary>The fence missed <see cref="GiveUpAfter"/> deadlines in a row.</summary>
    public bool GaveUp => _timeoutsInARow >= GiveUpAfter;

    /// <summary>Waits for <paramref name="fence"/>, calling <paramref name="wake"/> between short waits; false when the deadline came first.</summary>
    public bool Run(IFrameFence fence, double deadline, Action wake)
    {
        Wakes = 0;
        bool done = fence.Wait(0);
        while (!done)
        {
            if (_now() >= deadline)
            {
                Timeouts++;
                _timeoutsInARow++;
                return false;
            }
            wake();
            Wakes++;
            done = fence.Wait(Math.Clamp(deadline - _now(), 0, WakeInterval));
        }
        _timeoutsInARow = 0;
        return true;
    }
}
