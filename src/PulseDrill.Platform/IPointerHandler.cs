using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Receives pointer presses routed by the UI system.</summary>
public interface IPointerHandler
{
    void PointerDown(Vector3 world);
    void PointerDrag(Vector3 world);
    void PointerUp(Vector3 world, bool over);
}
