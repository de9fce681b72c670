using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// Skin choice: one toggle per skin in an exclusive group; the selected toggle cannot be pressed
/// again. Closing always reports the current selection. Sits on the popup's root; its panel is the
/// child "Image_base". The latency adjustment button also lives on this popup.
/// </summary>
public sealed class SettingPopup : Popup
{
    public const float CloseSeconds = 0.2f;

    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Toggle? Toggle1, Toggle2, Toggle3, Toggle4;

    public int skinType;
    public Action<int>? resultFunction;

    public bool IsWaitingForChoice => IsOpenNow;

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        Toggle1?.OnValueChanged.Add(OnTogglePushed1);
        Toggle2?.OnValueChanged.Add(OnTogglePushed2);
        Toggle3?.OnValueChanged.Add(OnTogglePushed3);
        Toggle4?.OnValueChanged.Add(OnTogglePushed4);
    }

    private Toggle? ToggleOf(int n) => n switch
    {
        1 => Toggle1,
        2 => Toggle2,
        3 => Toggle3,
        4 => Toggle4,
        _ => null,
    };

    public void SetVariable(Action<int> callback, int skin_type)
    {
        Bind();
        resultFunction = callback;
        skinType = skin_type;
        var toggle = ToggleOf(skin_type);
        if (toggle != null)
        {
            toggle.Interactable = false;
            toggle.IsOn = true;
        }
        Opened();
    }

    public void OnTogglePushed1(bool onoff) => Select(1);
    public void OnTogglePushed2(bool onoff) => Select(2);
    public void OnTogglePushed3(bool onoff) => Select(3);
    public void OnTogglePushed4(bool onoff) => Select(4);

    private void Select(int n)
    {
        ChangeAllToggleInteractable();
        var toggle = ToggleOf(n);
        if (toggle != null) toggle.Interactable = false;
        skinType = n;
    }

    public void ChangeAllToggleInteractable()
    {
        for (int n = 1; n <= 4; n++)
        {
            var toggle = ToggleOf(n);
            if (toggle != null) toggle.Interactable = true;
        }
    }

    /// <summary>Reports the selected skin and plays the closing transition.</summary>
    public void Close()
    {
        if (!Closed()) return;
        resultFunction?.Invoke(skinType);
        PlayClosing(EffectCollection, CloseSeconds);
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        if (key >= Key.D1 && key <= Key.D4 || key >= Key.Keypad1 && key <= Key.Keypad4)
        {
            var toggle = ToggleOf(key.Digit());
            if (toggle != null && toggle.Interactable) toggle.IsOn = true;
            return true;
        }
        return PopupKeys.Closing(key, repeat, () => { if (CloseButton == null || CloseButton.Interactable) Close(); });
    }
}
