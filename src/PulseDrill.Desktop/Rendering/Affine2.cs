using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// A 2D affine map from an object's local plane (x right, y up) to design pixels of the picture
/// (x right, y down, origin top left): p' = (A x + B y + C, D x + E y + F).
/// </summary>
public readonly struct Affine2
{
    public readonly float A, B, C, D, E, F;

    public Affine2(float a, float b, float c, float d, float e, float f)
    {
        A = a; B = b; C = c; D = d; E = e; F = f;
    }

    public Vector2 Apply(float x, float y) => new(A * x + B * y + C, D * x + E * y + F);
    public Vector2 Apply(Vector2 p) => Apply(p.X, p.Y);

    /// <summary>Signed area scale; near zero for a panel seen edge-on.</summary>
    public float Determinant => A * E - B * D;

    /// <summary>Length in pixels of one local unit along x and along y.</summary>
    public float ScaleX => MathF.Sqrt(A * A + D * D);
    public float ScaleY => MathF.Sqrt(B * B + E * E);

    /// <summary>The same map applied after a local offset and scale.</summary>
    public Affine2 Then(float offsetX, float offsetY, float scaleX = 1, float scaleY = 1) =>
        new(A * scaleX, B * scaleY, A * offsetX + B * offsetY + C, D * scaleX, E * scaleY, D * offsetX + E * offsetY + F);

    /// <summary>Bounding box (min x, min y, max x, max y) of the local rectangle centred on the origin.</summary>
    public Vector4 Bounds(float halfWidth, float halfHeight)
    {
        float ex = MathF.Abs(A) * halfWidth + MathF.Abs(B) * halfHeight;
        float ey = MathF.Abs(D) * halfWidth + MathF.Abs(E) * halfHeight;
        return new Vector4(C - ex, F - ey, C + ex, F + ey);
    }
}

/// <summary>
/// How the main camera maps the world onto the design picture (1080 x 1920 pixels): the camera's
/// position is the picture centre and its orthographic size the half height.
/// </summary>
public readonly struct ViewMapping
{
    public readonly float PixelsPerUnit;
    public readonly float CameraX, CameraY;
    public readonly float Width, Height;

    public ViewMapping(float width, float height, float orthographicSize, float cameraX, float cameraY)
    {
        Width = width;
        Height = height;
        PixelsPerUnit = orthographicSize > 0 ? height / 2f / orthographicSize : 100f;
        CameraX = cameraX;
        CameraY = cameraY;
    }

    public static ViewMapping For(Scene scene, float width, float height)
    {
        var cam = scene.MainCamera;
        if (cam == null) return new ViewMapping(width, height, height / 200f, 0, 0);
        var p = cam.GameObject.Position;
        return new ViewMapping(width, height, cam.OrthographicSize, p.X, p.Y);
    }

    public Vector2 WorldToDesign(Vector3 w) =>
        new(Width / 2 + (w.X - CameraX) * PixelsPerUnit, Height / 2 - (w.Y - CameraY) * PixelsPerUnit);

    /// <summary>The map of an object's local plane, seen along the view axis.</summary>
    public Affine2 Of(GameObject o)
    {
        var m = o.LocalToWorld;
        float k = PixelsPerUnit;
        return new Affine2(
            m.M11 * k, m.M21 * k, Width / 2 + (m.M41 - CameraX) * k,
            -m.M12 * k, -m.M22 * k, Height / 2 - (m.M42 - CameraY) * k);
    }

    /// <summary>Whether a design-pixel box touches the picture.</summary>
    public bool Visible(Vector4 box) => box.Z >= 0 && box.X <= Width && box.W >= 0 && box.Y <= Height;
}
