using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// The practice popup: the tempo ramp (on/off, from, to, step, every how many bars, what happens at
/// the end), the muted bars (on/off, bars played, bars muted, the reference muted too) and the timing
/// meter of Play. Numbers are typed on the keypad; a number outside its limits is refused, its field
/// marked, and the stored value kept. Every change is stored at once. Closing reports 0. Sits on the
/// popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class PracticePopup : Popup
{
    public const float CloseSeconds = 0.2f;
    /// <summary>The keypad takes up to three digits; the popup checks the field's own limits.</summary>
    public const int KeypadMin = 0, KeypadMax = 999;

    public static readonly Color OnColor = new(0, 0.5f, 0, 1);
    public static readonly Color OffColor = new(0.4f, 0.4f, 0.4f, 1);
    public static readonly Color FieldColor = new(0.19f, 0.225f, 0.3f, 1);
    public static readonly Color RefusedColor = new(0.9f, 0.15f, 0.15f, 1);
    public static readonly Color HintColor = new(0.62f, 0.67f, 0.76f, 1);

    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Button? RampSwitch, RampLoopSwitch, MuteSwitch, MuteReferenceSwitch, MeterSwitch;
    /// <summary>The six number fields, in the order of <see cref="PracticeField"/>.</summary>
    public Button?[] Fields = new Button?[(int)PracticeField.MAX_FIELD];
    public Text? HintText;
    /// <summary>The keypad popup the number fields open.</summary>
    public GameObject? NumberPopupObject;

    public Action<int>? resultFunction;

    private readonly bool[] _refused = new bool[(int)PracticeField.MAX_FIELD];
    public bool IsWaiting => IsOpenNow;

    /// <summary>Whether a field shows a refused number.</summary>
    public bool IsRefused(PracticeField f) => _refused[(int)f];

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        RampSwitch?.OnClick.Add(() => { Settings.Practice.SetRampOnOff(!Settings.Practice.RampOn); Refresh(); });
        RampLoopSwitch?.OnClick.Add(() => { Settings.Practice.SetRampLoop(Settings.Practice.RampLoop != 1); Refresh(); });
        MuteSwitch?.OnClick.Add(() => { Settings.Practice.SetMuteOnOff(!Settings.Practice.MuteOn); Refresh(); });
        MuteReferenceSwitch?.OnClick.Add(() => { Settings.Practice.SetMuteReference(Settings.Practice.MuteReference != 1); Refresh(); });
        MeterSwitch?.OnClick.Add(() => { Settings.Practice.SetTimingMeterOnOff(!Settings.Practice.MeterOn); Refresh(); });
        for (int i = 0; i < Fields.Length; i++)
        {
            var field = (PracticeField)i;
            Fields[i]?.OnClick.Add(() => OpenField(field));
        }
    }

    /// <summary>Fills the popup from the stored values; the callback gets 0 when it closes.</summary>
    public void SetVariable(Action<int> callback)
    {
        Bind();
        resultFunction = callback;
        Array.Clear(_refused);
        Refresh();
        Opened();
    }

    /// <summary>Opens the keypad on a number field, with the stored value.</summary>
    public void OpenField(PracticeField f)
    {
        if (!IsOpenNow || NumberPopupObject == null) return;
        var keypad = NumberPopupObject.GetComponent<NumberInput>();
        if (keypad == null || keypad.IsWaitingForInput) return;
        if (EffectCollection != null)
            StartTask(EffectCollection.AppearAnimation(NumberPopupObject, NumberPopupObject.FindChild("Image_base"), PopupClosing.OpeningSeconds));
        else
            NumberPopupObject.SetActive(true);
        keypad.SetVariable(KeypadMin, KeypadMax, v => OnFieldEntered(f, v), Settings.Practice.Get(f));
        keypad.ShowRange(PracticeSettings.MinOf(f), PracticeSettings.MaxOf(f));
    }

    /// <summary>A number typed for a field: stored when inside its limits, otherwise shown marked and not used.</summary>
    public void OnFieldEntered(PracticeField f, int value)
    {
        bool ok = Settings.Practice.Set(f, value);
        _refused[(int)f] = !ok;
        Refresh();
        if (!ok) SetField(f, value);
    }

    /// <summary>Stores nothing more; reports and plays the closing transition.</summary>
    public void Close()
    {
        if (!Closed()) return;
        resultFunction?.Invoke(0);
        PlayClosing(EffectCollection, CloseSeconds);
    }

    /// <summary>Shows every switch and number as stored; refused fields keep their mark.</summary>
    public void Refresh()
    {
        SetSwitch(RampSwitch, Settings.Practice.RampOn, LocalizedTexts.PracticeOn, LocalizedTexts.PracticeOff);
        SetSwitch(RampLoopSwitch, Settings.Practice.RampLoop == 1, LocalizedTexts.PracticeStartOver, LocalizedTexts.PracticeStay);
        SetSwitch(MuteSwitch, Settings.Practice.MuteOn, LocalizedTexts.PracticeOn, LocalizedTexts.PracticeOff);
        SetSwitch(MuteReferenceSwitch, Settings.Practice.MuteReference == 1, LocalizedTexts.PracticeOn, LocalizedTexts.PracticeOff);
        SetSwitch(MeterSwitch, Settings.Practice.MeterOn, LocalizedTexts.PracticeOn, LocalizedTexts.PracticeOff);
        bool anyRefused = false;
        for (int i = 0; i < Fields.Length; i++)
        {
            var f = (PracticeField)i;
            anyRefused |= _refused[i];
            if (!_refused[i]) SetField(f, Settings.Practice.Get(f));
        }
        if (HintText != null)
        {
            var hint = anyRefused ? LocalizedTexts.PracticeRefused : LocalizedTexts.PracticeLimits;
            SetLocalized(HintText, hint);
            HintText.Color = anyRefused ? RefusedColor : HintColor;
        }
    }

    private void SetField(PracticeField f, int value)
    {
        var b = Fields[(int)f];
        if (b == null) return;
        var label = b.GameObject.FindChild("Text")?.GetComponent<Text>();
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
        if (b.TargetImage != null) b.TargetImage.Color = _refused[(int)f] ? RefusedColor : FieldColor;
    }

    private static void SetSwitch(Button? b, bool on, LocalizedText onText, LocalizedText offText)
    {
        if (b == null) return;
        if (b.TargetImage != null) b.TargetImage.Color = on ? OnColor : OffColor;
        var label = b.GameObject.FindChild("Text")?.GetComponent<Text>();
        if (label != null) SetLocalized(label, on ? onText : offText);
    }

    private static void SetLocalized(Text label, LocalizedText text)
    {
        var area = label.GameObject.GetComponent<LocalizeUITextArea>() ?? label.GameObject.AddComponent<LocalizeUITextArea>();
        area.Set(text);
        area.Apply();
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        return PopupKeys.Cancelling(key, repeat, Close);
    }
}
