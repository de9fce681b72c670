using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Where the picture is being drawn: a texture of its own or its place in the window. Scissor
/// boxes are given in picture pixels (top-left origin) and land on the right framebuffer pixels
/// either way; when the picture is only part of the window, nothing drawn leaves that part.
/// </summary>
public sealed class PictureArea
{
    private int _x, _y, _width, _height;
    private bool _bounded;

    /// <summary>Draws waiting to be sent: they go out before the scissor changes.</summary>
    public DrawQueue? Queue { get; set; }

    private void Send()
    {
        Queue?.Flush();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws go to the framebuffer box whose lower-left corner is (<paramref name="x"/>,
    /// <paramref name="y"/>) in GL's bottom-up pixels; <paramref name="bounded"/> keeps every draw and
    /// clear inside it.
    /// </summary>
    public void Target(int x, int y, int width, int height, bool bounded)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
        _bounded = bounded;
        Send();
        if (bounded)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, width, height);
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>Ends drawing into the picture: no scissor is left on.</summary>
    public void Release()
    {
        Send();
        Rlgl.DisableScissorTest();
        _bounded = false;
    }

    /// <summary>Only the box (picture pixels from the top-left corner) is drawn into from now on.</summary>
    public void Clip(int x, int y, int width, int height)
    {
        var (sx, sy, sw, sh) = ScissorBox(_x, _y, _width, _height, x, y, width, height);
        Send();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
    }

    /// <summary>
    /// The framebuffer box (bottom-up, as GL's scissor takes it) of a box in the picture's own
    /// top-down pixels, cut to the picture, for a picture whose lower-left corner lies at
    /// (<paramref name="originX"/>, <paramref name="originY"/>).
    /// </summary>
    public static (int x, int y, int width, int height) ScissorBox(int originX, int originY, int pictureWidth, int pictureHeight, int x, int y, int width, int height)
    {
        int x0 = Math.Clamp(x, 0, pictureWidth), y0 = Math.Clamp(y, 0, pictureHeight);
        int x1 = Math.Clamp(x + Math.Max(0, width), x0, pictureWidth), y1 = Math.Clamp(y + Math.Max(0, height), y0, pictureHeight);
        return (originX + x0, originY + pictureHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Ends a <see cref="Clip"/>: the whole picture is drawn into again.</summary>
    public void Unclip()
    {
        Send();
        if (_bounded) Rlgl.Scissor(_x, _y, _width, _height);
        else Rlgl.DisableScissorTest();
    }
}
