namespace PulseDrill.Platform;

/// <summary>
/// Whether a frame needs drawing and presenting, for a host that leaves an unchanged picture on the
/// screen. Every frame is drawn while the scene moves (<see cref="Scene.IsMoving"/>); otherwise a
/// frame is drawn when the picture's digest (<see cref="DrawnState"/>) differs from the last drawn
/// one, and then <see cref="FramesAfterChange"/> − 1 frames more with the same picture, so that
/// both buffers of a double-buffered window hold the final picture. Asked once per frame, after the
/// frame's callbacks, tasks and tweens and before drawing (<see cref="FrameLoop.Redraw"/>).
/// </summary>
public sealed class RedrawGate
{
    /// <summary>How many frames show a picture after its last change: one for each buffer.</summary>
    public const int FramesAfterChange = 2;

    private ulong _drawn;
    private bool _known;
    private int _repeats;

    /// <summary>Frames drawn and frames left out since the gate was made.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Whether the last frame asked about was drawn.</summary>
    public bool LastDrawn { get; private set; } = true;

    /// <summary>Draws the next frame whatever the scene holds (the window was resized or shown again).</summary>
    public void Invalidate() => _known = false;

    public bool ShouldDraw(Scene scene)
    {
        bool draw;
        if (scene.IsMoving)
        {
            // The digest is not worked out while things move: the first still frame is drawn anew.
            _known = false;
            draw = true;
        }
        else
        {
            ulong now = DrawnState.Of(scene);
            if (!_known || now != _drawn)
            {
                _drawn = now;
                _known = true;
                _repeats = FramesAfterChange - 1;
                draw = true;
            }
            else if (_repeats > 0)
            {
                _repeats--;
                draw = true;
            }
            else
            {
                draw = false;
            }
        }
        if (draw) Drawn++; else Skipped++;
        LastDrawn = draw;
        return draw;
    }
}
