using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// Autoplay: the app presses the right pad's key on every note of a challenge as the note reaches
/// the hit circle, so that the pattern can be watched and heard played. It is switched in Idle
/// (key A, or the command line), shows an "AUTO" mark while on, and a run it played keeps no high
/// score (its record says it was autoplayed).
/// </summary>
public sealed partial class GameManager
{
    public const Key AutoplayToggleKey = Key.A;
    /// <summary>The key autoplay presses: the right pad's.</summary>
    public const Key AutoplayPadKey = Key.J;

    /// <summary>The "AUTO" mark of the main screen, shown while autoplay is on.</summary>
    public GameObject? AutoplayMark;

    private bool _autoplay;
    private int _autoplayNext;
    private KeyHandler? _autoplayKeys;

    public bool Autoplay => _autoplay;

    public void SetAutoplay(bool on)
    {
        _autoplay = on;
        AutoplayMark?.SetActive(on);
    }

    private void AttachAutoplayKey()
    {
        _autoplayKeys = OnAutoplayKey;
        Scene.Ui.AddKeyHandler(_autoplayKeys);
    }

    /// <summary>Key A in Idle, with no popup open, switches autoplay.</summary>
    private bool OnAutoplayKey(Key key, bool repeat)
    {
        if (key != AutoplayToggleKey || currentState != State.Idle || AnyPopupOpen()) return false;
        if (!repeat) SetAutoplay(!_autoplay);
        return true;
    }

    /// <summary>Whether the challenge just entered is played by autoplay (never a latency-adjustment run).</summary>
    private void BeginAutoplayRun()
    {
        _autoplayNext = 0;
        runIsAutoplay = _autoplay && !Settings.AdjustmentFlag;
    }

    /// <summary>
    /// After the step's scroll: a press for each note that has now reached the hit circle, in the
    /// first step in which it stands at or past it while the score moves, delivered as a key press
    /// of the right pad (with the pads hidden, as a hit from both, like the sensor's).
    /// </summary>
    private void AutoplayStep()
    {
        if (!runIsAutoplay || currentState != State.Challenge || scoreSteps == 0 || CenterCircleObject == null) return;
        float circleX = CenterCircleObject.Position.X;
        while (_autoplayNext < notes.Count)
        {
            var note = notes[_autoplayNext];
            if (!note.ActiveSelf || note.Position.X > circleX) return;
            _autoplayNext++;
            if (PadRButton != null && PadReachable(PadRButton))
            {
                double now = Scene.AudioTime;
                Scene.Ui.Deliver(InputEvent.KeyDown(now, AutoplayPadKey));
                Scene.Ui.Deliver(InputEvent.KeyUp(now, AutoplayPadKey));
            }
            else PadButtonProc(PadType.Both);
        }
    }
}
