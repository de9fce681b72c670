using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>
/// Keeps the designed portrait aspect on any screen by letterboxing or pillarboxing its camera's
/// viewport, caps the rendering resolution at the design height and sets the frame rate.
/// </summary>
public sealed class camera_object : Component
{
    public const int TargetFrameRate = 60;

    public float x_aspect = 1080;
    public float y_aspect = 1920;

    protected override void OnEnable() => Refit();

    protected override void Start() => Refit();

    /// <summary>Fits the viewport to the current screen size (run again after a window resize).</summary>
    public void Refit()
    {
        var screen = Scene.Services.Screen;
        var camera = GameObject.GetComponent<Camera>();
        if (camera != null) camera.Viewport = calcAspect(x_aspect, y_aspect);
        screen.TargetFrameRate = TargetFrameRate;
        var size = screen.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        double s = Math.Min(y_aspect / (double)size.Y, 1.0);
        screen.RequestedResolution = new Vector2(WholePart(s * size.X), WholePart(s * size.Y));
    }

    /// <summary>The viewport (x, y, width, height; normalised, y from the bottom) that keeps width:height on this screen.</summary>
    public Vector4 calcAspect(float width, float height)
    {
        var size = Scene.Services.Screen.Size;
        return Fit(size.X, size.Y, width, height);
    }

    public static Vector4 Fit(float screenWidth, float screenHeight, float width, float height)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0) return new Vector4(0, 0, 1, 1);
        float a = (screenWidth / screenHeight) / (width / height);
        if (a < 1f) return new Vector4(0, (1f - a) / 2f, 1, a);
        float b = 1f / a;
        return new Vector4((1f - b) / 2f, 0, b, 1);
    }

    /// <summary>Integer part, taking a product a hair below a whole number (rounding noise) as that number.</summary>
    private static float WholePart(double v) => (float)Math.Floor(v + 1e-6);
}
