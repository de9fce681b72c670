using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 SettingPanelSize = new(820, 1040);
    private static readonly Vector2 AdjustmentPanelSize = new(980, 1200);

    /// <summary>Design-pixel band of the challenge score, left undimmed by the adjustment popup.</summary>
    private const float ScoreBandBottom = 320;

    /// <summary>"SettingPopup": four skin toggles in one group, and the button that opens the latency adjustment.</summary>
    internal static void BuildSettingPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = UiFactory.Popup(ctx.CanvasFore, "SettingPopup", new Vector2(0, -40), SettingPanelSize);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<SettingPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, SettingPanelSize, LocalizedTexts.SettingTitle);
        popup.CloseButton = PopupsParts.CloseButton(panel, SettingPanelSize);

        var group = new ToggleGroup();
        var names = new[] { LocalizedTexts.Skin1, LocalizedTexts.Skin2, LocalizedTexts.Skin3, LocalizedTexts.Skin4 };
        var toggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            var pos = new Vector2(i % 2 == 0 ? -180 : 180, i < 2 ? 230 : 30);
            toggles[i] = UiFactory.Toggle(panel, "Toggle" + (i + 1), pos, new Vector2(320, 160), names[i].En, group);
            PopupsParts.Localize(toggles[i].GameObject.FindChild("Text")!.GetComponent<Text>()!, names[i]);
        }
        popup.Toggle1 = toggles[0];
        popup.Toggle2 = toggles[1];
        popup.Toggle3 = toggles[2];
        popup.Toggle4 = toggles[3];

        var adjust = PopupsParts.LocalizedButton(panel, "AdjustmentButton", new Vector2(0, -300), new Vector2(640, 130), LocalizedTexts.AdjustmentOpen, PopupsParts.AccentColor, 40);
        PopupsParts.Assign(ref ctx.GameManager.AdjustmentButton, adjust);
        ctx.GameManager.SettingPopupObject = root;
    }

    /// <summary>
    /// "AdjustmentPopup": tempo 30 / 240 toggles, one offset slider per tempo with its value, and
    /// START, STOP, DEFAULT. It sits below the challenge score and leaves the score band undimmed so
    /// the notes can be watched against the hit line while a run plays.
    /// </summary>
    internal static void BuildAdjustmentPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = UiFactory.Popup(ctx.CanvasFore, "AdjustmentPopup", Vector2.Zero, AdjustmentPanelSize);
        // The dimming layer covers the screen below the score band only.
        float dimHeight = ScoreBandBottom + DesignHeight / 2;
        root.GetComponent<Image>()!.Size = new Vector2(DesignWidth, dimHeight);
        root.LocalPosition = new Vector3(0, ScoreBandBottom - dimHeight / 2, 0);
        var panel = root.FindChild("Image_base")!;
        panel.LocalPosition = new Vector3(0, dimHeight / 2 - AdjustmentPanelSize.Y / 2 - 20, 0);
        // Above the band the screen stays visible but cannot be pressed while the popup is open.
        float blockHeight = DesignHeight / 2 - ScoreBandBottom;
        var block = UiFactory.Image(root, "Image_block_upper", new Vector2(0, dimHeight / 2 + blockHeight / 2), new Vector2(DesignWidth, blockHeight), Color.Clear);
        block.GetComponent<Image>()!.RaycastTarget = true;

        var popup = root.AddComponent<AdjustmentPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, AdjustmentPanelSize, LocalizedTexts.AdjustmentTitle, 48);
        popup.CloseButton = PopupsParts.CloseButton(panel, AdjustmentPanelSize);

        var guide = UiFactory.Label(panel, "Text_guide", new Vector2(0, 380), new Vector2(880, 150), LocalizedTexts.AdjustmentGuide.En, 30, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(guide, LocalizedTexts.AdjustmentGuide);

        var group = new ToggleGroup();
        popup.Toggle30 = UiFactory.Toggle(panel, "Toggle30", new Vector2(-200, 230), new Vector2(340, 120), LocalizedTexts.AdjustmentTempo30.En, group);
        PopupsParts.Localize(popup.Toggle30.GameObject.FindChild("Text")!.GetComponent<Text>()!, LocalizedTexts.AdjustmentTempo30);
        popup.Toggle240 = UiFactory.Toggle(panel, "Toggle240", new Vector2(200, 230), new Vector2(340, 120), LocalizedTexts.AdjustmentTempo240.En, group);
        PopupsParts.Localize(popup.Toggle240.GameObject.FindChild("Text")!.GetComponent<Text>()!, LocalizedTexts.AdjustmentTempo240);

        (popup.Slider30, popup.Coefficient30Text) = CoefficientRow(panel, "30", 60);
        (popup.Slider240, popup.Coefficient240Text) = CoefficientRow(panel, "240", -110);

        popup.AdjustmentStartButton = PopupsParts.LocalizedButton(panel, "Button_start", new Vector2(-300, -330), new Vector2(260, 130), LocalizedTexts.AdjustmentStart, new Color(0.2f, 0.6f, 0.3f, 1));
        popup.AdjustmentStopButton = PopupsParts.LocalizedButton(panel, "Button_stop", new Vector2(0, -330), new Vector2(260, 130), LocalizedTexts.AdjustmentStop, new Color(0.65f, 0.25f, 0.25f, 1));
        popup.DefaultButton = PopupsParts.LocalizedButton(panel, "Button_default", new Vector2(300, -330), new Vector2(260, 130), LocalizedTexts.AdjustmentDefault);

        ctx.GameManager.AdjustmentPopupObject = root;
    }

    private static (Slider slider, Text value) CoefficientRow(GameObject panel, string tempo, float y)
    {
        UiFactory.Label(panel, "Text_tempo" + tempo, new Vector2(-390, y), new Vector2(140, 80), tempo, 44, TextAlign.Left);
        var slider = UiFactory.Slider(panel, "Slider" + tempo, new Vector2(10, y), 600,
            ConstVariablesCollection.MIN_DEVIATION, ConstVariablesCollection.MAX_DEVIATION, whole: false);
        var value = UiFactory.Label(panel, "Text_coefficient" + tempo, new Vector2(390, y), new Vector2(140, 80), "0", 44, TextAlign.Right);
        return (slider, value);
    }
}
