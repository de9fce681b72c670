using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 KeyHelpPanelSize = new(1000, 1280);
    private static readonly Color KeyColor = new(0.55f, 0.8f, 1f, 1);

    /// <summary>"KeyHelpPopup": the keys of every screen in one text, with a line on how to close it.</summary>
    internal static void BuildKeyHelpPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "KeyHelpPopup", Vector2.Zero, KeyHelpPanelSize);
        root.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.55f);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<KeyHelpPopup>();
        popup.EffectCollection = effects;
        PopupsParts.Title(panel, KeyHelpPanelSize, LocalizedTexts.KeysTitle);
        popup.CloseButton = PopupsParts.CloseButton(panel, KeyHelpPanelSize);
        // Two columns of as many lines each, so that a key stands level with what it does.
        var keys = UiFactory.Label(panel, "Text_keys", new Vector2(-230, -10), new Vector2(460, 1040), LocalizedTexts.KeysColumn.En, 32, TextAlign.Left, KeyColor);
        PopupsParts.Localize(keys, LocalizedTexts.KeysColumn);
        var does = UiFactory.Label(panel, "Text_does", new Vector2(240, -10), new Vector2(440, 1040), LocalizedTexts.KeysDoes.En, 32, TextAlign.Left);
        PopupsParts.Localize(does, LocalizedTexts.KeysDoes);
        var hint = UiFactory.Label(panel, "Text_hint", new Vector2(0, -570), new Vector2(920, 50), LocalizedTexts.KeysHint.En, 26, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(hint, LocalizedTexts.KeysHint);
        ctx.GameManager.KeyHelpPopupObject = root;
    }
}
