using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The named sprites, drawn in code when first asked for: "egg_color1" (soft pastel shell colours)
/// and "metal_menu_back" (brushed dark metal). Other names have no texture and draw as shapes.
/// </summary>
public sealed class Textures : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);

    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var t)) return t;
        t = name switch
        {
            "egg_color1" => Upload(EggColours(270, 480), 270, 480),
            "metal_menu_back" => Upload(BrushedMetal(360, 640), 360, 640),
            _ => null,
        };
        _byName[name] = t;
        return t;
    }

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Large soft blobs of pastel colour (pink, peach, lemon, mint, sky) over a cream ground.</summary>
    internal static byte[] EggColours(int w, int h)
    {
        var px = new byte[w * h * 4];
        (float x, float y, float r, float cr, float cg, float cb)[] blobs =
        {
            (0.15f, 0.12f, 0.45f, 1.00f, 0.78f, 0.84f),
            (0.85f, 0.25f, 0.40f, 0.80f, 0.90f, 1.00f),
            (0.30f, 0.55f, 0.50f, 1.00f, 0.95f, 0.70f),
            (0.80f, 0.70f, 0.45f, 0.78f, 1.00f, 0.86f),
            (0.20f, 0.92f, 0.40f, 1.00f, 0.84f, 0.72f),
            (0.75f, 1.00f, 0.35f, 0.88f, 0.80f, 1.00f),
        };
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                float x = i / (float)w;
                float r = 1f, g = 0.98f, b = 0.93f, wsum = 1f;
                foreach (var bl in blobs)
                {
                    float dx = x - bl.x, dy = (j / (float)h) - bl.y;
                    float d2 = (dx * dx + dy * dy * 0.36f) / (bl.r * bl.r);
                    float k = MathF.Exp(-d2 * 2.2f) * 1.6f;
                    r += bl.cr * k; g += bl.cg * k; b += bl.cb * k; wsum += k;
                }
                // A faint speckle, as on a shell.
                float speck = (Hash(i, j) - 0.5f) * 0.03f;
                int o = (j * w + i) * 4;
                px[o] = Shapes.Channel(r / wsum + speck);
                px[o + 1] = Shapes.Channel(g / wsum + speck);
                px[o + 2] = Shapes.Channel(b / wsum + speck);
                px[o + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>Dark grey metal: fine horizontal streaks, a diagonal sheen and a darker rim.</summary>
    internal static byte[] BrushedMetal(int w, int h)
    {
        var px = new byte[w * h * 4];
        var streak = new float[h];
        for (int j = 0; j < h; j++) streak[j] = (Hash(7, j) - 0.5f) * 0.06f + (Hash(13, j / 3) - 0.5f) * 0.05f;
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                float x = i / (float)w, y = j / (float)h;
                float sheen = MathF.Exp(-MathF.Pow((x * 0.6f + y * 0.8f - 0.55f) / 0.22f, 2)) * 0.10f;
                float rim = MathF.Min(MathF.Min(x, 1 - x) * 5f, MathF.Min(y, 1 - y) * 9f);
                float vignette = 0.72f + 0.28f * MathF.Min(1f, rim);
                float fine = (Hash(i / 2, j) - 0.5f) * 0.025f;
                float v = (0.20f + 0.06f * (1 - y) + sheen + streak[j] + fine) * vignette;
                int o = (j * w + i) * 4;
                px[o] = Shapes.Channel(v * 0.97f);
                px[o + 1] = Shapes.Channel(v);
                px[o + 2] = Shapes.Channel(v * 1.06f);
                px[o + 3] = 255;
            }
        }
        return px;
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
    }
}
