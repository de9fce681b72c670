/*
 * Describes one input event as an immutable value whose kind tells which of its fields carry
 * meaning. The factory methods pair each kind with its fields and leave the others at their
 * defaults, so a key event has a zero position and a pointer event has Key.None.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>One input event as a host delivers it, with the host clock time at which it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, double Time, Vector2 Position = default, Key Key = Key.None, bool Repeat = false, string Text = "", float Wheel = 0)
{
    public static InputEvent Down(double t, Vector2 p) => new(InputEventKind.PointerDown, t, p);
    public static InputEvent Up(double t, Vector2 p) => new(InputEventKind.PointerUp, t, p);
    public static InputEvent Move(double t, Vector2 p) => new(InputEventKind.PointerMove, t, p);
    /// <summary>
    /// Repeat defaults to false, so a caller must pass true to mark an auto-repeated press.
    /// </summary>
    public static InputEvent KeyDown(double t, Key k, bool repeat = false) => new(InputEventKind.KeyDown, t, Key: k, Repeat: repeat);
    public static InputEvent KeyUp(double t, Key k) => new(InputEventKind.KeyUp, t, Key: k);
    public static InputEvent Chars(double t, string s) => new(InputEventKind.Text, t, Text: s);
    public static InputEvent Scroll(double t, Vector2 p, float w) => new(InputEventKind.Wheel, t, p, Wheel: w);
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    Wheel,
}
