using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 InformationPanelSize = new(960, 1640);

    /// <summary>
    /// "InformationPopup": a scrolling body with the app's description, the publisher's site and
    /// privacy policy links and six store-page buttons, at the paths the popup looks up.
    /// </summary>
    internal static void BuildInformationPopup(SceneContext ctx, EffectCollection effects)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, "InformationPopup", new Vector2(0, -40), InformationPanelSize);
        var panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<InformationPopup>();
        popup.Effect = effects;
        PopupsParts.Title(panel, InformationPanelSize, LocalizedTexts.InformationTitle);
        PopupsParts.CloseButton(panel, InformationPanelSize);
        UiFactory.Label(panel, "Text_version", new Vector2(0, InformationPanelSize.Y / 2 - 150), new Vector2(800, 50), Settings.GlobalVariables.VERSION, 30, color: UiFactory.DimTextColor);

        var viewSize = new Vector2(900, 1360);
        var scroll = PopupsParts.ScrollView(panel, "Scroll View_select_base", new Vector2(0, -100), viewSize);
        // The body ends under the last row that has an address to open.
        var links = Settings.AppLinks.For(ctx.Scene.Services.Preferences, ctx.Scene.Services.Log);
        float bodyHeight = links.StorePages.Any(p => p != null) ? 1640 : links.PublisherSite != null ? 960 : 820;
        var bodySize = new Vector2(880, bodyHeight);
        var body = UiFactory.Image(scroll.Content!, "Image_body", Vector2.Zero, bodySize, new Color(0.16f, 0.17f, 0.22f, 1), SpriteShape.RoundedRectangle);
        body.GetComponent<Image>()!.CornerRadius = PopupsParts.PanelCornerRadius;
        float top = bodySize.Y / 2;

        var text = UiFactory.Label(body, "Text_body", new Vector2(0, top - 230), new Vector2(820, 400), LocalizedTexts.InformationBody.En, 32, TextAlign.Left);
        PopupsParts.Localize(text, LocalizedTexts.InformationBody);

        // The how-to and the privacy note are pages shipped with the app; the site and the store
        // buttons show only when an address is configured for them.
        LinkRow(body, "Text_howto", "Button_howto", top - 560, LocalizedTexts.InformationHowTo);
        LinkRow(body, "Text_privacy", "Button_privacy", top - 700, LocalizedTexts.InformationPrivacy);
        LinkRow(body, "Text_web", "Button_korvel", top - 840, LocalizedTexts.InformationWeb);

        var gamesCaption = UiFactory.Label(body, "Text_games", new Vector2(0, top - 970), new Vector2(820, 60), LocalizedTexts.InformationGames.En, 34, TextAlign.Left);
        PopupsParts.Localize(gamesCaption, LocalizedTexts.InformationGames);
        // The store buttons sit in their own strip ("Scroll View/Viewport/Content/Image_games").
        var strip = UiFactory.Node(body, "Scroll View", new Vector2(0, top - 1250));
        var stripContent = UiFactory.Node(UiFactory.Node(strip, "Viewport", Vector2.Zero), "Content", Vector2.Zero);
        var games = UiFactory.Image(stripContent, "Image_games", Vector2.Zero, new Vector2(840, 460), new Color(0.1f, 0.11f, 0.15f, 1), SpriteShape.RoundedRectangle);
        games.GetComponent<Image>()!.RaycastTarget = false;
        games.GetComponent<Image>()!.CornerRadius = PopupsParts.PanelCornerRadius;
        for (int i = 0; i < Settings.AppLinks.StorePageCount; i++)
        {
            string name = i == 0 ? "Button_game" : $"Button_game ({i})";
            var pos = new Vector2(-270 + (i % 3) * 270, i < 3 ? 110 : -110);
            // Labelled from the address when the popup starts.
            UiFactory.Button(games, name, pos, new Vector2(240, 190), "", new Color(0.3f, 0.33f, 0.42f, 1), 28);
        }

        ctx.GameManager.InformationPopupObject = root;
    }

    private static void LinkRow(GameObject body, string labelName, string buttonName, float y, LocalizedText caption)
    {
        var label = UiFactory.Label(body, labelName, new Vector2(-120, y), new Vector2(560, 90), caption.En, 36, TextAlign.Left);
        PopupsParts.Localize(label, caption);
        PopupsParts.LocalizedButton(label.GameObject, buttonName, new Vector2(380, 0), new Vector2(220, 100), LocalizedTexts.Open, PopupsParts.AccentColor, 36);
    }
}
