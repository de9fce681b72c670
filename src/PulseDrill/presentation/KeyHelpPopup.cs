using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Presentation;

/// <summary>
/// The key-help overlay ("?" on the main screen): every key of the app, grouped by where it acts.
/// Escape, Enter, Space or ? close it. Sits on the popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class KeyHelpPopup : Popup
{
    public const float CloseSeconds = 0.2f;

    public EffectCollection? EffectCollection;
    public Button? CloseButton;

    public bool IsWaiting => IsOpenNow;

    protected override void BindControls() => CloseButton?.OnClick.Add(Close);

    public void SetVariable()
    {
        Bind();
        Opened();
    }

    public void Close()
    {
        if (!Closed()) return;
        PlayClosing(EffectCollection, CloseSeconds);
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        if (key == Key.Slash)
        {
            if (!repeat) Close();
            return true;
        }
        return PopupKeys.Closing(key, repeat, Close);
    }
}
