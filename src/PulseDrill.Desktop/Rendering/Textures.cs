using PulseDrill.Desktop.Hosting;
using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The named sprites, drawn in code when first asked for: "egg_color1" (a warm egg-shell ground
/// with fine speckle), "metal_menu_back" (a dark brushed-metal panel) and "ui_shade" (a vertical
/// fade from opaque at the top to clear at the bottom, for soft shadows), "soft_pane" (white,
/// fading out towards its edges) and the soft dot the particles are drawn with. Other names have no texture and draw as shapes.
/// </summary>
public sealed class Textures : IDisposable
{
    /// <summary>Size of the two backgrounds: half the design picture, so each texel covers 2 × 2 pixels.</summary>
    public const int BackgroundWidth = 540, BackgroundHeight = 960;

    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);
    private Texture2D? _dot;

    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var t)) return t;
        t = name switch
        {
            "egg_color1" => Upload(TakeAhead(ref s_eggShell) ?? EggShell(BackgroundWidth, BackgroundHeight), BackgroundWidth, BackgroundHeight),
            "metal_menu_back" => Upload(TakeAhead(ref s_metal) ?? BrushedMetal(BackgroundWidth, BackgroundHeight), BackgroundWidth, BackgroundHeight),
            "ui_shade" => Upload(Shade(4, 64), 4, 64),
            "soft_pane" => Upload(SoftPane(128), 128, 128),
            _ => null,
        };
        _byName[name] = t;
        return t;
    }

    private static Ahead<byte[]>? s_eggShell, s_metal;

    /// <summary>
    /// Draws the two backgrounds' pixels on threads of their own (each takes longer than a frame),
    /// so that the first frame that shows one, at start-up, finds it drawn and only uploads it.
    /// </summary>
    public static void DrawAhead()
    {
        s_eggShell ??= Ahead<byte[]>.Start("background pixels", () => EggShell(BackgroundWidth, BackgroundHeight));
        s_metal ??= Ahead<byte[]>.Start("background pixels", () => BrushedMetal(BackgroundWidth, BackgroundHeight));
    }

    private static byte[]? TakeAhead(ref Ahead<byte[]>? ahead) => Interlocked.Exchange(ref ahead, null)?.Take();

    /// <summary>A white dot whose alpha falls off smoothly from the centre: one particle.</summary>
    public Texture2D SoftDot => _dot ??= Upload(SoftDotPixels(64), 64, 64);

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Egg shell: an ivory ground that warms towards the bottom, a soft light from the upper left,
    /// faint cloudy mottling, fine grain and scattered brown speckles of a few sizes.
    /// </summary>
    internal static byte[] EggShell(int w, int h)
    {
        var r = new float[w * h];
        var g = new float[w * h];
        var b = new float[w * h];
        float aspect = h / (float)w;
        for (int j = 0; j < h; j++)
        {
            float y = j / (float)(h - 1);
            for (int i = 0; i < w; i++)
            {
                float x = i / (float)(w - 1);
                float dx = x - 0.3f, dy = (y - 0.22f) / aspect * 1.6f;
                float light = MathF.Exp(-(dx * dx + dy * dy) / 0.35f) * 0.035f;
                float cloud = (ValueNoise(i / 90f, j / 90f, 3) - 0.5f) * 0.028f + (ValueNoise(i / 34f, j / 34f, 5) - 0.5f) * 0.012f;
                float grain = (Hash(i, j) - 0.5f) * 0.018f;
                float k = Smooth(y);
                int o = j * w + i;
                r[o] = Lerp(0.995f, 0.955f, k) + light + cloud + grain;
                g[o] = Lerp(0.975f, 0.905f, k) + light + cloud * 0.95f + grain;
                b[o] = Lerp(0.93f, 0.83f, k) + light * 0.8f + cloud * 0.8f + grain;
            }
        }

        // Speckles: at most one per cell of a jittered grid, darker and browner than the shell.
        const int cell = 11;
        for (int cy = 0; cy < h / cell + 1; cy++)
        {
            for (int cx = 0; cx < w / cell + 1; cx++)
            {
                if (Hash(cx + 1000, cy) > 0.42f) continue;
                float px = (cx + Hash(cx, cy + 2000)) * cell, py = (cy + Hash(cx + 3000, cy)) * cell;
                float big = Hash(cx + 4000, cy + 4000);
                float radius = 0.55f + big * big * 1.9f;
                float depth = 0.05f + Hash(cx + 5000, cy) * 0.12f;
                int x0 = (int)(px - radius - 1), x1 = (int)(px + radius + 1), y0 = (int)(py - radius - 1), y1 = (int)(py + radius + 1);
                for (int j = Math.Max(0, y0); j <= Math.Min(h - 1, y1); j++)
                {
                    for (int i = Math.Max(0, x0); i <= Math.Min(w - 1, x1); i++)
                    {
                        float d = MathF.Sqrt((i - px) * (i - px) + (j - py) * (j - py));
                        float a = Math.Clamp(radius + 0.5f - d, 0, 1) * depth;
                        if (a <= 0) continue;
                        int o = j * w + i;
                        r[o] = Lerp(r[o], 0.55f, a);
                        g[o] = Lerp(g[o], 0.43f, a);
                        b[o] = Lerp(b[o], 0.32f, a);
                    }
                }
            }
        }

        var px8 = new byte[w * h * 4];
        for (int o = 0; o < w * h; o++)
        {
            px8[o * 4] = Shapes.Channel(r[o]);
            px8[o * 4 + 1] = Shapes.Channel(g[o]);
            px8[o * 4 + 2] = Shapes.Channel(b[o]);
            px8[o * 4 + 3] = 255;
        }
        return px8;
    }

    /// <summary>
    /// Brushed metal: a dark blue-grey plate with fine horizontal brushing (noise stretched along
    /// x), a broad diagonal sheen, a slightly lighter top and darker edges.
    /// </summary>
    internal static byte[] BrushedMetal(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int j = 0; j < h; j++)
        {
            float y = j / (float)(h - 1);
            for (int i = 0; i < w; i++)
            {
                float x = i / (float)(w - 1);
                float brush = (ValueNoise(i / 160f, j / 1.1f, 11) - 0.5f) * 0.035f
                            + (ValueNoise(i / 45f, j / 0.7f, 13) - 0.5f) * 0.02f
                            + (Hash(i / 3, j + 7000) - 0.5f) * 0.012f;
                float along = x * 0.55f + y * 0.85f;
                float sheen = MathF.Exp(-MathF.Pow((along - 0.5f) / 0.2f, 2)) * 0.06f
                            + MathF.Exp(-MathF.Pow((along - 0.95f) / 0.08f, 2)) * 0.025f;
                float edge = MathF.Min(MathF.Min(x, 1 - x) * 6f, MathF.Min(y, 1 - y) * 10f);
                float vignette = 0.78f + 0.22f * Smooth(MathF.Min(1f, edge));
                float v = (0.19f + 0.04f * (1 - y) + sheen + brush) * vignette;
                int o = (j * w + i) * 4;
                px[o] = Shapes.Channel(v * 0.95f);
                px[o + 1] = Shapes.Channel(v * 0.99f);
                px[o + 2] = Shapes.Channel(v * 1.08f);
                px[o + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>White, opaque on the top row and fading (quadratically) to clear at the bottom.</summary>
    internal static byte[] Shade(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int j = 0; j < h; j++)
        {
            float t = 1 - j / (float)(h - 1);
            byte a = Shapes.Channel(t * t);
            for (int i = 0; i < w; i++)
            {
                int o = (j * w + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = a;
            }
        }
        return px;
    }

    /// <summary>White, opaque in the middle and fading to clear over the outer fifth of each side.</summary>
    internal static byte[] SoftPane(int size)
    {
        var px = new byte[size * size * 4];
        for (int j = 0; j < size; j++)
        {
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size, y = (j + 0.5f) / size;
                float edge = MathF.Min(MathF.Min(x, 1 - x), MathF.Min(y, 1 - y)) / 0.2f;
                int o = (j * size + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = Shapes.Channel(Smooth(Math.Clamp(edge, 0, 1)));
            }
        }
        return px;
    }

    internal static byte[] SoftDotPixels(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int j = 0; j < size; j++)
        {
            for (int i = 0; i < size; i++)
            {
                float d = MathF.Sqrt((i - c) * (i - c) + (j - c) * (j - c)) / c;
                float a = d >= 1 ? 0 : MathF.Pow(1 - d * d, 2);
                int o = (j * size + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = Shapes.Channel(a);
            }
        }
        return px;
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Smooth lattice noise in 0..1.</summary>
    private static float ValueNoise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Smooth(x - xi), fy = Smooth(y - yi);
        int s = seed * 7919;
        float a = Hash(xi + s, yi), b = Hash(xi + 1 + s, yi), c = Hash(xi + s, yi + 1), d = Hash(xi + 1 + s, yi + 1);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _byName.Clear();
        if (_dot is { } dot) Raylib.UnloadTexture(dot);
        _dot = null;
    }
}
