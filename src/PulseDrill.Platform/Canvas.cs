namespace PulseDrill.Platform;

/// <summary>Marks a root of canvas content (UI) and its drawing order against the world.</summary>
public sealed class Canvas : Component
{
    /// <summary>Lower orders are drawn first; the world is drawn at order 0.</summary>
    public int SortOrder;
}
