/*
 * Translates Raylib key codes into the app's own Key values, and app keys into the text they type.
 * Build fills one dictionary when the class is first used; ToKey looks keys up in it and Known
 * lists its keys for polling. TypedText does not use the dictionary: it works from the app key
 * alone, by its distance from the start of its range.
 */
using PulseDrill.Platform;
using Raylib_cs;

namespace PulseDrill.Desktop.Input;

/// <summary>The window's keys that the app knows, and their names in the app.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above Known: static fields are initialised in textual order, and Known reads
    /// Map.Keys.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Map = Build();

    /// <summary>Every window key with an app key, for polling releases and repeats.</summary>
    public static readonly KeyboardKey[] Known = Map.Keys.ToArray();

    /// <summary>
    /// A window key without an entry gives Key.None rather than an exception.
    /// </summary>
    public static Key ToKey(KeyboardKey k) => Map.TryGetValue(k, out var key) ? key : Key.None;

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var m = new Dictionary<KeyboardKey, Key>();
        // Relies on the letters being consecutive in both enums: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = Key.A + i;
        // Top-row and keypad digits keep separate app keys, so 7 becomes D7 or Keypad7, though
        // TypedText gives the same character for both.
        for (int i = 0; i < 10; i++)
        {
            m[KeyboardKey.Zero + i] = Key.D0 + i;
            m[KeyboardKey.Kp0 + i] = Key.Keypad0 + i;
        }
        m[KeyboardKey.Space] = Key.Space;
        m[KeyboardKey.Enter] = Key.Enter;
        m[KeyboardKey.KpEnter] = Key.KeypadEnter;
        m[KeyboardKey.Escape] = Key.Escape;
        m[KeyboardKey.Backspace] = Key.Backspace;
        m[KeyboardKey.Delete] = Key.Delete;
        m[KeyboardKey.Tab] = Key.Tab;
        m[KeyboardKey.Left] = Key.Left;
        m[KeyboardKey.Right] = Key.Right;
        m[KeyboardKey.Up] = Key.Up;
        m[KeyboardKey.Down] = Key.Down;
        m[KeyboardKey.Home] = Key.Home;
        m[KeyboardKey.End] = Key.End;
        m[KeyboardKey.PageUp] = Key.PageUp;
        m[KeyboardKey.PageDown] = Key.PageDown;
        m[KeyboardKey.LeftControl] = Key.LeftControl;
        m[KeyboardKey.RightControl] = Key.RightControl;
        m[KeyboardKey.LeftShift] = Key.LeftShift;
        m[KeyboardKey.RightShift] = Key.RightShift;
        m[KeyboardKey.Minus] = Key.Minus;
        // Shares Key.Minus with the main minus key, as KpDecimal shares Key.Period below, so an
        // app key cannot be traced back to a single window key.
        m[KeyboardKey.KpSubtract] = Key.Minus;
        m[KeyboardKey.Comma] = Key.Comma;
        m[KeyboardKey.Period] = Key.Period;
        m[KeyboardKey.KpDecimal] = Key.Period;
        m[KeyboardKey.Slash] = Key.Slash;
        return m;
    }

    /// <summary>The character a scripted key types into a text field, if any.</summary>
    public static string TypedText(Key k) => k switch
    {
        >= Key.A and <= Key.Z => ((char)('a' + (k - Key.A))).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => ((char)('0' + (k - Key.Keypad0))).ToString(),
        Key.Space => " ",
        Key.Minus => "-",
        Key.Comma => ",",
        Key.Period => ".",
        _ => "",
    };
}
