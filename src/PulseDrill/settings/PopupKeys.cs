using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// A popup's keyboard shortcuts: added to the UI's key handlers while the popup waits for its
/// answer, so they run before the main screen's (handlers added later run first).
/// </summary>
public sealed class PopupKeys
{
    private readonly KeyHandler _handler;
    private UiSystem? _ui;

    public PopupKeys(KeyHandler handler) => _handler = handler;

    public bool Attached => _ui != null;

    public void Attach(UiSystem ui)
    {
        if (_ui == ui) return;
        Detach();
        ui.AddKeyHandler(_handler);
        _ui = ui;
    }

    public void Detach()
    {
        _ui?.RemoveKeyHandler(_handler);
        _ui = null;
    }

    /// <summary>
    /// Escape runs <paramref name="close"/> (a popup whose Enter and Space confirm something else);
    /// repeats of Escape and whatever Enter and Space are left with are taken without doing anything.
    /// True when the key was one of them.
    /// </summary>
    public static bool Cancelling(Key key, bool repeat, Action close)
    {
        if (key is not (Key.Escape or Key.Enter or Key.KeypadEnter or Key.Space)) return false;
        if (key == Key.Escape && !repeat) close();
        return true;
    }

    /// <summary>
    /// The closing keys of a popup without a choice to confirm: Escape, Enter or Space run
    /// <paramref name="close"/>; a held key's repeats are taken without closing again. True when the key was one of them.
    /// </summary>
    public static bool Closing(Key key, bool repeat, Action close)
    {
        if (key is not (Key.Escape or Key.Enter or Key.KeypadEnter or Key.Space)) return false;
        if (!repeat) close();
        return true;
    }
}
