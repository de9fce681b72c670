/*
 * Builds the number keypad popup on the front canvas and hands its labels and buttons to a
 * NumberInput component on the popup's root. Only layout and references are set here: no click
 * handler is attached, and the number and range texts start empty. The finished root goes to the
 * game manager as the last step.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>
    /// The title and the close button work out their places from this size, so all three calls must
    /// get the same value: the title lands at y = 1120 / 2 - 72 = 488, the close button at (310,
    /// 490).
    /// </summary>
    private static readonly Vector2 KeypadPanelSize = new(760, 1120);

    /// <summary>"NumberPopup": the display, digits 0 to 9, CLEAR, ENTER and the close button.</summary>
    internal static void BuildKeypad(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "NumberPopup", new Vector2(0, -80), KeypadPanelSize);
        var panel = root.FindChild("Image_base")!;
        var keypad = root.AddComponent<NumberInput>();
        keypad.EffectCollection = effects;

        PopupsParts.Title(panel, KeypadPanelSize, LocalizedTexts.KeypadTitle, 44);
        keypad.CloseButton = PopupsParts.CloseButton(panel, KeypadPanelSize);

        var display = UiFactory.Image(panel, "Image_number", new Vector2(0, 330), new Vector2(640, 150), PopupsParts.WellColor, SpriteShape.RoundedRectangle);
        display.GetComponent<Image>()!.CornerRadius = 0.16f;
        display.GetComponent<Image>()!.RaycastTarget = false;
        keypad.NumberText = UiFactory.Label(display, "Text_number", Vector2.Zero, new Vector2(600, 140), "", 96, TextAlign.Right);
        keypad.NumberText.Bold = true;
        // Shares the well with the number: this box spans x -300 to 20 and is left-aligned, while
        // the number is right-aligned across -300 to 300, so a long number would run into the
        // range.
        keypad.RangeText = UiFactory.Label(display, "Text_range", new Vector2(-140, 0), new Vector2(320, 120), "", 40, TextAlign.Left, NumberInput.RangeColor);

        var size = new Vector2(200, 150);
        float[] xs = { -220, 0, 220 };
        float[] ys = { 150, -20, -190, -360 };
        var digits = new Button[10];
        // Digits fill rows from the top left, three to a row: 5 gives row 4 / 3 = 1 and column 4 %
        // 3 = 1, so it sits at (0, -20).
        for (int d = 1; d <= 9; d++)
        {
            int row = (d - 1) / 3, col = (d - 1) % 3;
            digits[d] = UiFactory.Button(panel, "Button_" + d, new Vector2(xs[col], ys[row]), size, d.ToString(CultureInfo.InvariantCulture), fontSize: 64);
            digits[d].GameObject.GetComponent<Image>()!.CornerRadius = 0.16f;
        }
        // Zero falls outside the loop's formula; it takes the middle of the fourth row, between
        // CLEAR and ENTER.
        digits[0] = UiFactory.Button(panel, "Button_0", new Vector2(xs[1], ys[3]), size, "0", fontSize: 64);
        digits[0].GameObject.GetComponent<Image>()!.CornerRadius = 0.16f;
        keypad.N0Button = digits[0];
        keypad.N1Button = digits[1];
        keypad.N2Button = digits[2];
        keypad.N3Button = digits[3];
        keypad.N4Button = digits[4];
        keypad.N5Button = digits[5];
        keypad.N6Button = digits[6];
        keypad.N7Button = digits[7];
        keypad.N8Button = digits[8];
        keypad.N9Button = digits[9];
        keypad.ClearButton = PopupsParts.LocalizedButton(panel, "Button_clear", new Vector2(xs[0], ys[3]), size, LocalizedTexts.KeypadClear, new Color(0.5f, 0.3f, 0.24f, 1), 40);
        keypad.EnterButton = PopupsParts.LocalizedButton(panel, "Button_enter", new Vector2(xs[2], ys[3]), size, LocalizedTexts.KeypadEnter, PopupsParts.AccentColor, 40);

        ctx.GameManager.NumberPopupObject = root;
    }
}
