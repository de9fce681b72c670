using System.Numerics;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Presentation;

/// <summary>
/// The contrast of every label shown on the canvases with what is drawn behind it, in the
/// renderer's order and with its tints for controls that cannot be pressed, by the relative
/// luminance of WCAG 2 (4.5 : 1 for text). Behind a label over the play view (the world and the
/// skin's pictures, drawn between the back canvas and the main one) anything from black to white
/// may show: such a label needs a backing that holds for both.
/// </summary>
internal static class LabelContrast
{
    public const double Minimum = 4.5;
    /// <summary>The smallest font size, in design units (1080 wide), of a label: 12 pixels in a 540 × 960 window.</summary>
    public const float MinimumFontSize = 24;

    public readonly record struct Pair(string Path, string Text, float FontSize, Color Ink, Color Back, double Ratio)
    {
        public override string ToString() => $"{Path} '{Text}' {FontSize:0}: {Ratio:0.00}:1 ({Hex(Ink)} on {Hex(Back)})";
    }

    public static string Hex(Color c) => $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";
    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    public static double Luminance(Color c)
    {
        static double Lin(float v)
        {
            double s = Math.Clamp(v, 0, 1);
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    private static readonly Color Black = new(0, 0, 0, 1), White = new(1, 1, 1, 1);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private readonly record struct Box(Vector2 Centre, Vector2 Half)
    {
        public bool Contains(Vector2 p)
        {
            var d = Vector2.Abs(p - Centre);
            return d.X <= Half.X && d.Y <= Half.Y;
        }

        public static readonly Box Everywhere = new(Vector2.Zero, new Vector2(1e9f, 1e9f));
    }

    /// <summary>Something drawn: an image (a colour, or none for a picture), or the play view when <see cref="Image"/> is null; <see cref="Clip"/> is where it can show.</summary>
    private sealed record Layer(Box Area, Box Clip, Color? Color, bool PlayView);

    private sealed record Label(GameObject Object, Text Text, Color Ink, Vector2[] Points, Box Clip, int DrawnBefore);

    /// <summary>
    /// Every shown label with a known backdrop, with its contrast at the worst of a few points along
    /// its text. A label that something drawn later covers (a popup's dimming or panel) is not read
    /// there and is left out, as is one outside the scroll view that clips it.
    /// </summary>
    public static List<Pair> Measure(Scene scene)
    {
        var layers = new List<Layer>();
        var labels = new List<Label>();
        var canvases = scene.RootList.Where(r => r.ActiveSelf && r.GetComponent<Canvas>() != null)
            .OrderBy(r => r.GetComponent<Canvas>()!.SortOrder).ToList();
        bool worldDrawn = false;
        foreach (var canvas in canvases)
        {
            if (!worldDrawn && canvas.GetComponent<Canvas>()!.SortOrder > 0)
            {
                layers.Add(new Layer(Box.Everywhere, Box.Everywhere, null, PlayView: true));
                worldDrawn = true;
            }
            Walk(canvas, canvas, 0, Box.Everywhere, layers, labels);
        }

        var pairs = new List<Pair>();
        foreach (var label in labels)
        {
            var shown = label.Points.Where(label.Clip.Contains).ToArray();
            if (shown.Length == 0 || Covered(layers, label, shown)) continue;
            double worst = double.MaxValue;
            Color worstBack = default;
            foreach (var p in shown)
                foreach (var under in new[] { Black, White })
                {
                    var back = BackdropAt(layers, label.DrawnBefore, p, under);
                    double r = Ratio(Over(label.Ink, back), back);
                    if (r < worst) { worst = r; worstBack = back; }
                }
            if (label.Ink.A > 0.05f)
                pairs.Add(new Pair(label.Object.Path, label.Text.Value.Replace("\n", " "), label.Text.FontSize * Scale(Canvas(label.Object), label.Object),
                    Over(label.Ink, worstBack), worstBack, worst));
        }
        return pairs;
    }

    private static GameObject Canvas(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static bool Covered(List<Layer> layers, Label label, Vector2[] points)
    {
        for (int i = label.DrawnBefore; i < layers.Count; i++)
        {
            var l = layers[i];
            if (l.PlayView || l.Color is not Color c || c.A < 0.5f) continue;
            if (points.Any(p => l.Area.Contains(p) && l.Clip.Contains(p))) return true;
        }
        return false;
    }

    private static void Walk(GameObject canvas, GameObject o, int disabledDepth, Box clip, List<Layer> layers, List<Label> labels)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var own = o.GetComponent<Selectable>();
        bool disabled = own != null && !own.Interactable && (own is Button or Slider || own is Toggle { IsOn: false });
        if (disabled) disabledDepth++;
        var image = o.GetComponent<Image>();
        Box? area = image != null ? new Box(Local(canvas, o), image.Size * Scale2(canvas, o) / 2) : null;
        if (image != null && image.Enabled && LayerColor(image, own, disabledDepth) is var (drawn, color) && drawn)
            layers.Add(new Layer(area!.Value, clip, color, PlayView: false));
        var text = o.GetComponent<Text>();
        if (text != null && text.Enabled && !string.IsNullOrWhiteSpace(text.Value) && !IsEmptyPlaceholder(o))
        {
            // The greyed label of a control that cannot be pressed is not text to read (WCAG leaves
            // inactive controls out); a line that says why it cannot be pressed is.
            if (disabledDepth > 0 && !text.KeepsStrengthWhenDisabled) goto children;
            float alpha = 1f;
            labels.Add(new Label(o, text, text.Color with { A = text.Color.A * alpha }, SamplePoints(canvas, o, text).ToArray(), clip, layers.Count));
        }
    children:
        var scroll = o.GetComponent<ScrollRect>();
        if (scroll != null && scroll.Enabled && area is Box view) clip = view;
        for (int i = 0; i < o.ChildCount; i++) Walk(canvas, o.GetChild(i), disabledDepth, clip, layers, labels);
    }

    private static bool IsEmptyPlaceholder(GameObject o) =>
        o.Name == "Placeholder" && o.Parent?.GetComponent<InputField>() is { } f && f.Text.Length > 0;

    private static float Scale(GameObject canvas, GameObject o) => o.LossyScale.Y / canvas.LossyScale.Y;

    private static Vector2 Scale2(GameObject canvas, GameObject o) =>
        new(MathF.Abs(o.LossyScale.X / canvas.LossyScale.X), MathF.Abs(o.LossyScale.Y / canvas.LossyScale.Y));

    private static Vector2 Local(GameObject canvas, GameObject o)
    {
        var p = canvas.InverseTransformPoint(o.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether the image is drawn as a surface, and its colour as drawn (null for a picture, whose colours are not known here).</summary>
    private static (bool Drawn, Color? Color) LayerColor(Image image, Selectable? own, int disabledDepth)
    {
        // Outlines and partial fills say nothing certain about the colour behind a label.
        if (image.Shape == SpriteShape.Ring || (image.Fill != FillMethod.None && image.FillAmount < 1)) return (false, null);
        var color = image.Color;
        if (own is Button { Interactable: false } || own is Toggle { Interactable: false, IsOn: false }) color = Multiply(color, CanvasRenderer.DisabledTint);
        else if (own == null && disabledDepth > 0) color = color with { A = color.A * CanvasRenderer.DisabledContentAlpha };
        if (color.A < 0.01f) return (false, null);
        return (true, image.SpriteName.Length > 0 ? null : color);
    }

    /// <summary>
    /// The backdrop at a point: the layers drawn before the label composited from the back. Over the
    /// play view or a picture, whose colours can be anything, the worse of black and white under the
    /// layers above it is taken (both come back when <paramref name="under"/> is given).
    /// </summary>
    private static Color BackdropAt(List<Layer> layers, int count, Vector2 p, Color under)
    {
        var back = under;
        for (int i = 0; i < count; i++)
        {
            var layer = layers[i];
            if (layer.PlayView) { back = under; continue; }
            if (!layer.Area.Contains(p) || !layer.Clip.Contains(p)) continue;
            if (layer.Color is not Color c) { back = under; continue; }
            back = c.A >= 0.999f ? c with { A = 1 } : Over(c, back);
        }
        return back;
    }

    /// <summary>The text's start, middle and end, by a rough width of its characters.</summary>
    private static IEnumerable<Vector2> SamplePoints(GameObject canvas, GameObject o, Text text)
    {
        var c = Local(canvas, o);
        float scale = Scale(canvas, o);
        string longest = text.Value.Split('\n').OrderByDescending(l => l.Length).First();
        float width = Math.Min(text.Size.X, longest.Sum(ch => ch > 0x2E80 ? 1f : 0.55f) * text.FontSize) * scale;
        float boxHalf = text.Size.X * scale / 2;
        float left = text.Alignment switch
        {
            TextAlign.Left => c.X - boxHalf,
            TextAlign.Right => c.X + boxHalf - width,
            _ => c.X - width / 2,
        };
        yield return new Vector2(left + width * 0.1f, c.Y);
        yield return new Vector2(left + width * 0.5f, c.Y);
        yield return new Vector2(left + width * 0.9f, c.Y);
    }
}
