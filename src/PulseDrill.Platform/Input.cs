/*
 * Defines the keys, the timestamped events and the pointer and keyboard state that frame callbacks
 * query. An event fills only the fields its kind needs and leaves the rest at their defaults. The
 * state keeps two key sets, held and newly pressed, which change only through SetKey and
 * BeginFrame. Held keys last until their release, while presses, pointer edges and wheel movement
 * last until the next BeginFrame.
 */
using System.Numerics;

namespace PulseDrill.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Digit subtracts the first key of a run from the pressed one, so this run and the keypad run
    /// must each stay unbroken and ascending.
    /// </summary>
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Space, Enter, KeypadEnter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftControl, RightControl, LeftShift, RightShift,
    Minus, Comma, Period,
    /// <summary>The slash key, which gives "?" with Shift.</summary>
    Slash,
}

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

    /// <summary>
    /// Must come before a frame's events are applied, since a later call would erase their presses.
    /// Held keys and the pointer position carry over.
    /// </summary>
    internal void BeginFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        WheelThisFrame = 0;
        _downThisFrame.Clear();
    }

    /// <summary>
    /// A release leaves the newly pressed set alone, so a key that goes down and up within one
    /// frame still answers GetKeyDown, though GetKey is already false.
    /// </summary>
    internal void SetKey(Key k, bool down)
    {
        if (down)
        {
            // Add returns false for a key already held, so repeated key-downs do not count as new
            // presses.
            if (_held.Add(k)) _downThisFrame.Add(k);
        }
        else _held.Remove(k);
    }
}

/// <summary>A digit key's value, or -1.</summary>
public static class KeyExtensions
{
    /// <summary>
    /// Keypad7 - Keypad0 gives 7. Zero is a valid digit, so callers must test for a negative
    /// result.
    /// </summary>
    public static int Digit(this Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => k - Key.D0,
        >= Key.Keypad0 and <= Key.Keypad9 => k - Key.Keypad0,
        _ => -1,
    };
}

/// <summary>One input event as a host delivers it, with the host clock time at which it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, double Time, Vector2 Position = default, Key Key = Key.None, bool Repeat = false, string Text = "", float Wheel = 0)
{
    public static InputEvent Down(double t, Vector2 p) => new(InputEventKind.PointerDown, t, p);
    public static InputEvent Up(double t, Vector2 p) => new(InputEventKind.PointerUp, t, p);
    public static InputEvent Move(double t, Vector2 p) => new(InputEventKind.PointerMove, t, p);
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
