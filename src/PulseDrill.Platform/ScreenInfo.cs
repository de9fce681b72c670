using System.Numerics;

namespace PulseDrill.Platform;

public sealed class ScreenInfo
{
    /// <summary>Size of the window (or of the virtual screen) in pixels.</summary>
    public Vector2 Size = new(1080, 1920);
    public int TargetFrameRate = 60;
    public Vector2 RequestedResolution;
}
