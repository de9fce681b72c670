/*
 * Builds the practice settings popup and hands its switches, number fields and hint line to a
 * PracticePopup component on its root. The panel is laid out from top to bottom in three sections,
 * tempo ramp, muted bars and timing meter, with a thin rule between them. Small helpers at the end
 * make each kind of part, so that rows look alike. Switches and number fields are created without
 * text or handlers, and the root is stored on the PracticeTools component rather than on the game
 * manager.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 PracticePanelSize = new(960, 1240);
    private static readonly Vector2 PracticeFieldSize = new(170, 84);
    private static readonly Vector2 PracticeSwitchSize = new(280, 84);
    /// <summary>
    /// The label size serves the grey row captions only; headings, units and switches set their own
    /// sizes.
    /// </summary>
    private const float PracticeLabelFont = 30, PracticeFieldFont = 40;

    /// <summary>
    /// "PracticePopup": the tempo ramp, the muted bars and the timing meter, each with its switch,
    /// the number fields that open the keypad, and a line on the limits. Built before the keypad,
    /// which opens above it.
    /// </summary>
    internal static void BuildPracticePopup(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "PracticePopup", new Vector2(0, 20), PracticePanelSize);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<PracticePopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, PracticePanelSize, LocalizedTexts.PracticeTitle);
        popup.CloseButton = PopupsParts.CloseButton(panel, PracticePanelSize);

        // Tempo ramp
        PracticeHeading(panel, "Text_ramp", 400, LocalizedTexts.PracticeRamp);
        popup.RampSwitch = PracticeSwitch(panel, "Button_ramp", new Vector2(290, 400));
        PracticeLabel(panel, "Text_from", new Vector2(-360, 290), LocalizedTexts.PracticeFrom);
        // Fields is indexed by the PracticeField value, so each button must go into the slot of
        // the setting it stands for. A swapped index would compile and tie the button to the wrong
        // setting.
        popup.Fields[(int)PracticeField.RampStart] = PracticeNumber(panel, "Button_ramp_start", new Vector2(-180, 290));
        PracticeLabel(panel, "Text_to", new Vector2(60, 290), LocalizedTexts.PracticeTo);
        popup.Fields[(int)PracticeField.RampEnd] = PracticeNumber(panel, "Button_ramp_end", new Vector2(240, 290));
        UiFactory.Label(panel, "Text_bpm", new Vector2(390, 290), new Vector2(100, 60), "BPM", 26, TextAlign.Left, UiFactory.DimTextColor);
        PracticeLabel(panel, "Text_step", new Vector2(-360, 180), LocalizedTexts.PracticeStep);
        popup.Fields[(int)PracticeField.RampStep] = PracticeNumber(panel, "Button_ramp_step", new Vector2(-180, 180));
        PracticeLabel(panel, "Text_every", new Vector2(60, 180), LocalizedTexts.PracticeEvery);
        popup.Fields[(int)PracticeField.RampBars] = PracticeNumber(panel, "Button_ramp_bars", new Vector2(240, 180));
        PracticeUnit(panel, "Text_ramp_bars_unit", new Vector2(390, 180), LocalizedTexts.PracticeBars);
        PracticeLabel(panel, "Text_at_end", new Vector2(-260, 70), LocalizedTexts.PracticeAtEnd, 300);
        // Wider than the standard 280, this switch spans x 20 to 380 and still clears its caption,
        // which ends at -420 + 300 = -120.
        popup.RampLoopSwitch = PracticeSwitch(panel, "Button_ramp_loop", new Vector2(200, 70), 360);
        PracticeRule(panel, "Image_rule_ramp", -10);

        // Muted bars
        PracticeHeading(panel, "Text_mute", -90, LocalizedTexts.PracticeMute);
        popup.MuteSwitch = PracticeSwitch(panel, "Button_mute", new Vector2(290, -90));
        PracticeLabel(panel, "Text_play", new Vector2(-360, -200), LocalizedTexts.PracticePlay);
        popup.Fields[(int)PracticeField.MutePlay] = PracticeNumber(panel, "Button_mute_play", new Vector2(-180, -200));
        PracticeLabel(panel, "Text_mute_count", new Vector2(60, -200), LocalizedTexts.PracticeMuteCount);
        popup.Fields[(int)PracticeField.MuteBars] = PracticeNumber(panel, "Button_mute_bars", new Vector2(240, -200));
        PracticeUnit(panel, "Text_mute_bars_unit", new Vector2(390, -200), LocalizedTexts.PracticeBars);
        PracticeLabel(panel, "Text_mute_reference", new Vector2(-200, -310), LocalizedTexts.PracticeMuteReference, 420);
        popup.MuteReferenceSwitch = PracticeSwitch(panel, "Button_mute_reference", new Vector2(290, -310));
        PracticeRule(panel, "Image_rule_mute", -390);

        // Timing meter
        PracticeHeading(panel, "Text_meter", -470, LocalizedTexts.PracticeMeter, 560);
        popup.MeterSwitch = PracticeSwitch(panel, "Button_meter", new Vector2(290, -470));

        popup.HintText = UiFactory.Label(panel, "Text_limits", new Vector2(0, -565), new Vector2(880, 70), LocalizedTexts.PracticeLimits.En, 24, TextAlign.Center, PracticePopup.HintColor);
        PopupsParts.Localize(popup.HintText, LocalizedTexts.PracticeLimits);

        // PracticeTools must already be on the game manager object; without it this line fails on
        // a null reference.
        ctx.GameManagerObject.GetComponent<PracticeTools>()!.PracticePopupObject = root;
    }

    /// <summary>Left edge of the labels of the first and the second column.</summary>
    private const float PracticeLeft = -420, PracticeSecondLeft = 50;

    /// <summary>
    /// Labels are placed by their centre, so half the width is added to the column's left edge.
    /// Headings of different widths thus start at the same x: 480 wide gives centre -180, 560 wide
    /// gives -140.
    /// </summary>
    private static void PracticeHeading(GameObject panel, string name, float y, LocalizedText text, float width = 480)
    {
        var label = UiFactory.Label(panel, name, new Vector2(PracticeLeft + width / 2, y), new Vector2(width, 70), text.En, 36, TextAlign.Left);
        label.Bold = true;
        PopupsParts.Localize(label, text);
    }

    /// <summary>
    /// Only the sign of pos.X matters: it picks the column, and the label then starts at that
    /// column's left edge. Nudging x within one column moves nothing.
    /// </summary>
    private static void PracticeLabel(GameObject panel, string name, Vector2 pos, LocalizedText text, float width = 180)
    {
        // With the default width, x = -360 gives left edge -420 and centre -330, while x = 60
        // gives 50 and 140. Zero counts as the second column.
        float left = pos.X < 0 ? PracticeLeft : PracticeSecondLeft;
        var label = UiFactory.Label(panel, name, new Vector2(left + width / 2, pos.Y), new Vector2(width, 60), text.En, PracticeLabelFont, TextAlign.Left, UiFactory.DimTextColor);
        PopupsParts.Localize(label, text);
    }

    /// <summary>
    /// Unlike the row captions, a unit is centred exactly on pos: at x 390 it starts at 330, just
    /// right of a number field ending at 240 + 85 = 325.
    /// </summary>
    private static void PracticeUnit(GameObject panel, string name, Vector2 pos, LocalizedText text)
    {
        var label = UiFactory.Label(panel, name, pos, new Vector2(120, 60), text.En, 26, TextAlign.Left, UiFactory.DimTextColor);
        PopupsParts.Localize(label, text);
    }

    /// <summary>
    /// The caption is left empty, and the caller must keep the returned button in Fields for the
    /// popup to reach it.
    /// </summary>
    private static Button PracticeNumber(GameObject panel, string name, Vector2 pos)
    {
        var b = UiFactory.Button(panel, name, pos, PracticeFieldSize, "", PracticePopup.FieldColor, PracticeFieldFont);
        b.GameObject.GetComponent<Image>()!.CornerRadius = 0.2f;
        b.GameObject.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        return b;
    }

    private static Button PracticeSwitch(GameObject panel, string name, Vector2 pos, float width = 0)
    {
        // A width of 0 or less means the standard size; a given width replaces only the width, and
        // the height stays 84.
        var size = width > 0 ? new Vector2(width, PracticeSwitchSize.Y) : PracticeSwitchSize;
        var b = UiFactory.Button(panel, name, pos, size, "", PracticePopup.OffColor, 32);
        b.GameObject.GetComponent<Image>()!.CornerRadius = 0.5f;
        b.GameObject.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        return b;
    }

    /// <summary>
    /// The line is 960 - 80 = 880 wide, leaving 40 at each side of the panel, and is kept from
    /// catching pointer input.
    /// </summary>
    private static void PracticeRule(GameObject panel, string name, float y) =>
        UiFactory.Image(panel, name, new Vector2(0, y), new Vector2(PracticePanelSize.X - 80, 2), new Color(1, 1, 1, 0.1f)).GetComponent<Image>()!.RaycastTarget = false;
}
