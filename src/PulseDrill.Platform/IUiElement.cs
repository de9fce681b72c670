using System.Numerics;

namespace PulseDrill.Platform;

public enum UiElementKind
{
    Image,
}

/// <summary>A canvas element that can be hit by the pointer.</summary>
public interface IUiElement
{
    UiElementKind Kind { get; }
    Vector2 Size { get; }
}
