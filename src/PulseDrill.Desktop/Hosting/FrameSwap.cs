using System.Diagnostics;
using PulseDrill.Platform;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Ends a drawn frame as <c>EndDrawing</c> does for this app (the last batch drawn, the buffers
/// swapped, the window polled; no frame-rate wait, which the loop does itself), but between handing
/// the frame to the GL and the swap the main thread keeps waking while the GL fills the pixels
/// (<see cref="FrameFinishWait"/>). Where the GL has no sync objects, or its fence stops signalling,
/// frames end with <c>EndDrawing</c> itself. Raylib's own F12 screenshot key is not served.
/// </summary>
internal sealed class FrameSwap
{
    /// <summary>How long after the flush the swap waits for the GL at most.</summary>
    public const double MaxFinishWait = 0.25;

    private readonly GlFrameFence? _fence;
    private readonly FrameFinishWait _wait;
    private readonly TextWriter _log;
    private bool _plain;

    private FrameSwap(GlFrameFence? fence, HostClock clock, TextWriter log)
    {
        _fence = fence;
        _log = log;
        _wait = new FrameFinishWait(() => clock.Wall);
        _plain = fence == null;
    }

    /// <summary>Milliseconds of the last <see cref="End"/> the main thread could not read input: the flush and the swap, not the wait.</summary>
    public double LastBlockedMs { get; private set; }

    public static FrameSwap Create(HostClock clock, TextWriter log)
    {
        var fence = GlFrameFence.TryCreate(out var reason);
        log.WriteLine(fence != null
            ? "frames: input is read and fixed steps run while the GL draws each frame (GL fence before the swap)."
            : $"frames: input waits while the GL draws each frame ({reason}).");
        return new FrameSwap(fence, clock, log);
    }

    /// <summary>Ends the frame begun with <c>BeginDrawing</c>; <paramref name="wake"/> runs about every millisecond until the GL is done.</summary>
    public void End(Action wake)
    {
        long start = Stopwatch.GetTimestamp();
        if (_plain)
        {
            Raylib.EndDrawing();
            LastBlockedMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _fence!.Place();
        long waitStart = Stopwatch.GetTimestamp();
        double deadline = _wait.Now() + MaxFinishWait;
        _wait.Run(_fence, deadline, wake);
        long swapStart = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        LastBlockedMs = (Stopwatch.GetElapsedTime(start, waitStart) + Stopwatch.GetElapsedTime(swapStart)).TotalMilliseconds;
        if (_wait.GaveUp)
        {
            _plain = true;
            _log.WriteLine($"frames: the GL fence did not signal within {MaxFinishWait * 1000:0} ms {FrameFinishWait.GiveUpAfter} times in a row; input now waits while the GL draws each frame.");
        }
    }
}
