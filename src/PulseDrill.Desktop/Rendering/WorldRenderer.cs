using System.Numerics;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Draws the world roots (every root without a canvas): sprites, lines and particles by sorting
/// order (then hierarchy order), cubes at order 0 among them. Only what lies inside the view is sent.
/// </summary>
public sealed class WorldRenderer
{
    private readonly Shapes _shapes;
    private readonly Textures _textures;
    private readonly CubeRenderer3D _cubes;
    private readonly List<Item> _items = new(4096);
    private readonly List<CubeRenderer> _cubeRun = new();
    private int _sequence;

    private readonly struct Item
    {
        public readonly int Order;
        public readonly int Sequence;
        public readonly Component Renderer;
        public Item(int order, int sequence, Component renderer) { Order = order; Sequence = sequence; Renderer = renderer; }
    }

    public WorldRenderer(Shapes shapes, Textures textures, CubeRenderer3D cubes)
    {
        _shapes = shapes;
        _textures = textures;
        _cubes = cubes;
    }

    /// <summary>Sprites drawn and skipped as off screen in the last frame.</summary>
    public int Drawn, Culled;

    public void Draw(IEnumerable<GameObject> roots, in ViewMapping view, Color light)
    {
        _items.Clear();
        _sequence = 0;
        Drawn = Culled = 0;
        foreach (var root in roots) Collect(root, view);
        _items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        for (int i = 0; i < _items.Count; i++)
        {
            var c = _items[i].Renderer;
            switch (c)
            {
                case SpriteRenderer s:
                    DrawSprite(s, view);
                    break;
                case LineRenderer l:
                    DrawLine(l, view);
                    break;
                case ParticleEmitter p:
                    DrawParticles(p, view);
                    break;
                case CubeRenderer:
                    _cubeRun.Clear();
                    while (i < _items.Count && _items[i].Renderer is CubeRenderer cr)
                    {
                        _cubeRun.Add(cr);
                        i++;
                    }
                    i--;
                    _cubes.Draw(_cubeRun, view, light);
                    break;
            }
        }
    }

    private void Collect(GameObject o, in ViewMapping view)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case SpriteRenderer s:
                    if (s.Color.A <= 0) break;
                    if (!InView(o, s.Size, view)) { Culled++; break; }
                    _items.Add(new Item(s.SortingOrder, _sequence++, s));
                    break;
                case LineRenderer l:
                    if (l.Color.A > 0) _items.Add(new Item(l.SortingOrder, _sequence++, l));
                    break;
                case ParticleEmitter p:
                    if (p.Particles.Length > 0) _items.Add(new Item(p.SortingOrder, _sequence++, p));
                    break;
                case CubeRenderer cube:
                    if (cube.Color.A > 0) _items.Add(new Item(0, _sequence++, cube));
                    break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), view);
    }

    private static bool InView(GameObject o, Vector2 size, in ViewMapping view)
    {
        var t = view.Of(o);
        return view.Visible(t.Bounds(size.X / 2, size.Y / 2));
    }

    private void DrawSprite(SpriteRenderer s, in ViewMapping view)
    {
        var t = view.Of(s.GameObject);
        if (MathF.Abs(t.Determinant) < 1e-6f) return;
        float hw = s.Size.X / 2, hh = s.Size.Y / 2;
        var tex = _textures.Get(s.SpriteName);
        if (tex != null) _shapes.Draw(SpriteShape.Rectangle, hw, hh, 0, 0, FillSpec.Full, t, s.Color, tex);
        else _shapes.Draw(s.Shape, hw, hh, 0.25f, 0, FillSpec.Full, t, s.Color);
        Drawn++;
    }

    private void DrawLine(LineRenderer l, in ViewMapping view)
    {
        if (l.Points.Length < 2) return;
        var m = l.GameObject.LocalToWorld;
        var a = view.WorldToDesign(Vector3.Transform(l.Points[0], m));
        var b = view.WorldToDesign(Vector3.Transform(l.Points[1], m));
        var box = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        if (!view.Visible(box)) return;
        _shapes.Line(a, b, l.Width * view.PixelsPerUnit, l.Color);
    }

    private void DrawParticles(ParticleEmitter p, in ViewMapping view)
    {
        var ps = p.Particles;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var q = ref ps[i];
            float k = q.Life > 0 ? Math.Clamp(q.Age / q.Life, 0, 1) : 1;
            float size = (p.StartSize + (p.EndSize - p.StartSize) * k) * view.PixelsPerUnit;
            var c = Lerp(p.StartColor, p.EndColor, k);
            if (c.A <= 0 || size <= 0.2f) continue;
            var at = view.WorldToDesign(q.Position);
            float h = size / 2;
            if (!view.Visible(new Vector4(at.X - h, at.Y - h, at.X + h, at.Y + h))) continue;
            var t = new Affine2(h, 0, at.X, 0, -h, at.Y);
            _shapes.Draw(SpriteShape.Circle, 1, 1, 0, 0, FillSpec.Full, t, c);
        }
    }

    private static Color Lerp(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
}
