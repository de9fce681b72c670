using System.Numerics;

namespace PulseDrill.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text label of the canvas.</summary>
public sealed class Text : Component
{
    public string Value = "";
    public Color Color = Color.White;
    public float FontSize = 40;
    public TextAlign Alignment = TextAlign.Center;
    /// <summary>Box in canvas units the text is aligned in.</summary>
    public Vector2 Size = new(400, 60);
    public bool Bold;
    /// <summary>Drawn at full strength inside a control that cannot be pressed: it says why.</summary>
    public bool KeepsStrengthWhenDisabled;
}
