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
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _bounded = false;
    }

    /// <summary>Only the box (picture pixels from the top-left corner) is drawn into from now on.</summary>
    public void Clip(int x, int y, int width, int height)
    {
        int x0 = Math.Clamp(x, 0, _width), y0 = Math.Clamp(y, 0, _height);
        int x1 = Math.Clamp(x + Math.Max(0, width), 0, _width), y1 = Math.Clamp(y + Math.Max(0, height), 0, _height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_x + x0, _y + _height - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Ends a <see cref="Clip"/>: the whole picture is drawn into again.</summary>
    public void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        if (_bounded) Rlgl.Scissor(_x, _y, _width, _height);
        else Rlgl.DisableScissorTest();
    }
}
