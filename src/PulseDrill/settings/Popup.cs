using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// What every popup keeps the same way: its controls bound once (on its first start or first
/// opening, whichever comes first), whether it is open, its keys ahead of the main
/// screen's while it is open, and its closing transition. A popup keeps only its own controls, keys
/// and answer.
/// </summary>
public abstract class Popup : Component
{
    private bool _bound;
    private bool _open;
    private PopupKeys? _keys;

    /// <summary>True from the opening until the popup has answered or started closing.</summary>
    protected bool IsOpenNow => _open;

    /// <summary>The settings of the popup's scene.</summary>
    protected AppSettings Settings => AppSettings.Of(Scene);

    protected override void Start() => Bind();

    protected override void OnDestroy() => _keys?.Detach();

    /// <summary>Binds the popup's controls the first time it is called.</summary>
    protected void Bind()
    {
        if (_bound) return;
        _bound = true;
        BindControls();
    }

    /// <summary>Adds the handlers of the popup's own buttons, toggles and sliders.</summary>
    protected abstract void BindControls();

    /// <summary>The popup's keys while it is open; true when the key was taken.</summary>
    protected abstract bool OnKey(Key key, bool repeat);

    /// <summary>The popup is open from now: its keys come first.</summary>
    protected void Opened()
    {
        _open = true;
        _keys ??= new PopupKeys(OnKey);
        _keys.Attach(Scene.Ui);
    }

    /// <summary>Ends the open state and removes the keys; false when the popup was not open (nothing to do).</summary>
    protected bool Closed()
    {
        if (!_open) return false;
        _open = false;
        _keys?.Detach();
        return true;
    }

    /// <summary>Removes the popup's keys without closing it (the popup was switched off from outside).</summary>
    protected void DetachKeys() => _keys?.Detach();

    /// <summary>Plays the closing transition on the popup's root and its panel "Image_base".</summary>
    protected void PlayClosing(EffectCollection? effects, float seconds) => PopupClosing.Start(this, effects, seconds);
}
