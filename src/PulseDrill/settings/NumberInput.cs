using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// Numeric keypad popup for the tempo and the duration: up to three digits, the first digit typed
/// replacing the shown value; Enter delivers the typed value clamped to the caller's bounds, Close
/// the value the popup was opened with. Sits on the popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class NumberInput : Popup
{
    public const float CloseSeconds = 0.2f;
    private const int MaxDigits = 3;
    /// <summary>The allowed range on the dark display, and the same when the typed number lies outside it.</summary>
    public static readonly Color RangeColor = new(0.72f, 0.76f, 0.84f, 1);
    public static readonly Color OutOfRangeColor = new(1f, 0.72f, 0.3f, 1);

    public EffectCollection? EffectCollection;
    public Text? NumberText;
    /// <summary>The allowed range, shown beside the number while the popup is open.</summary>
    public Text? RangeText;
    public Button? N0Button, N1Button, N2Button, N3Button, N4Button, N5Button, N6Button, N7Button, N8Button, N9Button;
    public Button? ClearButton;
    public Button? EnterButton;
    public Button? CloseButton;

    public int minValue = 1;
    public int maxValue = 999;
    public int value;
    public int originValue;
    public string stringValue = "";
    public bool firstInputFlag;
    public Action<int>? resultFunction;
    private int _shownMin, _shownMax;

    /// <summary>True from <see cref="SetVariable"/> until the popup has answered.</summary>
    public bool IsWaitingForInput => IsOpenNow;

    protected override void BindControls()
    {
        var digits = new[] { N0Button, N1Button, N2Button, N3Button, N4Button, N5Button, N6Button, N7Button, N8Button, N9Button };
        for (int i = 0; i < digits.Length; i++)
        {
            int n = i;
            digits[i]?.OnClick.Add(() => ChangeValue(n));
        }
        ClearButton?.OnClick.Add(Clear);
        EnterButton?.OnClick.Add(Enter);
        CloseButton?.OnClick.Add(Close);
    }

    public void SetVariable(int min, int max, Action<int> callback, int value)
    {
        Bind();
        minValue = min;
        maxValue = max;
        this.value = value;
        originValue = value;
        resultFunction = callback;
        stringValue = value.ToString(CultureInfo.InvariantCulture);
        ShowRange(min, max);
        Opened();
    }

    /// <summary>
    /// Shows the range a number must lie in; by default the bounds Enter clamps to. A caller that
    /// checks its own limits (and refuses instead of clamping) shows those.
    /// </summary>
    public void ShowRange(int min, int max)
    {
        _shownMin = min;
        _shownMax = max;
        if (RangeText != null)
        {
            var format = LocalizedTexts.For(LocalizedTexts.KeypadRange, Scene.Services.SystemLanguage);
            RangeText.Value = string.Format(CultureInfo.InvariantCulture, format, min, max);
        }
        Show();
    }

    public void ChangeValue(int num)
    {
        if (!firstInputFlag)
        {
            stringValue = "";
            firstInputFlag = true;
        }
        stringValue += num.ToString(CultureInfo.InvariantCulture);
        // Drops digits from the front: 120 followed by 5 becomes 1205 and is cut to 205.
        if (stringValue.Length > MaxDigits) stringValue = stringValue.Substring(stringValue.Length - MaxDigits);
        Show();
    }

    public void Clear()
    {
        // Enter on the empty text answers with originValue.
        stringValue = "";
        Show();
    }

    /// <summary>Removes the last digit (keyboard Backspace); what remains is kept as typed input.</summary>
    public void RemoveLastDigit()
    {
        // Marks the rest as typed, so the next digit is appended: 120, Backspace, 5 gives 125, not
        // 5.
        firstInputFlag = true;
        if (stringValue.Length > 0) stringValue = stringValue.Substring(0, stringValue.Length - 1);
        Show();
    }

    public void Enter()
    {
        if (!IsOpenNow) return;
        int result;
        // Only plain digits parse. With bounds 1 and 999, a typed 0 becomes 1. Math.Max covers a
        // maximum below the minimum, for which Math.Clamp would throw.
        if (int.TryParse(stringValue, NumberStyles.None, CultureInfo.InvariantCulture, out int typed))
            result = Math.Clamp(typed, minValue, Math.Max(minValue, maxValue));
        else
            result = originValue;
        Answer(result);
    }

    public void Close()
    {
        if (!IsOpenNow) return;
        Answer(originValue);
    }

    private void Answer(int result)
    {
        // Comes before the callback, so an Enter or Close called from within it finds the popup
        // closed and returns.
        Closed();
        value = result;
        resultFunction?.Invoke(result);
        firstInputFlag = false;
        PlayClosing(EffectCollection, CloseSeconds);
    }

    private void Show()
    {
        if (NumberText != null) NumberText.Value = stringValue;
        if (RangeText == null) return;
        bool outside = int.TryParse(stringValue, NumberStyles.None, CultureInfo.InvariantCulture, out int typed)
            && (typed < _shownMin || typed > _shownMax);
        RangeText.Color = outside ? OutOfRangeColor : RangeColor;
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        int digit = key.Digit();
        if (digit >= 0)
        {
            ChangeValue(digit);
            return true;
        }
        switch (key)
        {
            case Key.Backspace:
                RemoveLastDigit();
                return true;
            case Key.Delete:
                Clear();
                return true;
            // A held confirm key fails this guard and falls to Cancelling, which takes it without
            // answering.
            case Key.Enter or Key.KeypadEnter or Key.Space when !repeat:
                Enter();
                return true;
        }
        return PopupKeys.Cancelling(key, repeat, Close);
    }
}
