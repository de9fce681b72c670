/*
 * Lists keys in one enum whose declaration order lets Digit turn number keys into values by
 * subtraction.
 */
namespace PulseDrill.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Digit subtracts within this run and the keypad run, so each must stay contiguous and
    /// ascending.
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

/// <summary>A digit key's value, or -1.</summary>
public static class KeyExtensions
{
    /// <summary>
    /// D7 and Keypad7 both give 7.
    /// </summary>
    public static int Digit(this Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => k - Key.D0,
        >= Key.Keypad0 and <= Key.Keypad9 => k - Key.Keypad0,
        _ => -1,
    };
}
