using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Rendering;

/// <summary>One glyph of an atlas: its code point, its placement and advance, and its box in the atlas.</summary>
internal readonly record struct AtlasGlyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>
/// A glyph atlas as the GL holds it: the pixels of every mip level (largest first, each level's rows
/// tightly packed), the glyphs, and whether raylib's white block sits in the bottom right corner.
/// </summary>
internal sealed class FontAtlas
{
    public required int BaseSize { get; init; }
    public required int Padding { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required int Mipmaps { get; init; }
    /// <summary>raylib's pixel format number.</summary>
    public required int Format { get; init; }
    public required int BytesPerPixel { get; init; }
    public required bool WhiteCorner { get; init; }
    public required AtlasGlyph[] Glyphs { get; init; }
    public required byte[] Pixels { get; init; }

    /// <summary>Bytes of all levels of a <paramref name="width"/> × <paramref name="height"/> texture with <paramref name="mipmaps"/> levels.</summary>
    public static long PixelBytes(int width, int height, int mipmaps, int bytesPerPixel)
    {
        long total = 0;
        for (int level = 0; level < mipmaps; level++)
            total += (long)Math.Max(1, width >> level) * Math.Max(1, height >> level) * bytesPerPixel;
        return total;
    }
}

/// <summary>
/// The glyph atlas kept between runs in the user's cache folder
/// (<c>$XDG_CACHE_HOME/pulsedrill/</c>, <c>~/.cache/pulsedrill/</c> when that is unset or relative),
/// so the atlas is rasterised and its mip levels made once, not at every start. The file carries a
/// key made from the font's bytes, the code points, the atlas size and the raylib build: a file
/// with another key (a changed font or glyph set), a file that is not ours, truncated or damaged
/// (its checksum), or anything other than a regular file is not used, and the atlas is made again.
/// </summary>
internal static class FontAtlasCache
{
    public const string FileName = "font-atlas.bin";
    /// <summary>Larger files are not read: no atlas of ours comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    private const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "PDFONTAT"u8;
    private const int KeyBytes = 32, HashBytes = 32;
    private const int HeaderInts = 10, GlyphBytes = 8 * 4;

    /// <summary>The cache file: under <c>$XDG_CACHE_HOME</c>, or <c>~/.cache</c> when that is unset or relative.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "pulsedrill", FileName);
    }

    /// <summary>What an atlas is made from: the font file's bytes, the code points, the size and the rasteriser's build.</summary>
    public static byte[] Key(ReadOnlySpan<byte> font, IReadOnlyList<int> codepoints, int atlasSize, string rasteriser)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"pulsedrill font atlas {Version}|{atlasSize}|{rasteriser}|{codepoints.Count}|"));
        Span<byte> cp = stackalloc byte[4];
        foreach (int c in codepoints)
        {
            BinaryPrimitives.WriteInt32LittleEndian(cp, c);
            hash.AppendData(cp);
        }
        hash.AppendData(font);
        return hash.GetHashAndReset();
    }

    /// <summary>The atlas stored at <paramref name="path"/> under <paramref name="key"/>, or null when there is none to use.</summary>
    public static FontAtlas? Read(string path, ReadOnlySpan<byte> key)
    {
        try
        {
            if (FileKinds.Of(path) != FileKind.Regular) return null;
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                if (fs.Length > MaxFileBytes || fs.Length < Magic.Length + 4 + KeyBytes + HashBytes) return null;
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            return Parse(bytes, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The atlas in <paramref name="bytes"/> when they are a whole, undamaged file of ours under <paramref name="key"/>.</summary>
    public static FontAtlas? Parse(byte[] bytes, ReadOnlySpan<byte> key)
    {
        var s = bytes.AsSpan();
        int bodyEnd = s.Length - HashBytes;
        int headerEnd = Magic.Length + 4 + KeyBytes + HeaderInts * 4;
        if (bodyEnd < headerEnd || !s.StartsWith(Magic)) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(s[Magic.Length..]) != Version) return null;
        if (!s.Slice(Magic.Length + 4, KeyBytes).SequenceEqual(key)) return null;
        if (!SHA256.HashData(s[..bodyEnd]).AsSpan().SequenceEqual(s[bodyEnd..])) return null;

        var header = new int[HeaderInts];
        for (int i = 0; i < HeaderInts; i++) header[i] = BinaryPrimitives.ReadInt32LittleEndian(s[(Magic.Length + 4 + KeyBytes + i * 4)..]);
        int baseSize = header[0], padding = header[1], width = header[2], height = header[3], mipmaps = header[4];
        int format = header[5], bytesPerPixel = header[6], white = header[7], glyphCount = header[8], pixelBytes = header[9];
        if (width is < 1 or > 16384 || height is < 1 or > 16384 || bytesPerPixel is < 1 or > 4 || glyphCount is < 0 or > 1 << 20) return null;
        if (mipmaps < 1 || mipmaps > 1 + Math.ILogB(Math.Max(width, height))) return null;
        if (pixelBytes != FontAtlas.PixelBytes(width, height, mipmaps, bytesPerPixel)) return null;
        if ((long)headerEnd + (long)glyphCount * GlyphBytes + pixelBytes != bodyEnd) return null;

        var glyphs = new AtlasGlyph[glyphCount];
        var g = s.Slice(headerEnd, glyphCount * GlyphBytes);
        for (int i = 0; i < glyphCount; i++)
        {
            var e = g.Slice(i * GlyphBytes, GlyphBytes);
            glyphs[i] = new AtlasGlyph(
                BinaryPrimitives.ReadInt32LittleEndian(e), BinaryPrimitives.ReadInt32LittleEndian(e[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(e[8..]), BinaryPrimitives.ReadInt32LittleEndian(e[12..]),
                BinaryPrimitives.ReadSingleLittleEndian(e[16..]), BinaryPrimitives.ReadSingleLittleEndian(e[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(e[24..]), BinaryPrimitives.ReadSingleLittleEndian(e[28..]));
        }
        return new FontAtlas
        {
            BaseSize = baseSize,
            Padding = padding,
            Width = width,
            Height = height,
            Mipmaps = mipmaps,
            Format = format,
            BytesPerPixel = bytesPerPixel,
            WhiteCorner = white != 0,
            Glyphs = glyphs,
            Pixels = s.Slice(headerEnd + glyphCount * GlyphBytes, pixelBytes).ToArray(),
        };
    }

    /// <summary>The file's bytes for <paramref name="atlas"/> under <paramref name="key"/>.</summary>
    public static byte[] Encode(FontAtlas atlas, ReadOnlySpan<byte> key)
    {
        int headerEnd = Magic.Length + 4 + KeyBytes + HeaderInts * 4;
        int bodyEnd = headerEnd + atlas.Glyphs.Length * GlyphBytes + atlas.Pixels.Length;
        var bytes = new byte[bodyEnd + HashBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[Magic.Length..], Version);
        key.CopyTo(s[(Magic.Length + 4)..]);
        var h = s[(Magic.Length + 4 + KeyBytes)..];
        int[] header = { atlas.BaseSize, atlas.Padding, atlas.Width, atlas.Height, atlas.Mipmaps, atlas.Format,
            atlas.BytesPerPixel, atlas.WhiteCorner ? 1 : 0, atlas.Glyphs.Length, atlas.Pixels.Length };
        for (int i = 0; i < header.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(h[(i * 4)..], header[i]);
        for (int i = 0; i < atlas.Glyphs.Length; i++)
        {
            var e = s.Slice(headerEnd + i * GlyphBytes, GlyphBytes);
            var gl = atlas.Glyphs[i];
            BinaryPrimitives.WriteInt32LittleEndian(e, gl.Value);
            BinaryPrimitives.WriteInt32LittleEndian(e[4..], gl.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], gl.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], gl.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(e[16..], gl.X);
            BinaryPrimitives.WriteSingleLittleEndian(e[20..], gl.Y);
            BinaryPrimitives.WriteSingleLittleEndian(e[24..], gl.Width);
            BinaryPrimitives.WriteSingleLittleEndian(e[28..], gl.Height);
        }
        atlas.Pixels.CopyTo(s[(headerEnd + atlas.Glyphs.Length * GlyphBytes)..]);
        SHA256.HashData(s[..bodyEnd], s[bodyEnd..]);
        return bytes;
    }

    /// <summary>
    /// Stores <paramref name="atlas"/> at <paramref name="path"/> (its folder made when missing) through a
    /// temporary file and a rename, so a reader sees the old file or the new one whole; false with the reason when it cannot.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> key, FontAtlas atlas, out string error)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(Encode(atlas, key));
            File.Move(tmp, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            error = e.Message;
            return false;
        }
    }
}
