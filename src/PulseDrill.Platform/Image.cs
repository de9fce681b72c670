using System.Numerics;

namespace PulseDrill.Platform;

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>UI image: a rectangle of the canvas with a colour, an optional named sprite and a fill.</summary>
public sealed class Image : Component, IUiElement
{
    public Color Color = Color.White;
    public string SpriteName = "";
    public SpriteShape Shape = SpriteShape.Rectangle;
    /// <summary>Width and height in canvas units (design pixels).</summary>
    public Vector2 Size = new(100, 100);
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Whether the image catches pointer presses (and so blocks what lies behind it).</summary>
    public bool RaycastTarget = true;
    public float CornerRadius = 0.25f;
    public float OutlineWidth;
    public Color OutlineColor = Color.Clear;

    UiElementKind IUiElement.Kind => UiElementKind.Image;
    Vector2 IUiElement.Size => Size;
}
