/*
 * Exercises the on-disk glyph atlas cache through real files in a temporary folder that each test
 * gets for itself. A small hand-made atlas is encoded or written under a key, then read back under
 * the same key or a different one. A usable file comes back equal field by field, while an
 * unusable one gives null, which callers take as the signal to make the atlas again. Later tests
 * go through TextRenderer.ReadSource, which derives the key from the asset files, and through the
 * default path taken from the environment.
 */
using System.Diagnostics;
using PulseDrill.Desktop.Rendering;

namespace PulseDrill.Tests.Desktop;

/// <summary>The glyph atlas kept in the cache folder: used only when it is whole, ours and made from the same font and glyphs.</summary>
// One test sets XDG_CACHE_HOME.
[Collection(ProcessWideState.Name)]
public sealed class FontAtlasCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees a cache file left by
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pd-fontcache-").FullName;
    private readonly StringWriter _log = new();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Nothing creates these two subfolders up front, so a test that starts with Write also checks
    /// that Write makes missing folders.
    /// </summary>
    private string CachePath => Path.Combine(_dir, "cache", "pulsedrill", FontAtlasCache.FileName);

    private static readonly byte[] Key = FontAtlasCache.Key("font bytes"u8, new[] { 65, 66, 0x3042 }, 64, "raylib test");

    /// <summary>A small atlas: 8 × 4 pixels of two bytes, four levels, three glyphs.</summary>
    private static FontAtlas Atlas()
    {
        // The size comes from FontAtlas itself, so the pixel array covers the four levels as that
        // class counts them. The bytes below step by 7 and wrap at 256 (index 36 gives 252, index
        // 37 gives 3), so shifted or missing data shows up in the comparison.
        int bytes = (int)FontAtlas.PixelBytes(8, 4, 4, 2);
        return new FontAtlas
        {
            BaseSize = 64,
            Padding = 4,
            Width = 8,
            Height = 4,
            Mipmaps = 4,
            Format = 2,
            BytesPerPixel = 2,
            WhiteCorner = true,
            Glyphs = new[] { new AtlasGlyph(65, 1, 2, 30, 0, 0, 3, 4), new AtlasGlyph(66, 0, 1, 31, 3, 0, 2.5f, 4), new AtlasGlyph(0x3042, -1, 0, 64, 5, 0, 3, 4) },
            Pixels = Enumerable.Range(0, bytes).Select(i => (byte)(i * 7)).ToArray(),
        };
    }

    [Fact]
    public void A_written_atlas_is_read_back_whole_under_its_key_and_no_temporary_file_is_left()
    {
        var atlas = Atlas();
        Assert.True(FontAtlasCache.Write(CachePath, Key, atlas, out var error), error);
        var read = FontAtlasCache.Read(CachePath, Key);
        Assert.NotNull(read);
        Assert.Equal((64, 4, 8, 4, 4, 2, 2, true), (read!.BaseSize, read.Padding, read.Width, read.Height, read.Mipmaps, read.Format, read.BytesPerPixel, read.WhiteCorner));
        Assert.Equal(atlas.Glyphs, read.Glyphs);
        Assert.Equal(atlas.Pixels, read.Pixels);
        // The whole folder is listed, so a temporary file left beside the cache would appear as a
        // second name and fail the comparison.
        Assert.Equal(new[] { FontAtlasCache.FileName }, Directory.GetFiles(Path.GetDirectoryName(CachePath)!).Select(Path.GetFileName));
    }

    public static TheoryData<string> Spoilt => new() { "truncated", "one byte changed", "another version", "foreign", "empty", "another key" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_cache_file_that_is_damaged_foreign_or_made_from_other_glyphs_is_not_used(string how)
    {
        var good = FontAtlasCache.Encode(Atlas(), Key);
        // Each arm spoils one thing in an otherwise good file. The last arm is a complete, valid
        // encoding whose key lacks glyph 0x3042, so the key alone must get it refused. A name
        // added to Spoilt needs its own arm, since an unmatched one falls through to that last
        // case.
        byte[] bytes = how switch
        {
            "truncated" => good[..^40],
            "one byte changed" => Changed(good, good.Length / 2),
            "another version" => Changed(good, 8),
            "foreign" => "PNG\r\n\x1a\n not an atlas at all, but long enough to pass the size check ...."u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => FontAtlasCache.Encode(Atlas(), FontAtlasCache.Key("font bytes"u8, new[] { 65, 66 }, 64, "raylib test")),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        File.WriteAllBytes(CachePath, bytes);
        Assert.Null(FontAtlasCache.Read(CachePath, Key));
        // Made again and stored over it, it is used.
        Assert.True(FontAtlasCache.Write(CachePath, Key, Atlas(), out _));
        Assert.NotNull(FontAtlasCache.Read(CachePath, Key));
    }

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value is sure to alter the byte, whatever it was; the clone keeps
        // the caller's array intact.
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_FIFO_or_a_folder_at_the_cache_path_is_not_opened_and_a_new_atlas_replaces_the_FIFO()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        // The mkfifo tool must be on the path, so this test needs a Unix-like system.
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", CachePath) { RedirectStandardError = true })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        Assert.Null(FontAtlasCache.Read(CachePath, Key)); // returns at once: nothing waits for a writer
        Assert.True(FontAtlasCache.Write(CachePath, Key, Atlas(), out var error), error);
        Assert.NotNull(FontAtlasCache.Read(CachePath, Key));

        string folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(folder);
        Assert.Null(FontAtlasCache.Read(folder, Key));
        // A folder cannot be replaced the way the FIFO was, and Write reports that by returning
        // false with a message instead of throwing.
        Assert.False(FontAtlasCache.Write(folder, Key, Atlas(), out error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void The_key_changes_with_the_font_the_glyph_set_the_size_and_the_rasteriser()
    {
        int[] glyphs = { 65, 66, 0x3042 };
        // Every entry after the first differs from it in one input. The changed font and the
        // 0x3043 set keep their lengths, so a key built from sizes or counts alone would collide
        // here.
        var keys = new[]
        {
            FontAtlasCache.Key("font bytes"u8, glyphs, 64, "raylib test"),
            FontAtlasCache.Key("font bytez"u8, glyphs, 64, "raylib test"),
            FontAtlasCache.Key("font bytes"u8, new[] { 65, 66, 0x3043 }, 64, "raylib test"),
            FontAtlasCache.Key("font bytes"u8, new[] { 65, 66 }, 64, "raylib test"),
            FontAtlasCache.Key("font bytes"u8, glyphs, 48, "raylib test"),
            FontAtlasCache.Key("font bytes"u8, glyphs, 64, "raylib other"),
        };
        // Distinct compares arrays by reference, so the keys are turned into hex text to be
        // compared by content.
        Assert.Equal(keys.Length, keys.Select(Convert.ToHexString).Distinct().Count());
        Assert.Equal(keys[0], FontAtlasCache.Key("font bytes"u8, glyphs, 64, "raylib test"));
    }

    [Fact]
    public void The_font_source_finds_the_cached_atlas_only_for_the_font_and_glyphs_it_was_made_from()
    {
        string assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, TextRenderer.FontFile), "not really a font"u8.ToArray());
        File.WriteAllText(Path.Combine(assets, TextRenderer.CharsFile), "ABあ\n");
        var first = TextRenderer.ReadSource(assets, _log, CachePath);
        Assert.Null(first.Cached);
        // The line break in the character file is not taken as a glyph, and '?' is added although
        // the file does not contain it.
        Assert.Equal(new[] { 'A', 'B', 0x3042, '?' }, first.Codepoints);
        Assert.True(FontAtlasCache.Write(CachePath, first.Key, Atlas(), out _));
        Assert.NotNull(TextRenderer.ReadSource(assets, _log, CachePath).Cached);

        File.WriteAllText(Path.Combine(assets, TextRenderer.CharsFile), "ABCあ\n");
        Assert.Null(TextRenderer.ReadSource(assets, _log, CachePath).Cached);
        // The characters are put back before the font changes, so the miss that follows can come
        // from the font bytes alone.
        File.WriteAllText(Path.Combine(assets, TextRenderer.CharsFile), "ABあ\n");
        File.WriteAllBytes(Path.Combine(assets, TextRenderer.FontFile), "another font"u8.ToArray());
        Assert.Null(TextRenderer.ReadSource(assets, _log, CachePath).Cached);
        Assert.Equal("", _log.ToString());
    }

    [Fact]
    public void The_cache_folder_follows_XDG_CACHE_HOME()
    {
        // The variable belongs to the whole process, so its old value is kept and restored in the
        // finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/cache/home");
            Assert.Equal("/cache/home/pulsedrill/" + FontAtlasCache.FileName, FontAtlasCache.DefaultPath());
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Null removes the variable; a relative path is treated as if it were unset. Both fall
            // back to .cache under the user's home.
            foreach (var unusable in new[] { null, "relative/path" })
            {
                Environment.SetEnvironmentVariable("XDG_CACHE_HOME", unusable);
                Assert.Equal(Path.Combine(home, ".cache", "pulsedrill", FontAtlasCache.FileName), FontAtlasCache.DefaultPath());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved);
        }
    }
}
