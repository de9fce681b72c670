/*
 * Keeps the current pointer and keyboard state, split into values that last and values that belong
 * to one frame. BeginFrame resets the one-frame values, then SetKey and the internal setters
 * record what arrives, and callbacks read the result.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Pointer and keyboard state as seen by frame callbacks (updated as events are delivered).</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _downThisFrame = new();

    /// <summary>Pointer position in window pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; internal set; }
    public bool PointerHeld { get; internal set; }
    public bool PointerDownThisFrame { get; internal set; }
    public bool PointerUpThisFrame { get; internal set; }
    public float WheelThisFrame { get; internal set; }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _downThisFrame.Contains(k);
    public bool Control => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);
    public bool Shift => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    internal void BeginFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        WheelThisFrame = 0;
        _downThisFrame.Clear();
    }

    internal void SetKey(Key k, bool down)
    {
        if (down)
        {
            // Only the change from up to down counts as a press: a second key-down without a
            // release between finds the key in _held and adds nothing.
            if (_held.Add(k)) _downThisFrame.Add(k);
        }
        else _held.Remove(k);
    }
}
