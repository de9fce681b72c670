/*
 * Paints a canvas by walking its object tree depth first, so children land on top of their parent
 * and later siblings on top of earlier ones. Draw resets the per-pass state (time, view, clip
 * stack, labels already drawn, disabled depth) and starts DrawTree, which sends images to
 * DrawImage and texts to DrawLabel before it visits the children. DrawImage also gives sliders,
 * toggles and input fields their special looks. An input field paints its own label and records
 * it, so the walk must reach the field before that label. Pushes and pops of clips, and steps of
 * the disabled depth, have to stay paired around the recursion.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;
using Image = PulseDrill.Platform.Image;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Draws one canvas in hierarchy order: images (colour, shape or named sprite, fill, outline),
/// texts, and the looks of the widgets: dimmed non-interactable buttons, sliders and toggles that
/// are off (with their labels and icons), a pressed tint, the "on" mark of toggles, the thin track, fill and knob of
/// sliders, the text and caret of text fields. A scroll view clips its content to its own image's
/// rectangle.
/// </summary>
public sealed class CanvasRenderer
{
    /// <summary>
    /// Multiplied into a colour channel by channel: opaque white becomes 0.78 grey at half alpha.
    /// </summary>
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    public static readonly Color PressedTint = new(0.8f, 0.8f, 0.8f, 1f);
    public static readonly Color AccentColor = new(0.36f, 0.78f, 1f, 1f);
    /// <summary>Alpha kept by the labels and icons of a non-interactable button or slider.</summary>
    public const float DisabledContentAlpha = 0.42f;

    private readonly Shapes _shapes;
    private readonly Textures _textures;
    private readonly TextRenderer _text;
    private readonly PictureArea _area;
    /// <summary>
    /// Clip boxes in design pixels, each already cut down to the one beneath it, so the top alone
    /// is the area in force.
    /// </summary>
    private readonly Stack<Vector4> _clips = new();
    /// <summary>
    /// Labels painted by DrawField in this pass, which DrawTree must skip. They are compared by
    /// reference, so two labels with equal content stay distinct.
    /// </summary>
    private readonly HashSet<Text> _drawnByField = new(ReferenceEqualityComparer.Instance);
    private double _time;
    /// <summary>
    /// Kept for DrawField, which maps a label that sits on another object than the field.
    /// </summary>
    private ViewMapping _view;
    /// <summary>How many non-interactable buttons or sliders enclose the object being drawn.</summary>
    private int _disabledDepth;

    public CanvasRenderer(Shapes shapes, Textures textures, TextRenderer text, PictureArea area)
    {
        _shapes = shapes;
        _textures = textures;
        _text = text;
        _area = area;
    }

    /// <summary>
    /// Running totals that Draw does not reset. A slider counts as one image, and text painted by
    /// an input field is not counted.
    /// </summary>
    public int Images, Texts;

    /// <summary>Draws a canvas; with <paramref name="clip"/> (design pixels) nothing outside it is drawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(GameObject canvasRoot, in ViewMapping view, double time, Vector4? clip = null)
    {
        _time = time;
        _view = view;
        _clips.Clear();
        _drawnByField.Clear();
        _disabledDepth = 0;
        // Pushed first, so that every scroll view's clip is intersected with it.
        if (clip is { } box) PushClip(box, view);
        DrawTree(canvasRoot, view);
        // DrawTree pops whatever it pushed, so only the caller's clip can be left here.
        if (_clips.Count > 0) _area.Unclip();
        _clips.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawTree(GameObject o, in ViewMapping view)
    {
        // An inactive or destroyed object hides its whole subtree, while a disabled component
        // further down skips only itself.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Affine2 t = default;
        bool haveMap = false;
        Image? image = null;
        var comps = o.Components;
        var own = o.GetComponent<Selectable>();
        // A toggle that is on but cannot be pressed is the current choice, not a disabled one.
        bool disabled = own != null && !own.Interactable && (own is Button or Slider || own is Toggle { IsOn: false });
        // Raised before the object's own components are drawn, so a text on the button itself
        // fades as well as those in its children.
        if (disabled) _disabledDepth++;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is Image img)
            {
                image = img;
                if (!haveMap) { t = view.Of(o); haveMap = true; }
                DrawImage(o, img, t);
            }
            else if (c is Text label && !_drawnByField.Contains(label))
            {
                if (!haveMap) { t = view.Of(o); haveMap = true; }
                if (IsHiddenPlaceholder(o)) continue;
                DrawLabel(label, label.Value, t, -1, _disabledDepth > 0 && !label.KeepsStrengthWhenDisabled ? DisabledContentAlpha : 1f);
            }
        }

        // Clips the children only, after the scroll view's own image is drawn. Without an enabled
        // image there is no rectangle to clip to, and the children are drawn unclipped. The box is
        // axis-aligned, so a rotated view clips to its bounding box.
        var scroll = o.GetComponent<ScrollRect>();
        bool clipped = false;
        if (scroll != null && scroll.Enabled && image != null)
        {
            var box = t.Bounds(image.Size.X / 2, image.Size.Y / 2);
            PushClip(box, view);
            clipped = true;
        }
        for (int i = 0; i < o.ChildCount; i++) DrawTree(o.GetChild(i), view);
        if (clipped) PopClip(view);
        if (disabled) _disabledDepth--;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawImage(GameObject o, Image img, in Affine2 t)
    {
        var color = img.Color;
        var selectable = o.GetComponent<Selectable>();
        // A non-interactable slider matches no branch of this chain; DrawSliderLook dims it, so
        // the tint is applied once.
        if (selectable is Button button)
        {
            if (!button.Interactable) color = Multiply(color, DisabledTint);
            else if (button.IsPressed) color = Multiply(color, PressedTint);
        }
        else if (selectable == null && _disabledDepth > 0)
        {
            // Icons and marks inside a disabled button fade with its label.
            color = color with { A = color.A * DisabledContentAlpha };
        }
        else if (selectable is Toggle { Interactable: false, IsOn: false })
        {
            color = Multiply(color, DisabledTint);
        }
        else if (selectable != null && selectable.Interactable && selectable.IsPressed && selectable is not Slider)
        {
            color = Multiply(color, PressedTint);
        }
        // A map that flattens the image to almost no area would show nothing.
        if (MathF.Abs(t.Determinant) < 1e-4f) return;
        float hw = img.Size.X / 2, hh = img.Size.Y / 2;
        var box = t.Bounds(hw, hh);
        // Drops images wholly left of or above the picture. On the other two sides only boxes
        // starting beyond 100000 pixels are dropped, not those just outside the picture.
        if (box.Z < 0 || box.X > 1e5f || box.W < 0 || box.Y > 1e5f) return;

        var fill = img.Fill == FillMethod.None ? FillSpec.Full : new FillSpec(img.Fill, img.FillAmount, img.FillClockwise);
        var tex = _textures.Get(img.SpriteName);
        if (selectable is Slider slider)
        {
            // A slider draws as a thin track across its image (which stays the touch area).
            DrawSliderLook(slider, img, t, color);
            return;
        }
        if (color.A > 0)
        {
            // A sprite is drawn on a plain rectangle, whatever the image's shape and corner
            // radius.
            if (tex != null) _shapes.Draw(SpriteShape.Rectangle, hw, hh, 0, 0, fill, t, color, tex);
            else _shapes.Draw(img.Shape, hw, hh, img.CornerRadius, img.Shape == SpriteShape.Ring ? img.OutlineWidth : 0, fill, t, color);
            Images++;
        }
        // A ring already used its outline width as the thickness of its band, so it gets no second
        // outline. Other shapes are outlined even when their fill is fully transparent.
        if (img.OutlineWidth > 0 && img.Shape != SpriteShape.Ring)
            _shapes.Outline(img.Shape, hw, hh, img.CornerRadius, img.OutlineWidth, t, img.OutlineColor);

        switch (selectable)
        {
            case Toggle toggle when toggle.IsOn:
                // The mark is 8% of the shorter half side but at least 5: a half side of 50 gives
                // 4, raised to 5, and one of 100 gives 8.
                _shapes.Outline(img.Shape, hw, hh, img.CornerRadius, MathF.Max(5f, MathF.Min(hw, hh) * 0.08f), t, AccentColor);
                break;
            case InputField field:
                DrawField(o, field, img, t);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawSliderLook(Slider slider, Image track, in Affine2 t, Color trackColor)
    {
        float hh = track.Size.Y / 2;
        float width = slider.TrackWidth > 0 ? slider.TrackWidth : track.Size.X;
        float v = Math.Clamp(slider.NormalizedValue, 0, 1);
        // The track is centred on the origin: with width 400 and value 0.25 the knob sits at -200
        // + 100 = -100.
        float knobX = -width / 2 + v * width;
        float barH = MathF.Max(3f, hh * 0.2f);
        bool live = slider.Interactable;
        if (!live) trackColor = Multiply(trackColor, DisabledTint);
        _shapes.Draw(SpriteShape.RoundedRectangle, width / 2, barH, 0.5f, 0, FillSpec.Full, t, trackColor);
        var fillColor = live ? AccentColor : Multiply(AccentColor, DisabledTint);
        if (v > 0)
        {
            // Half the length of the filled part. For the knob at -100 on a track of 400 it is 50,
            // and the bar centred at -150 runs from -200 to the knob.
            float w = (knobX + width / 2) / 2;
            _shapes.Draw(SpriteShape.RoundedRectangle, w, barH, 0.5f, 0, FillSpec.Full, t.Then(-width / 2 + w, 0), fillColor);
        }
        float r = hh * 0.78f;
        var knob = t.Then(knobX, 0);
        // Local y points up, so the offset of -2 lets the shadow, 3 units larger in radius, show
        // below the knob.
        _shapes.Draw(SpriteShape.Circle, r + 3, r + 3, 0, 0, FillSpec.Full, knob.Then(0, -2), new Color(0, 0, 0, live ? 0.3f : 0.15f));
        _shapes.Draw(SpriteShape.Circle, r, r, 0, 0, FillSpec.Full, knob, new Color(0.96f, 0.97f, 1f, live ? 1f : 0.45f));
        _shapes.Draw(SpriteShape.Circle, r * 0.32f, r * 0.32f, 0, 0, FillSpec.Full, knob, live ? fillColor : new Color(0.6f, 0.62f, 0.68f, 0.5f));
        Images++;
    }

    /// <summary>
    /// Prefers a text on the field's own object, then one on the child named "Text". Null makes
    /// DrawField use its default style.
    /// </summary>
    private static Text? FieldLabel(GameObject o)
    {
        var own = o.GetComponent<Text>();
        if (own != null) return own;
        var child = o.FindChild("Text");
        return child?.GetComponent<Text>();
    }

    /// <summary>
    /// True only while the parent field holds text; over an empty field the placeholder is drawn
    /// like any other label.
    /// </summary>
    private static bool IsHiddenPlaceholder(GameObject o) =>
        o.Name == "Placeholder" && o.Parent?.GetComponent<InputField>() is { } f && f.Text.Length > 0;

    /// <summary>
    /// Scratch list reused by every field; it holds the character advances only between measuring
    /// and choosing the visible window.
    /// </summary>
    private readonly List<float> _advances = new(256);

    private void DrawField(GameObject o, InputField field, Image img, in Affine2 t)
    {
        var label = FieldLabel(o);
        Affine2 lt = t;
        float fontSize = 40;
        // Used when there is no label: an image of 400 x 80 leaves 368 x 72 for the text.
        var size = img.Size - new Vector2(32, 8);
        Color color = new(0.1f, 0.1f, 0.12f, 1);
        var align = TextAlign.Left;
        bool bold = false;
        if (label != null)
        {
            _drawnByField.Add(label);
            lt = label.GameObject == o ? t : _view.Of(label.GameObject);
            fontSize = label.FontSize;
            size = label.Size;
            color = label.Color;
            align = label.Alignment;
            bold = label.Bold;
        }
        bool focused = field.IsFocused;
        // One line: the part of the text around the caret that fits the field.
        string text = field.Text;
        int caretIndex = field.Caret;
        _text.CharAdvances(text, fontSize, _advances);
        var (first, count) = OneLineScroll.Window(field.ScrollFirst, caretIndex, _advances, size.X);
        // Stored back on the field so the next frame starts from the same scroll position.
        field.ScrollFirst = first;
        if (first > 0 || count < text.Length)
        {
            text = text.Substring(first, count);
            // The caret index must count from the start of the visible part: caret 12 with first 5
            // becomes 7.
            caretIndex -= first;
        }
        var caret = _text.Draw(text, fontSize, align, size, color, bold, lt, focused ? caretIndex : -1, wrap: false);
        // Whole blink periods elapsed: the caret shows during even ones and hides during odd ones.
        if (focused && ((long)(_time / InputField.CaretBlinkSeconds) & 1) == 0)
        {
            // Half the caret's height, so a font size of 40 gives a bar 44 tall.
            float h = fontSize * 0.55f;
            _shapes.Draw(SpriteShape.Rectangle, 1.5f, h, 0, 0, FillSpec.Full, lt.Then(caret.X + 2, caret.Y), color);
        }
        if (focused) _shapes.Outline(img.Shape, img.Size.X / 2, img.Size.Y / 2, img.CornerRadius, 4, t, AccentColor);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawLabel(Text label, string value, in Affine2 t, int caret, float alpha = 1f)
    {
        if (label.Color.A <= 0 || value.Length == 0) return;
        if (MathF.Abs(t.Determinant) < 1e-4f) return;
        var color = alpha < 1f ? label.Color with { A = label.Color.A * alpha } : label.Color;
        _text.Draw(value, label.FontSize, label.Alignment, label.Size, color, label.Bold, t, caret);
        Texts++;
    }

    private void PushClip(Vector4 box, in ViewMapping view)
    {
        // Intersecting keeps a nested view from drawing outside its parent: (0, 0, 500, 500) with
        // (400, 100, 900, 300) leaves (400, 100, 500, 300).
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            box = new Vector4(MathF.Max(box.X, p.X), MathF.Max(box.Y, p.Y), MathF.Min(box.Z, p.Z), MathF.Min(box.W, p.W));
        }
        _clips.Push(box);
        Apply(box, view);
    }

    private void PopClip(in ViewMapping view)
    {
        // Brings back the enclosing clip, or lifts clipping once the stack is empty.
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek(), view);
        else _area.Unclip();
    }

    private void Apply(Vector4 box, in ViewMapping view)
    {
        // Rounds outwards so partly covered edge pixels stay: 10.4 to 20.2 becomes 10 to 21. Boxes
        // that do not intersect have their maximum below their minimum, which the final Max turns
        // into a size of zero.
        int x0 = (int)MathF.Floor(Math.Clamp(box.X, 0, view.Width)), y0 = (int)MathF.Floor(Math.Clamp(box.Y, 0, view.Height));
        int x1 = (int)MathF.Ceiling(Math.Clamp(box.Z, 0, view.Width)), y1 = (int)MathF.Ceiling(Math.Clamp(box.W, 0, view.Height));
        _area.Clip(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
