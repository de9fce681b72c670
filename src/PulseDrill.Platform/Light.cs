namespace PulseDrill.Platform;

/// <summary>Scene light: its colour tints lit objects.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
}
