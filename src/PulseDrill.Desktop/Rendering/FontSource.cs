using System.Text;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// What the text renderer's atlas is made from, read from the files without the GL (so it can be
/// read on another thread while the window opens): the code points of the glyph list, the font's
/// path, the cache key, and the cached atlas when the cache holds one for that key.
/// </summary>
internal sealed class FontSource
{
    private FontSource(string fontPath, int[] codepoints, bool fontExists, byte[]? key, string cachePath, FontAtlas? cached)
    {
        FontPath = fontPath;
        Codepoints = codepoints;
        FontExists = fontExists;
        Key = key;
        CachePath = cachePath;
        Cached = cached;
    }

    public string FontPath { get; }
    public int[] Codepoints { get; }
    public bool FontExists { get; }
    /// <summary>The cache key, or null when the font could not be read (nothing is cached then).</summary>
    public byte[]? Key { get; }
    public string CachePath { get; }
    public FontAtlas? Cached { get; }

    /// <summary>Reads the glyph list and the font in <paramref name="folder"/>, and the cached atlas at <paramref name="cachePath"/>.</summary>
    public static FontSource Read(string folder, string cachePath, int atlasSize, string rasteriser, TextWriter log)
    {
        string fontPath = Path.Combine(folder, TextRenderer.FontFile);
        string charsPath = Path.Combine(folder, TextRenderer.CharsFile);
        int[] codepoints;
        try
        {
            var text = File.ReadAllText(charsPath, Encoding.UTF8).TrimEnd('\n', '\r');
            var list = new List<int>();
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) list.Add(char.ConvertToUtf32(text, i));
            if (!list.Contains('?')) list.Add('?');
            codepoints = list.Distinct().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"pulsedrill: font character list '{charsPath}' unreadable ({e.Message}); only ASCII will show.");
            codepoints = Enumerable.Range(32, 95).ToArray();
        }
        if (!File.Exists(fontPath)) return new FontSource(fontPath, codepoints, false, null, cachePath, null);
        byte[]? key = null;
        try
        {
            key = FontAtlasCache.Key(File.ReadAllBytes(fontPath), codepoints, atlasSize, rasteriser);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // raylib reports the font it cannot read; without its bytes nothing is cached.
        }
        var cached = key != null ? FontAtlasCache.Read(cachePath, key) : null;
        return new FontSource(fontPath, codepoints, true, key, cachePath, cached);
    }
}
