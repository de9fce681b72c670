using PulseDrill.Platform;

namespace PulseDrill.Engine;

/// <summary>
/// Autoplay: the app presses the right pad's key on every note of a challenge as the note reaches
/// the hit circle, so that the pattern can be watched and heard played. It is switched in Idle
/// (key A, or the command line), shows an "AUTO" mark while on, and a run it played keeps no high
/// score (its record says it was autoplayed). It sits beside the controller, which asks it at the
/// start of each challenge whether the run is its own and hands it each step after the scroll.
/// </summary>
public sealed class Autoplay : Component
{
    public const Key ToggleKey = Key.A;
    /// <summary>The key autoplay presses: the right pad's.</summary>
    public const Key PadKey = Key.J;

    /// <summary>The "AUTO" mark of the main screen, shown while autoplay is on.</summary>
    public GameObject? Mark;

    private bool _on;
    private int _next;
    private KeyHandler? _keys;
    private GameManager? _controller;

    public bool On => _on;

    public void Set(bool on)
    {
        _on = on;
        Mark?.SetActive(on);
    }

    protected override void Start()
    {
        _keys ??= OnKey;
        Scene.Ui.AddKeyHandler(_keys);
    }

    protected override void OnDestroy()
    {
        if (_keys != null) Scene.Ui.RemoveKeyHandler(_keys);
    }

    /// <summary>Key A in Idle, with no popup open, switches autoplay.</summary>
    private bool OnKey(Key key, bool repeat)
    {
        // Every key of a run passes here first: only the toggle key looks for the controller.
        if (key != ToggleKey) return false;
        var controller = _controller ??= Scene.FindComponent<GameManager>();
        if (controller == null || controller.currentState != State.Idle || controller.AnyPopupOpen()) return false;
        if (!repeat) Set(!_on);
        return true;
    }

    /// <summary>A challenge begins: whether autoplay plays it (never a latency-adjustment run).</summary>
    public bool BeginRun(bool adjustment)
    {
        _next = 0;
        return _on && !adjustment;
    }

    /// <summary>
    /// After the step's scroll: a press for each note that has now reached the hit circle, in the
    /// first step in which it stands at or past it while the score moves, delivered as a key press
    /// of the right pad (with the pads hidden, as a hit from both, like the sensor's).
    /// </summary>
    public void Step(GameManager gm)
    {
        if (!gm.runIsAutoplay || gm.currentState != State.Challenge || gm.scoreSteps == 0 || gm.CenterCircleObject == null) return;
        float circleX = gm.CenterCircleObject.Position.X;
        var notes = gm.notes;
        while (_next < notes.Count)
        {
            var note = notes[_next];
            if (!note.ActiveSelf || note.Position.X > circleX) return;
            _next++;
            if (gm.PadRButton != null && gm.PadReachable(gm.PadRButton))
            {
                double now = Scene.AudioTime;
                Scene.Ui.Deliver(InputEvent.KeyDown(now, PadKey));
                Scene.Ui.Deliver(InputEvent.KeyUp(now, PadKey));
            }
            else gm.PadButtonProc(PadType.Both);
        }
    }
}
