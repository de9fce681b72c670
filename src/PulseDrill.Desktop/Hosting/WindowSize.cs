namespace PulseDrill.Desktop.Hosting;

/// <summary>The window's size as the picture follows it.</summary>
public static class WindowSize
{
    /// <summary>
    /// The size to apply when the window's size (<paramref name="width"/> × <paramref name="height"/>)
    /// differs from the one applied last; null when it is the same or not a usable size (a minimised
    /// window reports 0).
    /// </summary>
    public static (int Width, int Height)? Changed(int appliedWidth, int appliedHeight, int width, int height) =>
        width <= 0 || height <= 0 || (width == appliedWidth && height == appliedHeight) ? null : (width, height);
}
