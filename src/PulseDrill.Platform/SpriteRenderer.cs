using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Shape drawn for a sprite when no named sprite texture is given.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Diamond,
    Triangle,
}

/// <summary>A sprite in world space: colour, drawing order, a named sprite or a shape, a size in units.</summary>
public sealed class SpriteRenderer : Component
{
    public Color Color = Color.White;
    public int SortingOrder;
    public string SpriteName = "";
    public SpriteShape Shape = SpriteShape.Rectangle;
    /// <summary>Size in local units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Size of the sprite's bounds in world units.</summary>
    public Vector2 BoundsSize
    {
        get
        {
            var s = GameObject.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }
}
