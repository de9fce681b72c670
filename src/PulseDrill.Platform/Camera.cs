using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// An orthographic camera looking at the world. Screen coordinates are pixels of the window with
/// the origin at the bottom left; the viewport is in normalised window coordinates.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half of the visible world height.</summary>
    public float OrthographicSize = 9.6f;
    public Color Background = new(0.05f, 0.05f, 0.07f, 1);
    /// <summary>Viewport rectangle (x, y, width, height), normalised 0..1, y from the bottom.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    public bool Greyscale;

    public Vector2 ScreenSize => Scene.Services.Screen.Size;

    /// <summary>World height over visible width ratio of the design, taken from the viewport's pixel size.</summary>
    public float Aspect
    {
        get
        {
            var s = ScreenSize;
            float w = s.X * Viewport.Z, h = s.Y * Viewport.W;
            return h <= 0 ? 1 : w / h;
        }
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var s = ScreenSize;
        float vx = s.X * Viewport.X, vy = s.Y * Viewport.Y, vw = s.X * Viewport.Z, vh = s.Y * Viewport.W;
        float nx = vw <= 0 ? 0 : (screen.X - vx) / vw; // 0..1 across the viewport
        float ny = vh <= 0 ? 0 : (screen.Y - vy) / vh;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        var p = GameObject.Position;
        return new Vector3(p.X + (nx * 2 - 1) * halfW, p.Y + (ny * 2 - 1) * halfH, p.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = ScreenSize;
        float vx = s.X * Viewport.X, vy = s.Y * Viewport.Y, vw = s.X * Viewport.Z, vh = s.Y * Viewport.W;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        var p = GameObject.Position;
        float nx = ((world.X - p.X) / halfW + 1) / 2, ny = ((world.Y - p.Y) / halfH + 1) / 2;
        return new Vector3(vx + nx * vw, vy + ny * vh, world.Z - p.Z);
    }
}
