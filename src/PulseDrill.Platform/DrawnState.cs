using System.Numerics;
using System.Runtime.CompilerServices;

namespace PulseDrill.Platform;

/// <summary>
/// A 64-bit digest of everything the picture is drawn from: the screen size, and for every object
/// that is active in the hierarchy, in hierarchy order, its local transform and the fields its
/// enabled drawing components and widgets are drawn with (sprites, cubes, lines, particles, images,
/// texts, the light, canvases, the camera; pressed, interactable, on, value, text, caret and focus of
/// widgets, and the caret's blink phase). Two scenes with the same digest draw the same picture
/// (up to a 64-bit collision), so a host can leave an unchanged picture on the screen. What is
/// inactive or disabled is left out, so hidden changes cost no redraw. Walks by index and allocates
/// nothing.
/// </summary>
public static class DrawnState
{
    public static ulong Of(Scene scene)
    {
        var h = new Digest(0x51_7C_C1_B7_27_22_0A_95UL);
        h.Add(scene.Services.Screen.Size);
        var roots = scene.Roots;
        h.Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref h, scene.Time);
        return h.Value;
    }

    private static void Walk(GameObject o, ref Digest h, double time)
    {
        bool shown = o.ActiveSelf && !o.IsDestroyed;
        h.Add(shown);
        if (!shown) return;
        h.Add(o.LocalPosition);
        h.Add(o.LocalRotation);
        h.Add(o.LocalScale);
        var comps = o.Components;
        h.Add(comps.Count);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            h.Add(c.Enabled);
            if (c.Enabled) Add(c, ref h, time);
        }
        int n = o.ChildCount;
        h.Add(n);
        for (int i = 0; i < n; i++) Walk(o.GetChild(i), ref h, time);
    }

    private static void Add(Component c, ref Digest h, double time)
    {
        switch (c)
        {
            case SpriteRenderer s:
                h.Add(1); h.Add(s.Color); h.Add(s.SortingOrder); h.Add(s.SpriteName); h.Add((int)s.Shape); h.Add(s.Size);
                break;
            case Image img:
                h.Add(2); h.Add(img.Color); h.Add(img.SpriteName); h.Add((int)img.Shape); h.Add(img.Size);
                h.Add((int)img.Fill); h.Add(img.FillAmount); h.Add(img.FillClockwise); h.Add(img.CornerRadius);
                h.Add(img.OutlineWidth); h.Add(img.OutlineColor);
                break;
            case Text t:
                h.Add(3); h.Add(t.Value); h.Add(t.Color); h.Add(t.FontSize); h.Add((int)t.Alignment); h.Add(t.Size); h.Add(t.Bold);
                break;
            case CubeRenderer cube:
                h.Add(4); h.Add(cube.Color); h.Add(cube.Size); h.Add(cube.Wireframe);
                break;
            case LineRenderer l:
                h.Add(5); h.Add(l.Width); h.Add(l.Color); h.Add(l.SortingOrder); h.Add(l.PositionCount);
                for (int i = 0; i < l.Points.Length; i++) h.Add(l.Points[i]);
                break;
            case ParticleEmitter p:
                h.Add(6); h.Add(p.StartSize); h.Add(p.EndSize); h.Add(p.StartColor); h.Add(p.EndColor); h.Add(p.SortingOrder);
                var particles = p.Particles;
                h.Add(particles.Length);
                for (int i = 0; i < particles.Length; i++) { h.Add(particles[i].Position); h.Add(particles[i].Age); h.Add(particles[i].Life); }
                break;
            case Light light:
                h.Add(7); h.Add(light.Color);
                break;
            case Canvas canvas:
                h.Add(8); h.Add(canvas.SortOrder);
                break;
            case Camera cam:
                h.Add(9); h.Add(cam.OrthographicSize); h.Add(cam.Background); h.Add(cam.Viewport); h.Add(cam.Greyscale);
                break;
            case Selectable sel:
                h.Add(10); h.Add(sel.Interactable); h.Add(sel.IsPressed);
                switch (sel)
                {
                    case Toggle toggle:
                        h.Add(toggle.IsOn);
                        break;
                    case Slider slider:
                        h.Add(slider.NormalizedValue); h.Add(slider.TrackWidth);
                        break;
                    case InputField field:
                        h.Add(field.Text); h.Add(field.Caret); h.Add(field.ScrollFirst);
                        bool focused = field.IsFocused;
                        h.Add(focused);
                        if (focused) h.Add((int)(time / InputField.CaretBlinkSeconds));
                        break;
                }
                break;
        }
    }

    /// <summary>Multiply-rotate mixing of 64-bit words: cheap, and every bit of a word reaches the whole state.</summary>
    private struct Digest
    {
        private const ulong K1 = 0x9E37_79B9_7F4A_7C15UL, K2 = 0xC2B2_AE3D_27D4_EB4FUL;
        private ulong _h;

        public Digest(ulong seed) => _h = seed;

        public readonly ulong Value
        {
            get
            {
                ulong h = _h;
                h ^= h >> 33;
                h *= K2;
                h ^= h >> 29;
                return h;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(ulong v) => _h = BitOperations.RotateLeft(_h ^ (v * K1), 31) * K2;

        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(bool v) => Add(v ? 0x5AUL : 0xA5UL);
        public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
        public void Add(Vector2 v) => Add((ulong)BitConverter.SingleToUInt32Bits(v.X) << 32 | BitConverter.SingleToUInt32Bits(v.Y));
        public void Add(Vector3 v) { Add(new Vector2(v.X, v.Y)); Add(v.Z); }
        public void Add(Vector4 v) { Add(new Vector2(v.X, v.Y)); Add(new Vector2(v.Z, v.W)); }
        public void Add(Quaternion q) { Add(new Vector2(q.X, q.Y)); Add(new Vector2(q.Z, q.W)); }
        public void Add(Color c) { Add(new Vector2(c.R, c.G)); Add(new Vector2(c.B, c.A)); }

        public void Add(string s)
        {
            Add(s.Length);
            int i = 0;
            for (; i + 4 <= s.Length; i += 4)
                Add((ulong)s[i] | (ulong)s[i + 1] << 16 | (ulong)s[i + 2] << 32 | (ulong)s[i + 3] << 48);
            ulong rest = 0;
            for (int shift = 0; i < s.Length; i++, shift += 16) rest |= (ulong)s[i] << shift;
            Add(rest);
        }
    }
}
