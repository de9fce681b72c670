using System.Runtime.InteropServices;
using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// A glyph atlas between the GL and memory: uploaded with all its mip levels (none made by the GL),
/// or read back, levels and all, from a texture the GL made its mip levels for. Reading back needs
/// <c>glGetTexImage</c> from the window's libGL; where that is not there, nothing is read back.
/// </summary>
internal static unsafe class FontAtlasGl
{
    private const string Lib = "libGL.so.1";
    private const int GlTexture2D = 0x0DE1, GlPackAlignment = 0x0D05, GlUnsignedByte = 0x1401, GlRg = 0x8227, GlRgba = 0x1908;

    [DllImport(Lib)] private static extern void glBindTexture(int target, uint texture);
    [DllImport(Lib)] private static extern void glPixelStorei(int name, int value);
    [DllImport(Lib)] private static extern void glGetTexImage(int target, int level, int format, int type, void* pixels);

    /// <summary>Bytes per pixel of the formats an atlas may have, 0 for others.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>A texture holding the atlas's pixels, every mip level as stored.</summary>
    public static Texture2D Upload(FontAtlas atlas)
    {
        uint id;
        fixed (byte* p = atlas.Pixels) id = Rlgl.LoadTexture(p, atlas.Width, atlas.Height, (PixelFormat)atlas.Format, atlas.Mipmaps);
        return new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = (PixelFormat)atlas.Format };
    }

    /// <summary>Every mip level of <paramref name="texture"/> (largest first, rows packed), or null when it cannot be read back.</summary>
    public static byte[]? ReadBack(Texture2D texture)
    {
        int bpp = BytesPerPixel(texture.Format);
        if (bpp == 0 || texture.Id == 0) return null;
        int glFormat = bpp == 2 ? GlRg : GlRgba;
        var pixels = new byte[FontAtlas.PixelBytes(texture.Width, texture.Height, texture.Mipmaps, bpp)];
        try
        {
            Rlgl.DrawRenderBatchActive();
            glBindTexture(GlTexture2D, texture.Id);
            glPixelStorei(GlPackAlignment, 1);
            fixed (byte* p = pixels)
            {
                long offset = 0;
                for (int level = 0; level < texture.Mipmaps; level++)
                {
                    glGetTexImage(GlTexture2D, level, glFormat, GlUnsignedByte, p + offset);
                    offset += (long)Math.Max(1, texture.Width >> level) * Math.Max(1, texture.Height >> level) * bpp;
                }
            }
            glPixelStorei(GlPackAlignment, 4);
            glBindTexture(GlTexture2D, 0);
            return pixels;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether the 3 × 3 block in the bottom right corner of level 0 is opaque white (raylib's block for shapes).</summary>
    public static bool HasWhiteCorner(ReadOnlySpan<byte> level0, int width, int height, int bpp)
    {
        if (width < 3 || height < 3) return false;
        for (int y = height - 3; y < height; y++)
            for (int x = width - 3; x < width; x++)
            {
                var px = level0.Slice((y * width + x) * bpp, bpp);
                foreach (byte b in px) if (b != 255) return false;
            }
        return true;
    }
}
