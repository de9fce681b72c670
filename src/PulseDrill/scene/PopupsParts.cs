using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

/// <summary>Pieces the popups share: localised labels, titles, close buttons, scroll views.</summary>
internal static class PopupsParts
{
    public static readonly Color TitleColor = new(1, 1, 1, 1);
    /// <summary>Buttons that go ahead (open, enter, how-to): a deep cyan that keeps white labels legible.</summary>
    public static readonly Color AccentColor = new(0.12f, 0.46f, 0.76f, 1);
    public static readonly Color RowColor = new(0.15f, 0.17f, 0.225f, 1);
    public static readonly Color CloseColor = new(0.22f, 0.25f, 0.32f, 1);
    public static readonly Color WellColor = new(0.06f, 0.07f, 0.095f, 1);
    public static readonly Color FieldColor = new(1, 1, 1, 1);
    public static readonly Color ErrorColor = new(0.9f, 0.15f, 0.15f, 1);
    /// <summary>Text that says what is wrong, on a dark panel.</summary>
    public static readonly Color ErrorTextColor = new(1f, 0.62f, 0.6f, 1);

    /// <summary>Corner rounding of the popups' panels (a fraction of the shorter half side).</summary>
    public const float PanelCornerRadius = 0.07f;

    /// <summary>A popup (dimming root, panel "Image_base" edge-on, inactive) with the popups' panel look.</summary>
    public static GameObject Popup(GameObject canvas, string name, Vector2 panelPos, Vector2 panelSize)
    {
        var root = UiFactory.Popup(canvas, name, panelPos, panelSize);
        root.FindChild("Image_base")!.GetComponent<Image>()!.CornerRadius = PanelCornerRadius;
        return root;
    }

    /// <summary>
    /// A popup over the screen dimmed further, centred, with its component <typeparamref name="T"/>
    /// on the root, its title and its close button.
    /// </summary>
    public static T DimmedPopup<T>(GameObject canvas, string name, Vector2 panelSize, LocalizedText title, out GameObject panel, out Button close) where T : Component, new()
    {
        var root = Popup(canvas, name, Vector2.Zero, panelSize);
        root.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.55f);
        panel = root.FindChild("Image_base")!;
        var popup = root.AddComponent<T>();
        Title(panel, panelSize, title);
        close = CloseButton(panel, panelSize);
        return popup;
    }

    /// <summary>Gives a label its English and Japanese texts and shows the one of the system language.</summary>
    public static LocalizeUITextArea Localize(Text label, LocalizedText text)
    {
        var area = label.GameObject.AddComponent<LocalizeUITextArea>();
        area.Set(text);
        area.Apply();
        return area;
    }

    public static Text Title(GameObject panel, Vector2 panelSize, LocalizedText text, float fontSize = 52)
    {
        var label = UiFactory.Label(panel, "Text_title", new Vector2(0, panelSize.Y / 2 - 72), new Vector2(panelSize.X - 240, 90), text.En, fontSize, color: TitleColor);
        label.Bold = true;
        Localize(label, text);
        return label;
    }

    public static Button LocalizedButton(GameObject parent, string name, Vector2 pos, Vector2 size, LocalizedText text, Color? color = null, float fontSize = 40)
    {
        var b = UiFactory.Button(parent, name, pos, size, text.En, color, fontSize);
        Localize(b.GameObject.FindChild("Text")!.GetComponent<Text>()!, text);
        return b;
    }

    /// <summary>The round "×" button in the panel's top right corner, named "Button_X".</summary>
    public static Button CloseButton(GameObject panel, Vector2 panelSize)
    {
        var b = UiFactory.Button(panel, "Button_X", new Vector2(panelSize.X / 2 - 70, panelSize.Y / 2 - 70), new Vector2(96, 96), "×", CloseColor, 56);
        b.GameObject.GetComponent<Image>()!.Shape = SpriteShape.Circle;
        return b;
    }

    /// <summary>
    /// A vertical scroll view: the viewport image (clipping the content and catching the wheel), a
    /// "Viewport" node and the content object, placed so that the top of the content meets the top
    /// of the viewport. Returns the scroll view; its content is <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, string name, Vector2 pos, Vector2 size, GameObject? content = null, string contentName = "Content")
    {
        var view = UiFactory.Image(parent, name, pos, size, WellColor, SpriteShape.Rectangle);
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = UiFactory.Node(view, "Viewport", Vector2.Zero);
        if (content == null)
        {
            content = UiFactory.Node(viewport, contentName, Vector2.Zero);
        }
        else
        {
            content.SetParent(viewport, false);
        }
        if (content.GetComponent<VerticalLayout>() == null) content.AddComponent<VerticalLayout>();
        content.LocalPosition = new Vector3(0, size.Y / 2, 0);
        content.LocalEulerAngles = Vector3.Zero;
        content.LocalScale = Vector3.One;
        scroll.Content = content;
        return scroll;
    }
}
