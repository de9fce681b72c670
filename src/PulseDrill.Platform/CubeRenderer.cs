using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>A lit 3D box drawn at the object's placement.</summary>
public sealed class CubeRenderer : Component
{
    public Color Color = Color.White;
    public Vector3 Size = Vector3.One;
    public bool Wireframe;
}
