using System.Numerics;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Draws the scene as a picture of the size the window shows it at (the main camera's viewport of
/// the window, at most 1920 lines, the design's 1080 x 1920 aspect kept), roots by canvas sort order
/// with every non-canvas root together as the world at order 0. Everything is laid out in design
/// units and scaled into the picture, so a smaller window costs fewer pixels and looks the same.
/// The picture is drawn straight into its place in the window; only when it needs a pass of its own
/// (the camera's greyscale effect, or a window taller than the picture's line cap, where it is
/// scaled up) is it drawn into a texture first and then shown through that pass.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public const int DesignWidth = 1080, DesignHeight = 1920;
    public static readonly Raylib_cs.Color BandColor = new(10, 10, 14, 255);

    /// <summary>The picture never has more lines than the design.</summary>
    public const int MaxLines = DesignHeight;

    /// <summary>The picture's texture, made when a picture first needs one (none while it is drawn straight into the window).</summary>
    private RenderTexture2D _target;
    private int _windowWidth = DesignWidth, _windowHeight = DesignHeight;
    private readonly Textures _textures = new();
    private readonly PostProcess _post;
    private readonly List<(int order, int index, GameObject? canvas)> _layers = new();
    private readonly List<GameObject> _worldRoots = new();
    private readonly PictureArea _area = new();
    private readonly FlatColorShader _flat = new();
    /// <summary>Whether the last picture went into the texture (and still has to be shown) rather than the window.</summary>
    private bool _inTexture;

    public SceneRenderer(TextWriter log) : this(log, TextRenderer.ReadSource(null, log))
    {
    }

    /// <summary>With the font's files read ahead.</summary>
    internal SceneRenderer(TextWriter log, FontSource font)
    {
        PictureWidth = DesignWidth;
        PictureHeight = DesignHeight;
        Shapes = new Shapes();
        Text = new TextRenderer(Shapes, log, font);
        World = new WorldRenderer(Shapes, _textures, new CubeRenderer3D());
        Canvas = new CanvasRenderer(Shapes, _textures, Text, _area);
        _post = new PostProcess(log);
        Shapes.UseFlatShader(_flat.Shader);
        Shapes.Queue.UseFlatShader(_flat.Shader);
        _area.Queue = Shapes.Queue;
    }

    public Shapes Shapes { get; }
    public TextRenderer Text { get; }
    public WorldRenderer World { get; }
    public CanvasRenderer Canvas { get; }

    public int PictureWidth { get; private set; }
    public int PictureHeight { get; private set; }

    /// <summary>The window's size in pixels, which sets the picture's.</summary>
    public void SetWindowSize(int width, int height)
    {
        _windowWidth = Math.Max(1, width);
        _windowHeight = Math.Max(1, height);
    }

    /// <summary>The picture for a viewport of the window: its shown height up to <see cref="MaxLines"/>, the design's aspect.</summary>
    public static (int width, int height) PictureSize(Vector4 viewport, int windowWidth, int windowHeight)
    {
        var dest = ViewportRect(viewport, windowWidth, windowHeight);
        int h = Math.Clamp((int)MathF.Round(dest.Height), 1, MaxLines);
        int w = Math.Max(1, (int)MathF.Round(h * (float)DesignWidth / DesignHeight));
        return (w, h);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && w == _target.Texture.Width && h == _target.Texture.Height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Where a picture of this size lands in the window when shown 1:1, or null when it must be scaled.</summary>
    private static (int x, int y)? OneToOne(Rectangle dest, int w, int h) =>
        MathF.Abs(dest.Height - h) < 1 && MathF.Abs(dest.Width - w) < 1 ? ((int)MathF.Round(dest.X), (int)MathF.Round(dest.Y)) : null;

    /// <summary>
    /// The picture's box in the window in GL's bottom-up pixels when it is drawn straight into the
    /// window (shown 1:1 and with no effect), with whether it leaves letterbox bands; null when it
    /// goes through a texture.
    /// </summary>
    public static (int x, int y, int width, int height, bool banded)? WindowPlacement(Vector4 viewport, int windowWidth, int windowHeight, bool effect)
    {
        if (effect) return null;
        var (w, h) = PictureSize(viewport, windowWidth, windowHeight);
        if (OneToOne(ViewportRect(viewport, windowWidth, windowHeight), w, h) is not var (x, y)) return null;
        return (x, windowHeight - y - h, w, h, x != 0 || y != 0 || w != windowWidth || h != windowHeight);
    }

    /// <summary>
    /// Draws the scene: straight into the window between BeginDrawing and EndDrawing when it is
    /// shown 1:1 without an effect, otherwise into the texture that <see cref="Present"/> then shows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Scene scene)
    {
        var camera = scene.MainCamera;
        var viewport = camera?.Viewport ?? new Vector4(0, 0, 1, 1);
        var (w, h) = PictureSize(viewport, _windowWidth, _windowHeight);
        PictureWidth = w;
        PictureHeight = h;
        bool effect = camera?.Greyscale == true && _post.GreyscaleAvailable;
        var place = WindowPlacement(viewport, _windowWidth, _windowHeight, effect);
        _inTexture = place == null;
        Shapes.Queue.NewFrame();
        var background = ToRaylib(camera?.Background ?? new Color(0.05f, 0.05f, 0.07f));
        if (place is var (x, y, _, _, banded))
        {
            Rlgl.DrawRenderBatchActive();
            if (banded) Raylib.ClearBackground(BandColor);
            Rlgl.Viewport(x, y, w, h);
            LoadPixelProjection(w, h);
            _area.Target(x, y, w, h, bounded: banded);
            Raylib.ClearBackground(background);
            DrawLayers(scene, w, h);
            UnderlayBand(w, h);
            Shapes.EndFlat();
            _area.Release();
            Rlgl.Viewport(0, 0, _windowWidth, _windowHeight);
            LoadPixelProjection(_windowWidth, _windowHeight);
            return;
        }
        EnsureTarget(w, h);
        Raylib.BeginTextureMode(_target);
        _area.Target(0, 0, w, h, bounded: false);
        Raylib.ClearBackground(background);
        DrawLayers(scene, w, h);
        Shapes.EndFlat();
        _area.Release();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Lays the band colour under the picture where its alpha is below one, as showing the picture
    /// from a texture did: translucent draws leave the picture's alpha below one (alpha is blended
    /// like the colours), and a texture shown over the band let the band through there.
    /// </summary>
    private void UnderlayBand(int w, int h)
    {
        Shapes.Flush();
        Rlgl.SetBlendFactors(GlOneMinusDstAlpha, GlDstAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        int triangles = Shapes.Triangles;
        Shapes.Rect(0, 0, w, h, new Color(BandColor.R / 255f, BandColor.G / 255f, BandColor.B / 255f));
        Shapes.Triangles = triangles;
        Shapes.Flush();
        Raylib.EndBlendMode();
    }

    private const int GlDstAlpha = 0x0304, GlOneMinusDstAlpha = 0x0305, GlFuncAdd = 0x8006;

    /// <summary>Draw coordinates in pixels from the top-left corner of a box of this size.</summary>
    private static void LoadPixelProjection(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawLayers(Scene scene, int width, int height)
    {
        var view = ViewMapping.For(scene, width, height);
        Shapes.Triangles = 0;
        Canvas.Images = Canvas.Texts = 0;

        _layers.Clear();
        _worldRoots.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveSelf) continue;
            var c = r.GetComponent<Canvas>();
            if (c != null) { if (c.Enabled) _layers.Add((c.SortOrder, i, r)); }
            else _worldRoots.Add(r);
        }
        _layers.Add((0, -1, null));
        _layers.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));

        Rlgl.DisableBackfaceCulling();
        var light = FindLight(scene);
        // What opaque bands of the canvases drawn after the world hide is neither sent nor filled:
        // the world and the canvases under it are cut to the part that shows.
        var visible = WorldVisibleBox(view);
        bool clip = visible.Y > 0 || visible.W < view.Height;
        foreach (var (order, _, canvas) in _layers)
        {
            bool under = clip && order <= 0;
            if (canvas != null)
            {
                Canvas.Draw(canvas, view, scene.Time, under ? visible : null);
                continue;
            }
            if (under) BeginScissor(visible, view);
            World.Draw(_worldRoots, view, light, under ? visible : new Vector4(0, 0, view.Width, view.Height));
            if (under) _area.Unclip();
        }
        Shapes.Flush();
    }

    /// <summary>
    /// The part of the picture where the world can show: the full picture less the opaque,
    /// full-width bands at its top and bottom edges that canvases drawn after the world lay over it
    /// (plain opaque rectangles directly under such a canvas's root, like a header or a controls panel).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector4 WorldVisibleBox(in ViewMapping view)
    {
        float top = 0, bottom = view.Height;
        foreach (var (order, _, canvas) in _layers)
        {
            if (canvas == null || order <= 0) continue;
            for (int i = 0; i < canvas.ChildCount; i++)
            {
                var o = canvas.GetChild(i);
                if (!o.ActiveSelf || o.IsDestroyed || o.ChildCount > 0) continue;
                var img = o.GetComponent<PulseDrill.Platform.Image>();
                if (img == null || !img.Enabled || img.Color.A < 0.999f || img.Shape != SpriteShape.Rectangle
                    || img.Fill != FillMethod.None || img.SpriteName.Length > 0) continue;
                var t = view.Of(o);
                if (MathF.Abs(t.B) > 1e-4f || MathF.Abs(t.D) > 1e-4f) continue;
                var box = t.Bounds(img.Size.X / 2, img.Size.Y / 2);
                if (box.X > 0.5f || box.Z < view.Width - 0.5f) continue;
                if (box.Y <= top + 0.5f && box.W > top) top = box.W;
                else if (box.W >= bottom - 0.5f && box.Y < bottom) bottom = box.Y;
            }
        }
        if (bottom < top) bottom = top;
        return new Vector4(0, top, view.Width, bottom);
    }

    private void BeginScissor(Vector4 box, in ViewMapping view)
    {
        int y0 = (int)MathF.Floor(box.Y), y1 = (int)MathF.Ceiling(box.W);
        _area.Clip(0, y0, (int)view.Width, Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Shows a picture drawn into the texture in the camera's viewport, letterboxed, through the
    /// camera's effect; a picture drawn straight into the window is there already.
    /// </summary>
    public void Present(Scene scene, int windowWidth, int windowHeight)
    {
        if (!_inTexture) return;
        Raylib.ClearBackground(BandColor);
        var dest = ViewportRect(scene.MainCamera?.Viewport ?? new Vector4(0, 0, 1, 1), windowWidth, windowHeight);
        var src = new Rectangle(0, 0, PictureWidth, -PictureHeight);
        // The picture has the viewport's size (a larger window only above 1920 lines): a plain copy.
        if (OneToOne(dest, PictureWidth, PictureHeight) is var (x, y))
            dest = new Rectangle(x, y, PictureWidth, PictureHeight);
        bool greyscale = _post.Begin(scene.MainCamera?.Greyscale == true);
        Raylib.DrawTexturePro(_target.Texture, src, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        _post.End(greyscale);
    }

    /// <summary>The window rectangle (top-left origin) of a normalised viewport whose y runs from the bottom.</summary>
    public static Rectangle ViewportRect(Vector4 viewport, int windowWidth, int windowHeight)
    {
        float x = viewport.X * windowWidth, w = viewport.Z * windowWidth;
        float h = viewport.W * windowHeight;
        float y = windowHeight - (viewport.Y * windowHeight + h);
        return new Rectangle(x, y, w, h);
    }

    private static Color FindLight(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            var l = r.GetComponent<Light>();
            if (l != null && r.ActiveSelf && l.Enabled) return l.Color;
        }
        return Color.White;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(Shapes.Channel(c.R), Shapes.Channel(c.G), Shapes.Channel(c.B), Shapes.Channel(c.A));

    public void Dispose()
    {
        _post.Dispose();
        Shapes.UseFlatShader(null);
        Shapes.Queue.Dispose();
        _flat.Dispose();
        Text.Dispose();
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
