/*
 * Builds the object trees of two popups, the skin settings and the latency adjustment, and wires
 * their controls to the code that runs them. Each build method takes a root from
 * PopupsParts.Popup, works on its "Image_base" panel, adds the popup component to the root and
 * fills that component's fields with the controls as it creates them. The finished root goes to
 * the GameManager, along with one button per popup that is assigned there instead of to the
 * component. SkinSwatch, InputOffsetEditors and CoefficientRow build the repeated pieces.
 * Positions are design pixels from the parent's centre, with y pointing up.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 SettingPanelSize = new(820, 1040);
    /// <summary>
    /// Columns at x = ±180 leave 30 px between toggles of this width, and rows 225 px apart leave
    /// 25 px, so a larger size needs new positions in BuildSettingPopup.
    /// </summary>
    private static readonly Vector2 SkinToggleSize = new(330, 200);
    /// <summary>
    /// Centred 26 px above the toggle's centre, the swatch covers y -30 to 82 there, 8 px above the
    /// caption box, which ends at -38.
    /// </summary>
    private static readonly Vector2 SwatchSize = new(290, 112);

    /// <summary>What each skin looks like, for its toggle's preview: ground sprite and tint, band, cube colours under its light.</summary>
    private static readonly (string Sprite, Color Ground, Color Band, Color[] Cubes)[] SkinPreviews =
    {
        ("egg_color1", new Color(0.99f, 0.99f, 0.82f), new Color(0.45f, 0.45f, 0.45f),
            new[] { new Color(0.25f, 0.48f, 0.86f), new Color(0.86f, 0.69f, 0.24f), new Color(0.86f, 0.34f, 0.29f) }),
        ("metal_menu_back", new Color(1, 1, 1), new Color(0, 0, 0),
            new[] { new Color(0.25f, 0.48f, 0.86f), new Color(0.86f, 0.69f, 0.24f), new Color(0.86f, 0.34f, 0.29f) }),
        ("metal_menu_back", new Color(1, 0.2f, 0.2f), new Color(0.25f, 0, 0),
            new[] { new Color(0.25f, 0, 0), new Color(0.86f, 0, 0), new Color(0.86f, 0, 0) }),
        ("egg_color1", new Color(0.93f, 0.93f, 0.93f), new Color(0.75f, 0.75f, 0.75f),
            new[] { new Color(0, 0, 0), new Color(0, 0, 0), new Color(0, 0, 0) }),
    };

    /// <summary>A small picture of the play stage in a skin: its ground, the score band and the three cubes.</summary>
    private static void SkinSwatch(GameObject toggle, (string Sprite, Color Ground, Color Band, Color[] Cubes) look)
    {
        // The band is a child of the ground and the cubes are children of the band, so moving the
        // ground moves the whole picture.
        var ground = UiFactory.Image(toggle, "Image_swatch", new Vector2(0, 26), SwatchSize, look.Ground);
        var image = ground.GetComponent<Image>()!;
        image.SpriteName = look.Sprite;
        // The press has to reach the toggle underneath, so the ground, the band and the cubes all
        // give up their raycasts.
        image.RaycastTarget = false;
        // 0.55 of 112 gives a band 61.6 px high, which leaves 25.2 px of ground above and below it
        // and holds the 34 px middle cube.
        var band = UiFactory.Image(ground, "Image_swatch_band", Vector2.Zero, new Vector2(SwatchSize.X, SwatchSize.Y * 0.55f), look.Band);
        band.GetComponent<Image>()!.RaycastTarget = false;
        // look.Cubes needs at least three entries: c runs from 0 to 2 and places the cubes at x =
        // -82, 0 and 82.
        for (int c = 0; c < 3; c++)
        {
            float side = c == 1 ? 34 : 28;
            var cube = UiFactory.Image(band, "Image_swatch_cube" + (c + 1), new Vector2((c - 1) * 82, 0), new Vector2(side, side), look.Cubes[c], SpriteShape.RoundedRectangle);
            var cubeImage = cube.GetComponent<Image>()!;
            cubeImage.CornerRadius = 0.12f;
            cubeImage.RaycastTarget = false;
            // The outer cubes lean 12 degrees in opposite directions, while the larger middle one
            // stays upright.
            cube.LocalEulerAngles = new Vector3(0, 0, c == 1 ? 0 : (c == 0 ? 12 : -12));
        }
    }
    /// <summary>
    /// The lowest row ends at y = -446, only 19 px above the panel's lower edge at -465, so another
    /// row needs a taller panel.
    /// </summary>
    private static readonly Vector2 AdjustmentPanelSize = new(1000, 930);

    /// <summary>Lower edge (design px) of the challenge score band, which the adjustment popup leaves undimmed.</summary>
    private const float ScoreBandBottom = 320;
    /// <summary>Upper edge (design px) of the pads, which stay free under the adjustment popup.</summary>
    private static readonly float PadsTop = MainScreenLayout.PadAreaPosition.Y + MainScreenLayout.PadSize.Y / 2;

    /// <summary>"SettingPopup": four skin toggles in one group, and the button that opens the latency adjustment.</summary>
    internal static void BuildSettingPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "SettingPopup", new Vector2(0, -40), SettingPanelSize);
        var panel = root.FindChild("Image_base")!;
        // The component goes on the root, not on the panel, and has to exist before the controls
        // below can be assigned to it.
        var popup = root.AddComponent<SettingPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, SettingPanelSize, LocalizedTexts.SettingTitle);
        popup.CloseButton = PopupsParts.CloseButton(panel, SettingPanelSize);

        var group = new ToggleGroup();
        // The index ties three lists together: names[i], SkinPreviews[i] and Toggle1 to Toggle4
        // have to mean the same skin, so reordering one means reordering all.
        var names = new[] { LocalizedTexts.Skin1, LocalizedTexts.Skin2, LocalizedTexts.Skin3, LocalizedTexts.Skin4 };
        var toggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right, and the first two form the upper row: i = 2
            // gives (-180, -35), the lower left.
            var pos = new Vector2(i % 2 == 0 ? -180 : 180, i < 2 ? 190 : -35);
            toggles[i] = UiFactory.Toggle(panel, "Toggle" + (i + 1), pos, SkinToggleSize, names[i].En, group);
            var label = toggles[i].GameObject.FindChild("Text")!.GetComponent<Text>()!;
            label.GameObject.LocalPosition = new Vector3(0, -66, 0);
            label.Size = new Vector2(SkinToggleSize.X - 20, 56);
            label.FontSize = 30;
            PopupsParts.Localize(label, names[i]);
            SkinSwatch(toggles[i].GameObject, SkinPreviews[i]);
        }
        popup.Toggle1 = toggles[0];
        popup.Toggle2 = toggles[1];
        popup.Toggle3 = toggles[2];
        popup.Toggle4 = toggles[3];

        var adjust = PopupsParts.LocalizedButton(panel, "AdjustmentButton", new Vector2(0, -320), new Vector2(680, 120), LocalizedTexts.AdjustmentOpen, PopupsParts.AccentColor, 38);
        adjust.GameObject.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        // This button goes to the GameManager and not to SettingPopup, since it leads to the other
        // popup, whose root the GameManager holds too.
        ctx.GameManager.AdjustmentButton = adjust;
        ctx.GameManager.SettingPopupObject = root;
    }

    /// <summary>
    /// "AdjustmentPopup": tempo 30 / 240 toggles, one offset slider per tempo with its value, and
    /// START, STOP, DEFAULT. It fills the screen between the pads and the challenge score: the score
    /// band stays undimmed so the notes can be watched against the hit line while a run plays, and
    /// the pads stay free so the user's own hits can be placed and seen.
    /// </summary>
    internal static void BuildAdjustmentPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "AdjustmentPopup", Vector2.Zero, AdjustmentPanelSize);
        // The dimming layer covers the band between the pads and the score only.
        float dimHeight = ScoreBandBottom - PadsTop;
        // The height is the difference of the band's two edges and the centre is their mean. With
        // the pads' top at -300, for example, the band would be 620 px high and centred at y = 10.
        root.GetComponent<Image>()!.Size = new Vector2(DesignWidth, dimHeight);
        root.LocalPosition = new Vector3(0, (ScoreBandBottom + PadsTop) / 2, 0);
        var panel = root.FindChild("Image_base")!;
        // The root now sits in the middle of the band, so a zero offset centres the panel on it.
        panel.LocalPosition = Vector3.Zero;
        // Above the band the screen stays visible but cannot be pressed while the popup is open.
        float blockHeight = DesignHeight / 2 - ScoreBandBottom;
        // The position counts from the root's centre: half the band's height reaches
        // ScoreBandBottom, and half the block's height more reaches the block's own centre. The
        // block thus runs from the score band's lower edge to the top of the screen.
        var block = UiFactory.Image(root, "Image_block_upper", new Vector2(0, dimHeight / 2 + blockHeight / 2), new Vector2(DesignWidth, blockHeight), Color.Clear);
        // The image is clear, so catching presses is its whole purpose; without this flag they
        // would go on to the main screen behind it.
        block.GetComponent<Image>()!.RaycastTarget = true;

        var popup = root.AddComponent<AdjustmentPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, AdjustmentPanelSize, LocalizedTexts.AdjustmentTitle, 44);
        popup.CloseButton = PopupsParts.CloseButton(panel, AdjustmentPanelSize);

        var guide = UiFactory.Label(panel, "Text_guide", new Vector2(0, 290), new Vector2(920, 80), LocalizedTexts.AdjustmentGuide.En, 26, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(guide, LocalizedTexts.AdjustmentGuide);

        var group = new ToggleGroup();
        popup.Toggle30 = UiFactory.Toggle(panel, "Toggle30", new Vector2(-200, 195), new Vector2(340, 80), LocalizedTexts.AdjustmentTempo30.En, group);
        PopupsParts.Localize(popup.Toggle30.GameObject.FindChild("Text")!.GetComponent<Text>()!, LocalizedTexts.AdjustmentTempo30);
        popup.Toggle240 = UiFactory.Toggle(panel, "Toggle240", new Vector2(200, 195), new Vector2(340, 80), LocalizedTexts.AdjustmentTempo240.En, group);
        PopupsParts.Localize(popup.Toggle240.GameObject.FindChild("Text")!.GetComponent<Text>()!, LocalizedTexts.AdjustmentTempo240);

        (popup.Slider30, popup.Coefficient30Text) = CoefficientRow(panel, "30", 95);
        (popup.Slider240, popup.Coefficient240Text) = CoefficientRow(panel, "240", -10);
        // Starts blank, and stays so until a text is written through the popup's field.
        popup.LastSuggestionText = UiFactory.Label(panel, "Text_last_suggestion", new Vector2(0, -100), new Vector2(920, 36), "", 24, TextAlign.Center, UiFactory.DimTextColor);

        // Four buttons of 220 px at a spacing of 240 px leave gaps of 20 px and end at x = ±470,
        // inside the panel's ±500.
        const float buttonsY = -170;
        var buttonSize = new Vector2(220, 90);
        popup.AdjustmentStartButton = PopupsParts.LocalizedButton(panel, "Button_start", new Vector2(-360, buttonsY), buttonSize, LocalizedTexts.AdjustmentStart, new Color(0.16f, 0.5f, 0.26f, 1));
        popup.AdjustmentStopButton = PopupsParts.LocalizedButton(panel, "Button_stop", new Vector2(-120, buttonsY), buttonSize, LocalizedTexts.AdjustmentStop, new Color(0.65f, 0.25f, 0.25f, 1));
        popup.DefaultButton = PopupsParts.LocalizedButton(panel, "Button_default", new Vector2(120, buttonsY), buttonSize, LocalizedTexts.AdjustmentDefault, null, 34);
        // Unlike the other three buttons of this row, this one is assigned to the GameManager.
        ctx.GameManager.CalibrationButton = PopupsParts.LocalizedButton(panel, "Button_calibrate", new Vector2(360, buttonsY), buttonSize, LocalizedTexts.AdjustmentCalibrate, PopupsParts.AccentColor, 28);
        // The editors take y from -224 down to -362, between the buttons, which end at -215, and
        // the measuring row, which starts at -390.
        InputOffsetEditors(panel, popup, -240);
        popup.MeasureButton = PopupsParts.LocalizedButton(panel, "Button_measure_output", new Vector2(-330, -418), new Vector2(280, 56), LocalizedTexts.MeasureOutput, null, 24);
        popup.MeasureText = UiFactory.Label(panel, "Text_measure_output", new Vector2(150, -418), new Vector2(660, 56), "", 24, TextAlign.Left, UiFactory.DimTextColor);

        ctx.GameManager.AdjustmentPopupObject = root;
    }

    /// <summary>
    /// The order here is the order on the screen, left to right. Name becomes the suffix of the
    /// object names, as in "Button_offset_up_midi", so it has to stay unique, and changing it
    /// renames the objects.
    /// </summary>
    private static readonly (InputKind Kind, string Name, LocalizedText Caption)[] InputOffsetKinds =
    {
        (InputKind.Keyboard, "keys", LocalizedTexts.InputKindKeys),
        (InputKind.Controller, "controller", LocalizedTexts.InputKindController),
        (InputKind.Microphone, "mic", LocalizedTexts.InputKindMic),
        (InputKind.Midi, "midi", LocalizedTexts.InputKindMidi),
    };

    /// <summary>
    /// Under a heading at <paramref name="top"/>, one editor per kind of input side by side: its
    /// name, and its offset in ms between − and + ("Button_offset_down_keys", "Text_offset_keys", ...).
    /// </summary>
    private static void InputOffsetEditors(GameObject panel, AdjustmentPopup popup, float top)
    {
        var heading = UiFactory.Label(panel, "Text_input_offsets", new Vector2(0, top), new Vector2(940, 32), LocalizedTexts.AdjustmentInputOffsets.En, 24, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(heading, LocalizedTexts.AdjustmentInputOffsets);
        const float cell = 235;
        for (int i = 0; i < InputOffsetKinds.Length; i++)
        {
            var (kind, name, caption) = InputOffsetKinds[i];
            // 1.5 is half of the last index, so four cells are centred on the panel at x = -352.5,
            // -117.5, 117.5 and 352.5. Together they take 940 px of the panel's 1000; a fifth kind
            // would need another offset and a narrower cell.
            float x = (i - 1.5f) * cell;
            var label = UiFactory.Label(panel, "Text_offset_caption_" + name, new Vector2(x, top - 38), new Vector2(cell - 10, 30), caption.En, 24, TextAlign.Center, UiFactory.DimTextColor);
            PopupsParts.Localize(label, caption);
            // Button, value and button adjoin without a gap: this one ends at x - 42, where the 84
            // px value box starts, and the other starts at x + 42. The three take 196 of the
            // cell's 235 px.
            var down = UiFactory.Button(panel, "Button_offset_down_" + name, new Vector2(x - 70, top - 92), new Vector2(56, 60), "−", null, 40);
            var value = UiFactory.Label(panel, "Text_offset_" + name, new Vector2(x, top - 92), new Vector2(84, 60), "0", 32);
            value.Bold = true;
            var up = UiFactory.Button(panel, "Button_offset_up_" + name, new Vector2(x + 70, top - 92), new Vector2(56, 60), "+", null, 40);
            // The kind travels with its three controls, so the popup can tell which offset they
            // belong to without reading object names. Each call appends to the popup's list, so a
            // second call for the same popup would add the kinds twice.
            popup.InputOffsetControls.Add(new AdjustmentPopup.InputOffsetControl(kind, down, value, up));
        }
    }

    private static (Slider slider, Text value) CoefficientRow(GameObject panel, string tempo, float y)
    {
        UiFactory.Label(panel, "Text_tempo" + tempo, new Vector2(-390, y), new Vector2(140, 80), tempo, 44, TextAlign.Left);
        var slider = UiFactory.Slider(panel, "Slider" + tempo, new Vector2(10, y), 600,
            ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION, whole: false);
        var value = UiFactory.Label(panel, "Text_coefficient" + tempo, new Vector2(390, y), new Vector2(140, 80), "0", 44, TextAlign.Right);
        // What the value means in time: the display offset it gives at that tempo.
        UiFactory.Label(value.GameObject, AdjustmentPopup.TimeLabelName, new Vector2(-10, -48), new Vector2(220, 40), "", 28, TextAlign.Right, UiFactory.DimTextColor);
        // The time label is not returned; as a child of the value label it has to be looked up
        // there by AdjustmentPopup.TimeLabelName.
        return (slider, value);
    }
}
