using System.Numerics;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>What part of a shape is drawn: all of it, or a horizontal, vertical or radial fill.</summary>
public readonly record struct FillSpec(FillMethod Method, float Amount, bool Clockwise)
{
    public static readonly FillSpec Full = new(FillMethod.None, 1, true);
    public bool IsFull => Method == FillMethod.None || Amount >= 1f;
    public bool IsEmpty => Method != FillMethod.None && Amount <= 0f;
}

/// <summary>
/// Builds shapes as triangles in an object's local plane (centred on the origin, y up), cuts them
/// to a fill, and sends them through the active render batch in design pixels.
/// </summary>
public sealed class Shapes
{
    /// <summary>Inner radius of a ring as a fraction of its outer radius when no width is given.</summary>
    public const float RingInnerFraction = 0.82f;

    private readonly List<Vector2> _tris = new(1024);
    private readonly List<Vector2> _clipped = new(1024);
    private readonly List<Vector2> _loop = new(256);
    private readonly List<Vector2> _inner = new(256);
    private readonly Vector2[] _polyA = new Vector2[16];
    private readonly Vector2[] _polyB = new Vector2[16];

    /// <summary>Triangles drawn since the last reset (for the frame statistics).</summary>
    public int Triangles;

    /// <summary>Where the draws wait to be sent in as few calls as their overlaps allow.</summary>
    public DrawQueue Queue { get; } = new();

    public static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A colour whose alpha comes out as 0 of 255 changes no pixel: it is not sent at all.</summary>
    public static bool Unseen(Color c) => Channel(c.A) == 0;

    /// <summary>Segments for a round outline of this radius in pixels.</summary>
    public static int Segments(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radiusPixels, 0)) * 5f), 12, 96);

    /// <summary>Draws a shape of the given half size, with an optional texture mapped over its box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(SpriteShape shape, float hw, float hh, float cornerFraction, float ringWidth, FillSpec fill, in Affine2 t, Color color, Texture2D? texture = null)
    {
        if (Unseen(color)) return;
        if (fill.IsFull && !fill.IsEmpty && hw > 0 && hh > 0 && shape != SpriteShape.Triangle)
        {
            // A whole shape is sent from its outline: the same triangles as Triangulate's, each point once.
            bool band = Outlines(shape, hw, hh, cornerFraction, ringWidth, t);
            if (texture == null && OpaqueBox(shape, hw, hh, cornerFraction, fill, t, color) is { } whole)
                Queue.BeginOpaque(whole);
            if (band) EmitBand(_loop, _inner, t, color, texture, hw, hh);
            else EmitFan(_loop, t, color, texture, hw, hh);
            return;
        }
        var tris = Triangulate(shape, hw, hh, cornerFraction, ringWidth, fill, t);
        if (texture == null && tris.Count > 0 && OpaqueBox(shape, hw, hh, cornerFraction, fill, t, color) is { } opaque)
            Queue.BeginOpaque(opaque);
        Emit(tris, t, color, texture, hw, hh);
    }

    /// <summary>
    /// The outline of a shape other than a triangle into <see cref="_loop"/> (a ring's inner one into
    /// <see cref="_inner"/>, and then true: the shape is the band between them; otherwise the fan of
    /// the outline). Round edges get as many segments as their size through <paramref name="t"/> needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Outlines(SpriteShape shape, float hw, float hh, float cornerFraction, float ringWidth, in Affine2 t)
    {
        float radiusPx = MathF.Max(hw * t.ScaleX, hh * t.ScaleY);
        switch (shape)
        {
            case SpriteShape.RoundedRectangle:
                BuildRounded(_loop, hw, hh, CornerRadius(hw, hh, cornerFraction), t);
                return false;
            case SpriteShape.Circle:
                BuildEllipse(_loop, hw, hh, Segments(radiusPx));
                return false;
            case SpriteShape.Ring:
                {
                    int seg = Segments(radiusPx);
                    BuildEllipse(_loop, hw, hh, seg);
                    float inset = ringWidth > 0 ? ringWidth : MathF.Min(hw, hh) * (1 - RingInnerFraction);
                    BuildEllipse(_inner, MathF.Max(hw - inset, 0), MathF.Max(hh - inset, 0), seg);
                    return true;
                }
            case SpriteShape.Diamond:
                _loop.Clear();
                _loop.Add(new(0, hh)); _loop.Add(new(-hw, 0)); _loop.Add(new(0, -hh)); _loop.Add(new(hw, 0));
                return false;
            default:
                _loop.Clear();
                _loop.Add(new(-hw, -hh)); _loop.Add(new(hw, -hh)); _loop.Add(new(hw, hh)); _loop.Add(new(-hw, hh));
                return false;
        }
    }

    /// <summary>
    /// The upright box (pixels) that a plain shape surely paints over with an opaque colour, a
    /// pixel in from its edges, or null: only whole rectangles and rounded rectangles that neither
    /// turn nor shear, and for a rounded one the band between its corners along its longer side.
    /// </summary>
    public static Vector4? OpaqueBox(SpriteShape shape, float hw, float hh, float cornerFraction, FillSpec fill, in Affine2 t, Color color)
    {
        if (Channel(color.A) != 255 || !fill.IsFull || MathF.Abs(t.B) > 1e-6f || MathF.Abs(t.D) > 1e-6f) return null;
        float ox = hw, oy = hh;
        switch (shape)
        {
            case SpriteShape.Rectangle:
                break;
            case SpriteShape.RoundedRectangle:
                float r = CornerRadius(hw, hh, cornerFraction);
                if (hw >= hh) oy -= r;
                else ox -= r;
                break;
            default:
                return null;
        }
        var box = t.Bounds(ox, oy);
        box += new Vector4(1, 1, -1, -1);
        return box.Z > box.X && box.W > box.Y ? box : null;
    }

    /// <summary>
    /// The triangles (three points each, local units) of a shape cut to its fill; round edges get
    /// as many segments as their size through <paramref name="t"/> needs. The list is reused by the next call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<Vector2> Triangulate(SpriteShape shape, float hw, float hh, float cornerFraction, float ringWidth, FillSpec fill, in Affine2 t)
    {
        _tris.Clear();
        if (fill.IsEmpty || hw <= 0 || hh <= 0) return _tris;
        if (shape == SpriteShape.Triangle)
        {
            _tris.Add(new(0, hh)); _tris.Add(new(-hw, -hh)); _tris.Add(new(hw, -hh));
        }
        else if (Outlines(shape, hw, hh, cornerFraction, ringWidth, t)) Strip(_tris, _loop, _inner);
        else Fan(_tris, _loop);
        return fill.IsFull ? _tris : ClipToFill(_tris, fill, hw, hh);
    }

    /// <summary>A border of the given width (local units) along the inside of the shape's outline.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Outline(SpriteShape shape, float hw, float hh, float cornerFraction, float width, in Affine2 t, Color color)
    {
        if (Unseen(color) || width <= 0 || hw <= 0 || hh <= 0) return;
        float w = MathF.Min(width, MathF.Min(hw, hh));
        float radiusPx = MathF.Max(hw * t.ScaleX, hh * t.ScaleY);
        switch (shape)
        {
            case SpriteShape.Circle:
            case SpriteShape.Ring:
                {
                    int seg = Segments(radiusPx);
                    BuildEllipse(_loop, hw, hh, seg);
                    BuildEllipse(_inner, hw - w, hh - w, seg);
                    break;
                }
            case SpriteShape.RoundedRectangle:
                {
                    float r = CornerRadius(hw, hh, cornerFraction);
                    int seg = CornerSegments(r, t);
                    BuildRounded(_loop, hw, hh, r, seg);
                    BuildRounded(_inner, hw - w, hh - w, MathF.Max(r - w, 0), seg);
                    break;
                }
            default:
                BuildRounded(_loop, hw, hh, 0, 1);
                BuildRounded(_inner, hw - w, hh - w, 0, 1);
                break;
        }
        EmitBand(_loop, _inner, t, color, null, hw, hh);
    }

    /// <summary>A line of the given width in pixels between two design points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Line(Vector2 a, Vector2 b, float widthPixels, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f || Unseen(color)) return;
        var n = new Vector2(-d.Y, d.X) / len * (MathF.Max(widthPixels, 1f) / 2);
        uint c = Pack(color);
        Queue.Begin(0);
        PlainQuad(a + n, a - n, b - n, b + n, c);
    }

    /// <summary>An axis-aligned rectangle in design pixels.</summary>
    public void Rect(float x, float y, float w, float h, Color color)
    {
        if (Unseen(color) || w <= 0 || h <= 0) return;
        uint c = Pack(color);
        Queue.Begin(0);
        PlainQuad(new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), c);
    }

    /// <summary>A textured quad: local corners (x0, y0) bottom left to (x1, y1) top right and a texture rectangle in texels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Glyph(Texture2D texture, float x0, float y0, float x1, float y1, Rectangle src, in Affine2 t, byte r, byte g, byte b, byte a)
    {
        float u0 = src.X / texture.Width, u1 = (src.X + src.Width) / texture.Width;
        float v0 = src.Y / texture.Height, v1 = (src.Y + src.Height) / texture.Height;
        if (a == 0) return;
        uint c = DrawQueue.Pack(r, g, b, a);
        Queue.Begin(texture.Id);
        Quad(t.Apply(x0, y1), t.Apply(x0, y0), t.Apply(x1, y0), t.Apply(x1, y1), u0, v0, u1, v1, c);
    }

    /// <summary>A whole texture on an upright square of half side <paramref name="half"/> around a design point.</summary>
    public void Dot(Texture2D texture, Vector2 centre, float half, Color color)
    {
        if (Unseen(color)) return;
        uint c = Pack(color);
        Queue.Begin(texture.Id);
        float x0 = centre.X - half, x1 = centre.X + half, y0 = centre.Y - half, y1 = centre.Y + half;
        Quad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), 0, 0, 1, 1, c);
    }

    /// <summary>
    /// Sends triangles given point by point (a shape cut to a fill; a whole shape goes out from its
    /// outline through <see cref="EmitFan"/> or <see cref="EmitBand"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Emit(List<Vector2> tris, in Affine2 t, Color color, Texture2D? texture, float hw, float hh)
    {
        if (tris.Count < 3) return;
        uint c = BeginShape(color, texture);
        bool textured = texture != null;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            int first = Vertex(tris[i], t, c, textured, hw, hh);
            Vertex(tris[i + 1], t, c, textured, hw, hh);
            Vertex(tris[i + 2], t, c, textured, hw, hh);
            Queue.Triangle(first, first + 1, first + 2);
        }
        Triangles += tris.Count / 3;
    }

    /// <summary>Starts the draw of a shape in its texture (none: plain) and gives its packed colour.</summary>
    private uint BeginShape(Color color, Texture2D? texture)
    {
        Queue.Begin(texture?.Id ?? 0);
        return Pack(color);
    }

    /// <summary>A vertex of a shape at local point <paramref name="p"/>; a texture is laid over the shape's box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Vertex(Vector2 p, in Affine2 t, uint c, bool textured, float hw, float hh)
    {
        var q = t.Apply(p);
        return textured
            ? Queue.PutVertex(q.X, q.Y, p.X / (2 * hw) + 0.5f, 0.5f - p.Y / (2 * hh), c)
            : Queue.PutVertex(q.X, q.Y, _whiteU, _whiteV, c);
    }

    /// <summary>The triangles <see cref="Fan"/> makes of a convex outline, each point sent once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitFan(List<Vector2> loop, in Affine2 t, Color color, Texture2D? texture, float hw, float hh)
    {
        int n = loop.Count;
        if (n < 3) return;
        uint c = BeginShape(color, texture);
        bool textured = texture != null;
        int first = Vertex(loop[0], t, c, textured, hw, hh);
        for (int i = 1; i < n; i++) Vertex(loop[i], t, c, textured, hw, hh);
        for (int i = 1; i + 1 < n; i++) Queue.Triangle(first, first + i, first + i + 1);
        Triangles += n - 2;
    }

    /// <summary>The quads <see cref="Strip"/> makes of the band between two outlines, each point sent once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EmitBand(List<Vector2> outer, List<Vector2> inner, in Affine2 t, Color color, Texture2D? texture, float hw, float hh)
    {
        int n = outer.Count;
        if (n == 0 || inner.Count != n) return;
        uint c = BeginShape(color, texture);
        bool textured = texture != null;
        int o = Vertex(outer[0], t, c, textured, hw, hh);
        for (int i = 1; i < n; i++) Vertex(outer[i], t, c, textured, hw, hh);
        int p = Vertex(inner[0], t, c, textured, hw, hh);
        for (int i = 1; i < n; i++) Vertex(inner[i], t, c, textured, hw, hh);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Queue.Triangle(o + i, o + j, p + j);
            Queue.Triangle(o + i, p + j, p + i);
        }
        Triangles += 2 * n;
    }

    private static uint _whiteTexture;
    private static float _whiteU, _whiteV;

    /// <summary>
    /// Draws untextured shapes with one white texel of <paramref name="textureId"/> (at texture
    /// coordinates u, v) instead of the plain white texture: with the glyph atlas, shapes and text
    /// then share one texture and go out in one draw call instead of two per label.
    /// </summary>
    public static void UseWhiteTexel(uint textureId, float u, float v)
    {
        _whiteTexture = textureId;
        _whiteU = u;
        _whiteV = v;
    }

    /// <summary>
    /// Starts triangles with a texture (0: plain white). The batch keeps one texture per draw and
    /// a new primitive mode resets it, so the texture is set both before and after the mode;
    /// otherwise shapes can pick up the last glyph atlas, or glyphs the white texture.
    /// </summary>
    public static void Begin(int vertices, uint textureId)
    {
        bool plain = textureId == 0;
        if (_flatShader is { } flat && plain != _flatOn)
        {
            // A change of shader sends what the batch holds: the switch is made only between runs.
            if (plain) Raylib.BeginShaderMode(flat);
            else Raylib.EndShaderMode();
            _flatOn = plain;
        }
        uint id = !plain ? textureId : _whiteTexture != 0 ? _whiteTexture : Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        if (plain && _whiteTexture != 0) Rlgl.TexCoord2f(_whiteU, _whiteV);
        else Rlgl.TexCoord2f(0, 0);
    }

    private static Shader? _flatShader;
    private static bool _flatOn;

    /// <summary>
    /// Plain shapes go through this shader (colour only) and textured draws through raylib's own:
    /// without a GPU, fetching the white texel costs a plain pixel several times its fill. Runs of
    /// plain shapes and of glyphs or sprites each still go out as one draw. Null: everything through raylib's shader.
    /// </summary>
    public static void UseFlatShader(Shader? shader)
    {
        EndFlat();
        _flatShader = shader;
    }

    /// <summary>Back to raylib's shader after drawing (before anything not drawn here, like the picture's copy).</summary>
    public static void EndFlat()
    {
        if (!_flatOn) return;
        Raylib.EndShaderMode();
        _flatOn = false;
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static uint Pack(Color c) => DrawQueue.Pack(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    /// <summary>A plain quad (a, b, c) and (a, c, d), at the white texel when plain shapes share the glyph atlas.</summary>
    private void PlainQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, uint rgba) => Quad(a, b, c, d, _whiteU, _whiteV, _whiteU, _whiteV, rgba);

    /// <summary>The triangles (a, b, c) and (a, c, d), with texture coordinates a (u0, v0), b (u0, v1), c (u1, v1), d (u1, v0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, uint rgba)
    {
        int first = Queue.PutVertex(a.X, a.Y, u0, v0, rgba);
        Queue.PutVertex(b.X, b.Y, u0, v1, rgba);
        Queue.PutVertex(c.X, c.Y, u1, v1, rgba);
        Queue.PutVertex(d.X, d.Y, u1, v0, rgba);
        Queue.Quad(first);
        Triangles += 2;
    }

    /// <summary>The texture plain shapes are drawn with when no colour-only shader is in use.</summary>
    public static uint PlainTexture => _whiteTexture != 0 ? _whiteTexture : Rlgl.GetTextureIdDefault();

    /// <summary>Sends every queued draw (before anything drawn through raylib's own batch, or a state change).</summary>
    public void Flush() => Queue.Flush();

    public static float CornerRadius(float hw, float hh, float fraction) => Math.Clamp(fraction, 0, 0.5f) * 2 * MathF.Min(hw, hh);

    private static int CornerSegments(float r, in Affine2 t) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(r * MathF.Max(t.ScaleX, t.ScaleY), 0)) * 1.5f), 2, 16);

    private static void BuildRounded(List<Vector2> loop, float hw, float hh, float r, in Affine2 t) => BuildRounded(loop, hw, hh, r, CornerSegments(r, t));

    /// <summary>Outline of a rounded rectangle, counter-clockwise from the right edge (r = 0: the four corners).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildRounded(List<Vector2> loop, float hw, float hh, float r, int seg)
    {
        loop.Clear();
        hw = MathF.Max(hw, 0);
        hh = MathF.Max(hh, 0);
        r = MathF.Min(r, MathF.Min(hw, hh));
        if (r <= 0)
        {
            loop.Add(new(hw, -hh)); loop.Add(new(hw, hh)); loop.Add(new(-hw, hh)); loop.Add(new(-hw, -hh));
            return;
        }
        Span<Vector2> centres = stackalloc Vector2[] { new(hw - r, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r), new(hw - r, -hh + r) };
        var unit = seg < CornerTurns.Length ? CornerTurns[seg] : CornerTurn(seg);
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= seg; i++) loop.Add(centres[c] + unit[c * (seg + 1) + i] * r);
        }
    }

    // The unit points of the outlines, worked out once rather than in every frame: a full turn in
    // seg steps, and a rounded rectangle's four quarter turns in seg steps each (both ends included).
    private static readonly Vector2[][] Turns = Enumerable.Range(0, 97).Select(Turn).ToArray();
    private static readonly Vector2[][] CornerTurns = Enumerable.Range(0, 17).Select(CornerTurn).ToArray();

    private static Vector2[] Turn(int seg)
    {
        var unit = new Vector2[seg];
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            unit[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return unit;
    }

    private static Vector2[] CornerTurn(int seg)
    {
        if (seg <= 0) return Array.Empty<Vector2>();
        var unit = new Vector2[4 * (seg + 1)];
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= seg; i++)
            {
                float a = (c + i / (float)seg) * MathF.PI / 2;
                unit[c * (seg + 1) + i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        return unit;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildEllipse(List<Vector2> loop, float hw, float hh, int seg)
    {
        loop.Clear();
        var unit = seg < Turns.Length ? Turns[seg] : Turn(seg);
        for (int i = 0; i < seg; i++) loop.Add(new Vector2(unit[i].X * hw, unit[i].Y * hh));
    }

    private static void AddQuad(List<Vector2> tris, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    /// <summary>
    /// A convex outline as triangles from its first point: two fewer than from its centre, and the
    /// same pixels (the triangles tile the outline without overlapping).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fan(List<Vector2> tris, List<Vector2> loop)
    {
        for (int i = 1; i + 1 < loop.Count; i++)
        {
            tris.Add(loop[0]);
            tris.Add(loop[i]);
            tris.Add(loop[i + 1]);
        }
    }

    /// <summary>The band between two outlines with the same number of points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Strip(List<Vector2> tris, List<Vector2> outer, List<Vector2> inner)
    {
        int n = outer.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddQuad(tris, outer[i], outer[j], inner[j], inner[i]);
        }
    }

    // ------------------------------------------------------------------ fills

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<Vector2> ClipToFill(List<Vector2> tris, FillSpec fill, float hw, float hh)
    {
        _clipped.Clear();
        float amount = Math.Clamp(fill.Amount, 0, 1);
        switch (fill.Method)
        {
            case FillMethod.Horizontal:
                // From the left edge: keep x <= -hw + amount * 2hw.
                ClipAll(tris, _clipped, new Vector2(1, 0), -hw + amount * 2 * hw, Vector2.Zero, 0);
                break;
            case FillMethod.Vertical:
                // From the bottom edge: keep y <= -hh + amount * 2hh.
                ClipAll(tris, _clipped, new Vector2(0, 1), -hh + amount * 2 * hh, Vector2.Zero, 0);
                break;
            case FillMethod.Radial360:
                {
                    // From the top, split into wedges of at most a quarter turn (each the meeting of two half planes).
                    float sweep = amount * MathF.Tau;
                    float sign = fill.Clockwise ? 1 : -1;
                    int pieces = Math.Max(1, (int)MathF.Ceiling(sweep / (MathF.PI / 2) - 1e-5f));
                    for (int k = 0; k < pieces; k++)
                    {
                        float a0 = sweep * k / pieces, a1 = sweep * (k + 1) / pieces;
                        var d0 = new Vector2(sign * MathF.Sin(a0), MathF.Cos(a0));
                        var d1 = new Vector2(sign * MathF.Sin(a1), MathF.Cos(a1));
                        // Clockwise: p lies clockwise of d0 and counter-clockwise of d1; mirrored otherwise.
                        Vector2 n0 = fill.Clockwise ? new(-d0.Y, d0.X) : new(d0.Y, -d0.X);
                        Vector2 n1 = fill.Clockwise ? new(d1.Y, -d1.X) : new(-d1.Y, d1.X);
                        ClipAll(tris, _clipped, n0, 0, n1, 0);
                    }
                    break;
                }
            default:
                _clipped.AddRange(tris);
                break;
        }
        return _clipped;
    }

    /// <summary>Keeps the parts of each triangle with n0·p ≤ d0 (and n1·p ≤ d1 when n1 is not zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClipAll(List<Vector2> tris, List<Vector2> output, Vector2 n0, float d0, Vector2 n1, float d1)
    {
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            _polyA[0] = tris[i]; _polyA[1] = tris[i + 1]; _polyA[2] = tris[i + 2];
            int n = ClipPolygon(_polyA, 3, _polyB, n0, d0);
            var src = _polyB;
            if (n1 != Vector2.Zero && n > 0)
            {
                n = ClipPolygon(_polyB, n, _polyA, n1, d1);
                src = _polyA;
            }
            for (int k = 1; k + 1 < n; k++)
            {
                output.Add(src[0]); output.Add(src[k]); output.Add(src[k + 1]);
            }
        }
    }

    private static int ClipPolygon(Vector2[] input, int count, Vector2[] output, Vector2 n, float d)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            float da = Vector2.Dot(n, a) - d, db = Vector2.Dot(n, b) - d;
            if (da <= 0) output[m++] = a;
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                float s = da / (da - db);
                output[m++] = a + (b - a) * s;
            }
        }
        return m;
    }
}
