using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using PulseDrill.Platform;
using Raylib_cs;
using Color = PulseDrill.Platform.Color;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Text with the bundled font: one atlas at <see cref="AtlasSize"/> pixels with mipmaps, glyphs drawn
/// as quads through an object's map (so text turns and squeezes with its panel), words wrapped at
/// the label's box width, lines centred vertically in the box.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    public const int AtlasSize = 64;
    public const string FontFile = "PulseDrillSans.ttf";
    public const string CharsFile = "PulseDrillSans.chars.txt";
    public const float LineSpacing = 1.2f;
    private const int MipmapBiasRatio = 0x4000; // rlgl's RL_TEXTURE_MIPMAP_BIAS_RATIO: the level-of-detail bias in hundredths
    /// <summary>
    /// In hundredths, so this leans one whole mipmap level toward the sharper side.
    /// </summary>
    private const int MipmapBiasPercent = -100;

    private readonly Shapes _shapes;
    private Font _font;
    private bool _ownsFont;
    /// <summary>Whether the atlas came from the cache: its texture is the app's own, not part of a raylib font.</summary>
    private bool _fromCache;
    private readonly Dictionary<int, int> _index = new();
    private GlyphInfo[] _glyphs = Array.Empty<GlyphInfo>();
    private Rectangle[] _recs = Array.Empty<Rectangle>();
    private int _fallback;
    /// <summary>
    /// Ranges of _codepoints, one per line shown, without the newline or the spaces at a wrap;
    /// widths are in atlas units.
    /// </summary>
    private readonly List<(int start, int length, float width)> _lines = new();
    private readonly List<int> _codepoints = new(256);

    public TextRenderer(Shapes shapes, TextWriter log, string? assetsFolder = null)
        : this(shapes, log, ReadSource(assetsFolder, log))
    {
    }

    /// <summary>With the font's files read ahead (<see cref="ReadSource"/>), perhaps on another thread.</summary>
    internal TextRenderer(Shapes shapes, TextWriter log, FontSource source)
    {
        _shapes = shapes;
        Load(source, log);
    }

    public int GlyphCount => _font.GlyphCount;
    public bool HasBundledFont => _ownsFont;

    /// <summary>The rasteriser whose atlas a cache file holds: the raylib build the app carries.</summary>
    internal static string Rasteriser => $"raylib {Raylib.RAYLIB_VERSION}, Raylib-cs {typeof(Raylib).Assembly.GetName().Version}";

    /// <summary>Reads the font's files in the assets folder and the cached atlas; needs no GL.</summary>
    internal static FontSource ReadSource(string? assetsFolder, TextWriter log, string? cachePath = null) =>
        FontSource.Read(assetsFolder ?? Path.Combine(AppContext.BaseDirectory, "Assets"), cachePath ?? FontAtlasCache.DefaultPath(), AtlasSize, Rasteriser, log);

    private void Load(FontSource source, TextWriter log)
    {
        if (source.Cached is { } atlas) UseCached(atlas);
        else if (source.FontExists)
        {
            var codepoints = source.Codepoints;
            _font = Raylib.LoadFontEx(source.FontPath, AtlasSize, codepoints, codepoints.Length);
            _ownsFont = _font.GlyphCount >= codepoints.Length * 9 / 10 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (!_ownsFont) log.WriteLine($"pulsedrill: font '{source.FontPath}' did not load ({_font.GlyphCount} glyphs); using the built-in font, Japanese will not show.");
        }
        else
        {
            log.WriteLine($"pulsedrill: font '{source.FontPath}' is missing; using the built-in font, Japanese will not show.");
        }
        if (!_ownsFont) _font = Raylib.GetFontDefault();
        if (!_fromCache) CopyGlyphs();
        if (_ownsFont)
        {
            if (!_fromCache)
            {
                Raylib.GenTextureMipmaps(ref _font.Texture);
                StoreInCache(source, log);
            }
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            // Text is drawn a few times smaller than the atlas: lean toward the sharper mipmap level,
            // or the strokes of small labels average out to grey.
            Rlgl.TextureParameters(_font.Texture.Id, MipmapBiasRatio, MipmapBiasPercent);
        }
        for (int i = 0; i < _glyphs.Length; i++) _index.TryAdd(_glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The atlas from the cache: its texture uploaded with its mip levels, its glyphs as stored.</summary>
    private void UseCached(FontAtlas atlas)
    {
        var texture = FontAtlasGl.Upload(atlas);
        if (texture.Id == 0) return;
        _font = new Font { BaseSize = atlas.BaseSize, GlyphCount = atlas.Glyphs.Length, GlyphPadding = atlas.Padding, Texture = texture };
        _glyphs = new GlyphInfo[atlas.Glyphs.Length];
        _recs = new Rectangle[atlas.Glyphs.Length];
        for (int i = 0; i < atlas.Glyphs.Length; i++)
        {
            var g = atlas.Glyphs[i];
            _glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            _recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        _ownsFont = _fromCache = true;
        if (atlas.WhiteCorner) UseWhiteCorner(atlas.Width, atlas.Height);
    }

    private unsafe void CopyGlyphs()
    {
        int n = _font.GlyphCount;
        _glyphs = new GlyphInfo[n];
        _recs = new Rectangle[n];
        for (int i = 0; i < n; i++)
        {
            _glyphs[i] = _font.Glyphs[i];
            _recs[i] = _font.Recs[i];
        }
    }

    /// <summary>
    /// Keeps the atlas just made, mip levels and all as the GL made them, in the cache for the next
    /// start (written on a thread of its own, which the app's exit waits for); where the texture
    /// cannot be read back, nothing is kept and the white corner is looked up on the texture.
    /// </summary>
    private void StoreInCache(FontSource source, TextWriter log)
    {
        var pixels = FontAtlasGl.ReadBack(_font.Texture);
        if (pixels == null)
        {
            ShareWhiteCorner();
            return;
        }
        var texture = _font.Texture;
        int bpp = FontAtlasGl.BytesPerPixel(texture.Format);
        bool white = FontAtlasGl.HasWhiteCorner(pixels, texture.Width, texture.Height, bpp);
        if (white) UseWhiteCorner(texture.Width, texture.Height);
        if (source.Key is not { } key) return;
        var glyphs = new AtlasGlyph[_glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = _glyphs[i];
            var r = _recs[i];
            glyphs[i] = new AtlasGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        var atlas = new FontAtlas
        {
            BaseSize = _font.BaseSize,
            Padding = _font.GlyphPadding,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = texture.Mipmaps,
            Format = (int)texture.Format,
            BytesPerPixel = bpp,
            WhiteCorner = white,
            Glyphs = glyphs,
            Pixels = pixels,
        };
        new Thread(() =>
        {
            if (!FontAtlasCache.Write(source.CachePath, key, atlas, out var error))
                log.WriteLine($"pulsedrill: the font atlas could not be kept in '{source.CachePath}' ({error}); it is made again at the next start.");
        })
        { Name = "font cache", IsBackground = false }.Start();
    }

    /// <summary>
    /// The atlas raylib builds keeps a 3 × 3 white block in its bottom right corner for shapes;
    /// when it is there, shapes are drawn with its middle texel so they batch with the glyphs.
    /// </summary>
    private void ShareWhiteCorner()
    {
        var image = Raylib.LoadImageFromTexture(_font.Texture);
        int w = image.Width, h = image.Height;
        bool white = w >= 3 && h >= 3;
        for (int y = h - 3; white && y < h; y++)
            for (int x = w - 3; white && x < w; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                white = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        Raylib.UnloadImage(image);
        if (white) UseWhiteCorner(w, h);
    }

    private void UseWhiteCorner(int w, int h) => Shapes.UseWhiteTexel(_font.Texture.Id, (w - 1.5f) / w, (h - 1.5f) / h);

    private int Glyph(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    /// <summary>
    /// In atlas units. An advance of 0 is taken as not given, and the glyph's width in the atlas
    /// replaces it.
    /// </summary>
    private float Advance(int gi) => _glyphs[gi].AdvanceX != 0 ? _glyphs[gi].AdvanceX : _recs[gi].Width;

    /// <summary>
    /// Fills _codepoints, so later indices count code points, not UTF-16 units. A lone surrogate is
    /// kept as its own entry instead of throwing, and newlines stay in for Layout to split on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Decode(string s)
    {
        _codepoints.Clear();
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                _codepoints.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else _codepoints.Add(s[i]);
        }
    }

    /// <summary>Width of a run of code points at the atlas size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float RunWidth(int start, int length)
    {
        float w = 0;
        for (int i = start; i < start + length; i++) w += Advance(Glyph(_codepoints[i]));
        return w;
    }

    /// <summary>
    /// From the CJK blocks upward, a line may break before a character without needing a space.
    /// </summary>
    private static bool BreaksAnywhere(int cp) => cp >= 0x2E80;

    /// <summary>Splits the decoded text into lines no wider than <paramref name="maxWidth"/> (atlas units) where words allow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Layout(float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        int n = _codepoints.Count;
        // Runs once more when lineStart equals n, so empty text and a trailing newline each yield
        // an empty line, which still gives the caret a place.
        while (lineStart <= n)
        {
            int end = lineStart;
            while (end < n && _codepoints[end] != '\n') end++;
            WrapParagraph(lineStart, end, maxWidth);
            lineStart = end + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WrapParagraph(int start, int end, float maxWidth)
    {
        // A width of 0 or less means no wrapping. An empty paragraph also ends here, as a line of
        // length 0.
        if (maxWidth <= 0 || RunWidth(start, end - start) <= maxWidth)
        {
            _lines.Add((start, end - start, RunWidth(start, end - start)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0;
            // Index of the last code point that would stay on this line if it were cut at the
            // latest allowed place; -1 while there is none.
            int lastBreak = -1;
            int i = lineStart;
            for (; i < end; i++)
            {
                int cp = _codepoints[i];
                float a = Advance(Glyph(cp));
                // Noted before the width test, so the very character that overflows can supply the
                // break.
                if (cp == ' ') lastBreak = i;
                else if (BreaksAnywhere(cp) && i > lineStart) lastBreak = i - 1;
                // The first character is accepted even if it is too wide; otherwise a box narrower
                // than a glyph would never advance.
                if (w + a > maxWidth && i > lineStart) break;
                w += a;
            }
            if (i >= end)
            {
                _lines.Add((lineStart, end - lineStart, RunWidth(lineStart, end - lineStart)));
                return;
            }
            // Without an allowed break the word is cut at the overflowing character. With advances
            // of 10 and a width of 80, "hello world" overflows at index 8; the space at 5 gives
            // cut 6, and "hello" is shown.
            int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
            int len = cut - lineStart;
            // A space at the break belongs to neither line.
            int shown = len;
            while (shown > 0 && _codepoints[lineStart + shown - 1] == ' ') shown--;
            // Measured without the trailing spaces, so centred and right-aligned lines sit by
            // their visible text.
            _lines.Add((lineStart, shown, RunWidth(lineStart, shown)));
            lineStart = cut;
            while (lineStart < end && _codepoints[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>
    /// Draws a label: <paramref name="box"/> in local units, <paramref name="fontSize"/> in local units
    /// (design pixels on a canvas). Returns the local position of the caret at <paramref name="caretIndex"/> when asked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 Draw(string value, float fontSize, TextAlign align, Vector2 box, Color color, bool bold, in Affine2 t, int caretIndex = -1, bool wrap = true)
    {
        if (fontSize <= 0) return default;
        Decode(value);
        float scale = fontSize / _font.BaseSize;
        // The box width goes into atlas units: at size 16 with a base size of 64, a box of 100
        // wraps at 400.
        Layout(wrap && box.X > 0 ? box.X / scale : 0);
        float lineH = fontSize * LineSpacing;
        float blockH = lineH * _lines.Count;
        // Local y points up and the box is centred on the origin, so the block starts half its
        // height above 0, whatever the box height.
        float top = blockH / 2;
        byte r = Shapes.Channel(color.R), g = Shapes.Channel(color.G), b = Shapes.Channel(color.B), a = Shapes.Channel(color.A);
        float pad = _font.GlyphPadding;
        Vector2 caret = new(AlignX(0, align, box.X), 0);
        _shapes.Queue.BeginGroup();
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, length, width) = _lines[li];
            float x = AlignX(width * scale, align, box.X);
            // Half of the extra spacing goes above each line. Two lines at size 20 have a line
            // height of 24 and a block of 48, so their tops lie at 22 and -2.
            float lineTop = top - li * lineH - (lineH - fontSize) / 2;
            // Both ends count, so the caret can stand after the last character. Where one line's
            // end is the next one's start, the later line wins. The index is in code points, and y
            // is the middle of the line.
            if (caretIndex >= 0 && caretIndex >= start && caretIndex <= start + length)
                caret = new Vector2(x + RunWidth(start, caretIndex - start) * scale, lineTop - fontSize / 2);
            // Fully transparent text sends no quads but is still laid out, so the caret position
            // is right.
            if (a > 0)
            {
                for (int i = start; i < start + length; i++)
                {
                    int gi = Glyph(_codepoints[i]);
                    var rec = _recs[gi];
                    if (rec.Width > 0 && _codepoints[i] != ' ')
                    {
                        var gl = _glyphs[gi];
                        // Quad and source rectangle grow by the same padding on each side, which
                        // keeps the glyph's scale and its soft edges. OffsetY counts downward from
                        // the line top, so it is subtracted.
                        float x0 = x + (gl.OffsetX - pad) * scale;
                        float y1 = lineTop - (gl.OffsetY - pad) * scale;
                        float x1 = x0 + (rec.Width + 2 * pad) * scale;
                        float y0 = y1 - (rec.Height + 2 * pad) * scale;
                        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                        _shapes.Glyph(_font.Texture, x0, y0, x1, y1, src, t, r, g, b, a);
                        if (bold)
                        {
                            // Bold is a second copy shifted right by 3.5% of the size, 0.7 at size
                            // 20; advances stay the same, so wrapping and caret do not change.
                            float dx = fontSize * 0.035f;
                            _shapes.Glyph(_font.Texture, x0 + dx, y0, x1 + dx, y1, src, t, r, g, b, a);
                        }
                    }
                    x += Advance(gi) * scale;
                }
            }
        }
        _shapes.Queue.EndGroup();
        return caret;
    }

    /// <summary>The width of each UTF-16 unit of <paramref name="value"/> at <paramref name="fontSize"/> (a surrogate pair's width on its first unit).</summary>
    public void CharAdvances(string value, float fontSize, List<float> into)
    {
        // The list ends with exactly one entry per UTF-16 unit, so callers can index it like the
        // string. No wrapping is applied, and a newline is measured like any other character.
        into.Clear();
        float scale = fontSize / _font.BaseSize;
        for (int i = 0; i < value.Length; i++)
        {
            bool pair = char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            int cp = pair ? char.ConvertToUtf32(value[i], value[i + 1]) : value[i];
            into.Add(Advance(Glyph(cp)) * scale);
            if (pair)
            {
                into.Add(0);
                i++;
            }
        }
    }

    /// <summary>
    /// Left edge of a line in a box centred on 0. For a width of 30 in a box of 100: left -50,
    /// right 20, otherwise -15.
    /// </summary>
    private static float AlignX(float width, TextAlign align, float boxWidth) => align switch
    {
        TextAlign.Left => -boxWidth / 2,
        TextAlign.Right => boxWidth / 2 - width,
        _ => -width / 2,
    };

    public void Dispose()
    {
        Shapes.UseWhiteTexel(0, 0, 0);
        if (_fromCache) Raylib.UnloadTexture(_font.Texture);
        else if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = _fromCache = false;
    }
}
