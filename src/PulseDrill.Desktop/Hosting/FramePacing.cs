namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// How often the desktop host draws: 60 frames a second whatever the monitor's rate, so animations
/// that count frames last the same everywhere; the loop paces frames itself (no vertical sync wait)
/// and reads input and runs fixed steps between them.
/// </summary>
public static class FramePacing
{
    public const double FrameRate = 60;

    /// <summary>The frame rate used on a monitor of <paramref name="monitorHz"/> (0 when unknown).</summary>
    public static double FrameRateFor(int monitorHz) => FrameRate;

    public static double IntervalFor(int monitorHz) => 1.0 / FrameRateFor(monitorHz);
}
