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
}
