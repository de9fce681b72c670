/*
 * Creates scene objects with their components already set up, without attaching any handlers.
 * Everything starts at Node: Label adds a text to it and Image a picture, and Button, Slider,
 * Toggle and Popup build on Image. Controls and labels come back as components, ready for the
 * caller to wire or fill, while Node, Image and Popup return the object so that children can be
 * added.
 */
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.SceneContent;

/// <summary>
/// Small constructors for canvas content, so every region shares one look: dark blue-grey
/// surfaces, white labels, rounded controls, panels with a faint light rim.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.095f, 0.11f, 0.148f, 0.985f);
    public static readonly Color PanelRimColor = new(1, 1, 1, 0.08f);
    public const float PanelRimWidth = 2;
    /// <summary>The face of an ordinary button or toggle.</summary>
    public static readonly Color ButtonColor = new(0.19f, 0.225f, 0.3f, 1f);
    public static readonly Color TextColor = new(1, 1, 1, 1);
    public static readonly Color DimTextColor = new(0.62f, 0.67f, 0.76f, 1);
    public static readonly Color SliderTrackColor = new(0.26f, 0.3f, 0.38f, 1);

    /// <summary>
    /// The position is local to the parent, at depth 0, and the object joins the parent's scene.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, Vector2 pos)
    {
        var o = parent.Scene.Create(name, parent);
        o.LocalPosition = new Vector3(pos, 0);
        return o;
    }

    public static GameObject Image(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, SpriteShape shape = SpriteShape.Rectangle)
    {
        var o = Node(parent, name, pos);
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = color;
        img.Shape = shape;
        return o;
    }

    public static Text Label(GameObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize = 40, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Node(parent, name, pos);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.Size = size;
        t.FontSize = fontSize;
        t.Alignment = align;
        // A Color cannot be a constant default argument, so null stands for TextColor.
        t.Color = color ?? TextColor;
        return t;
    }

    /// <summary>A button with an image and a child label named "Text".</summary>
    public static Button Button(GameObject parent, string name, Vector2 pos, Vector2 size, string label, Color? color = null, float fontSize = 40)
    {
        var o = Image(parent, name, pos, size, color ?? ButtonColor, SpriteShape.RoundedRectangle);
        var b = o.AddComponent<Button>();
        // The label has the button's full size and Label's centred default, so the text sits
        // mid-face. The colour argument paints only the face; the text keeps TextColor.
        Label(o, "Text", Vector2.Zero, size, label, fontSize);
        return b;
    }

    /// <summary>
    /// Sets the range but no value, so the caller supplies the starting one.
    /// </summary>
    public static Slider Slider(GameObject parent, string name, Vector2 pos, float width, float min, float max, bool whole)
    {
        var o = Image(parent, name, pos, new Vector2(width, 48), SliderTrackColor, SpriteShape.RoundedRectangle);
        var s = o.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // Must equal the image's width above, so that the track matches what is drawn.
        s.TrackWidth = width;
        return s;
    }

    public static Toggle Toggle(GameObject parent, string name, Vector2 pos, Vector2 size, string label, ToggleGroup? group)
    {
        var o = Image(parent, name, pos, size, ButtonColor, SpriteShape.RoundedRectangle);
        var t = o.AddComponent<Toggle>();
        // With a null group the toggle belongs to no group. Its on/off state is left to the
        // caller.
        t.Group = group;
        Label(o, "Text", Vector2.Zero, size, label, 34).Bold = true;
        return t;
    }

    /// <summary>A popup: a full-screen dimming root (inactive) with a panel child named "Image_base", edge-on.</summary>
    public static GameObject Popup(GameObject canvas, string name, Vector2 panelPos, Vector2 panelSize)
    {
        // Alpha 0 makes the root fully transparent at first; the dimming appears only once
        // something raises it.
        var root = Image(canvas, name, Vector2.Zero, new Vector2(SceneBuilder.DesignWidth, SceneBuilder.DesignHeight), new Color(0, 0, 0, 0));
        var panel = Image(root, "Image_base", panelPos, panelSize, PanelColor, SpriteShape.RoundedRectangle);
        var image = panel.GetComponent<Image>()!;
        image.OutlineWidth = PanelRimWidth;
        image.OutlineColor = PanelRimColor;
        // A quarter turn about the vertical axis leaves the panel no visible width, so activating
        // the root is not enough: the panel must also be turned back to 0.
        panel.LocalEulerAngles = new Vector3(0, 90, 0);
        root.SetActive(false);
        // Callers get the root, not the panel; content belongs under its child "Image_base".
        return root;
    }
}
