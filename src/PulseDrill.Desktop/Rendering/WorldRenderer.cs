using System.Numerics;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Draws the world roots (every root without a canvas): sprites, lines and particles by sorting
/// order (then hierarchy order), cubes at order 0 among them. Only what lies inside the visible
/// part of the picture is sent; particles are soft dots added onto what lies under them.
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

    /// <summary>The part of the picture (min x, min y, max x, max y in design pixels) that the world shows through.</summary>
    private Vector4 _visible;

    /// <summary>Draws with everything outside <paramref name="visible"/> (design pixels) left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(IReadOnlyList<GameObject> roots, in ViewMapping view, Color light, Vector4 visible)
    {
        _items.Clear();
        _sequence = 0;
        Drawn = Culled = 0;
        _visible = visible;
        // By index: a foreach over the interface would box the list's enumerator every frame.
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            Collect(root, view, root.LocalRotation == Quaternion.Identity && root.LocalScale == Vector3.One, root.LocalPosition);
        }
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
                    _shapes.Flush();
                    _cubes.Draw(_cubeRun, view, light);
                    break;
            }
        }
    }

    /// <summary>
    /// Gathers the renderers under <paramref name="o"/> (active, not destroyed). While no object on
    /// the way down turns or scales, an object's world position is its parent's plus its own local
    /// one, so the thousands of score sprites are culled without building their world matrices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Collect(GameObject o, in ViewMapping view, bool plain, Vector3 worldPosition)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case SpriteRenderer s:
                    if (s.Color.A <= 0) break;
                    if (!InView(o, s.Size, view, plain, worldPosition)) { Culled++; break; }
                    _items.Add(new Item(s.SortingOrder, _sequence++, s));
                    break;
                case LineRenderer l:
                    if (l.Color.A <= 0 || l.Points.Length < 2) break;
                    if (plain && !LineInView(l, view, worldPosition)) { Culled++; break; }
                    _items.Add(new Item(l.SortingOrder, _sequence++, l));
                    break;
                case ParticleEmitter p:
                    if (p.Particles.Length > 0) _items.Add(new Item(p.SortingOrder, _sequence++, p));
                    break;
                case CubeRenderer cube:
                    if (cube.Color.A > 0) _items.Add(new Item(0, _sequence++, cube));
                    break;
            }
        }
        int n = o.ChildCount;
        if (n >= IndexedChildren)
        {
            CollectIndexed(o, view, plain, worldPosition);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            CollectChild(child, view, plain, worldPosition);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectChild(GameObject child, in ViewMapping view, bool plain, Vector3 worldPosition)
    {
        bool childPlain = plain && child.LocalRotation == Quaternion.Identity && child.LocalScale == Vector3.One;
        Collect(child, view, childPlain, childPlain ? worldPosition + child.LocalPosition : default);
    }

    /// <summary>Parents with this many children (the score pools) are walked through an index of their active children.</summary>
    public const int IndexedChildren = 256;

    private readonly Dictionary<GameObject, ActiveChildIndex> _activeIndex = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectIndexed(GameObject o, in ViewMapping view, bool plain, Vector3 worldPosition)
    {
        if (!_activeIndex.TryGetValue(o, out var index)) _activeIndex[o] = index = new ActiveChildIndex();
        index.Refresh(o);
        // The visible x range in the parent's own units (it neither turns nor scales when plain).
        float k = view.PixelsPerUnit;
        float left = view.CameraX + (_visible.X - view.Width / 2) / k - worldPosition.X;
        float right = view.CameraX + (_visible.Z - view.Width / 2) / k - worldPosition.X;
        var runs = index.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            int a = run.Start, b = run.End;
            if (plain) index.Window(o, run, left, right, out a, out b);
            for (int j = a; j < b; j++) CollectChild(index.Child(o, j), view, plain, worldPosition);
            Culled += (a - run.Start) + (run.End - b);
        }
    }

    /// <summary>Whether a line of an object that neither turns nor scales touches the visible part (its width included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool LineInView(LineRenderer l, in ViewMapping view, Vector3 worldPosition)
    {
        var a = view.WorldToDesign(worldPosition + l.Points[0]);
        var b = view.WorldToDesign(worldPosition + l.Points[1]);
        float w = l.Width * view.PixelsPerUnit;
        return Touches(new Vector4(MathF.Min(a.X, b.X) - w, MathF.Min(a.Y, b.Y) - w, MathF.Max(a.X, b.X) + w, MathF.Max(a.Y, b.Y) + w));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool InView(GameObject o, Vector2 size, in ViewMapping view, bool plain, Vector3 worldPosition)
    {
        Vector4 box;
        if (plain)
        {
            var c = view.WorldToDesign(worldPosition);
            float hw = MathF.Abs(size.X) / 2 * view.PixelsPerUnit, hh = MathF.Abs(size.Y) / 2 * view.PixelsPerUnit;
            box = new Vector4(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
        }
        else box = view.Of(o).Bounds(size.X / 2, size.Y / 2);
        return Touches(box);
    }

    private bool Touches(Vector4 box) => box.Z >= _visible.X && box.X <= _visible.Z && box.W >= _visible.Y && box.Y <= _visible.W;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawLine(LineRenderer l, in ViewMapping view)
    {
        if (l.Points.Length < 2) return;
        var m = l.GameObject.LocalToWorld;
        var a = view.WorldToDesign(Vector3.Transform(l.Points[0], m));
        var b = view.WorldToDesign(Vector3.Transform(l.Points[1], m));
        var box = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        if (!Touches(box)) return;
        _shapes.Line(a, b, l.Width * view.PixelsPerUnit, l.Color);
    }

    /// <summary>Each particle a soft dot, its colour added onto the picture (a glow that brightens what it crosses).</summary>
    private void DrawParticles(ParticleEmitter p, in ViewMapping view)
    {
        var ps = p.Particles;
        var dot = _textures.SoftDot;
        bool begun = false;
        for (int i = 0; i < ps.Length; i++)
        {
            ref readonly var q = ref ps[i];
            float k = q.Life > 0 ? Math.Clamp(q.Age / q.Life, 0, 1) : 1;
            float size = (p.StartSize + (p.EndSize - p.StartSize) * k) * view.PixelsPerUnit;
            var c = Lerp(p.StartColor, p.EndColor, k);
            if (c.A <= 0 || size <= 0.2f) continue;
            var at = view.WorldToDesign(q.Position);
            float h = size / 2;
            if (!Touches(new Vector4(at.X - h, at.Y - h, at.X + h, at.Y + h))) continue;
            if (!begun)
            {
                _shapes.Flush();
                Raylib.BeginBlendMode(BlendMode.Additive);
                begun = true;
            }
            _shapes.Dot(dot, at, h, c);
        }
        if (begun)
        {
            _shapes.Flush();
            Raylib.EndBlendMode();
        }
    }

    private static Color Lerp(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
}
