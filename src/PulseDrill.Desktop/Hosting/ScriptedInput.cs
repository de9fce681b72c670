using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Input;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// Plays the taps and key presses given on the command line. A tap's object is looked up (by name
/// or path) just before the frame in which the tap falls, and pressed at its centre.
/// As an input source it counts the script's times from its first drain and releases each event
/// (a release comes a little after its press) once its time has come.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    public const double HoldSeconds = 0.03;

    private readonly Queue<ScriptedAction> _actions;
    private readonly Scene _scene;

    public ScriptedInput(Scene scene, IEnumerable<ScriptedAction> actions)
    {
        _scene = scene;
        _actions = new Queue<ScriptedAction>(actions.OrderBy(a => a.Time));
    }

    public bool Done => _actions.Count == 0;

    private readonly List<InputEvent> _held = new();
    private double _origin = double.NaN;

    /// <summary>The first failure of the script while draining (an object not found or not shown), or null.</summary>
    public string? Error { get; private set; }

    public void Drain(double now, List<InputEvent> into)
    {
        if (Error != null) return;
        if (double.IsNaN(_origin)) _origin = now;
        if (!TakeDue(now, _origin, _held, out var error))
        {
            Error = error;
            return;
        }
        for (int i = 0; i < _held.Count; i++)
        {
            if (_held[i].Time > now) continue;
            into.Add(_held[i]);
            _held.RemoveAt(i--);
        }
    }

    /// <summary>Adds the events of the actions due by <paramref name="until"/> (times on the host clock, from <paramref name="origin"/>).</summary>
    public bool TakeDue(double until, double origin, List<InputEvent> into, out string error)
    {
        error = "";
        while (_actions.Count > 0 && _actions.Peek().Time + origin <= until)
        {
            var a = _actions.Dequeue();
            double t = a.Time + origin;
            if (a.IsClick)
            {
                var o = _scene.Find(a.ObjectName!);
                if (o == null || !o.ActiveInHierarchy)
                {
                    error = Exists(a.ObjectName!)
                        ? $"--click: '{a.ObjectName}' is not on screen at {a.Time:0.###} s (the app has it, but it is hidden then)"
                        : $"--click: no object named '{a.ObjectName}' at {a.Time:0.###} s";
                    return false;
                }
                var p = ScreenOf(o);
                into.Add(InputEvent.Down(t, p));
                into.Add(InputEvent.Up(t + HoldSeconds, p));
            }
            else
            {
                into.Add(InputEvent.KeyDown(t, a.Key));
                var typed = KeyMap.TypedText(a.Key);
                if (typed.Length > 0) into.Add(InputEvent.Chars(t + 1e-9, typed));
                into.Add(InputEvent.KeyUp(t + HoldSeconds, a.Key));
            }
        }
        return true;
    }

    /// <summary>Whether the scene has the object at all, shown or hidden.</summary>
    private bool Exists(string nameOrPath) =>
        _scene.Find(nameOrPath) != null || _scene.AllObjects().Any(o => !o.IsDestroyed && o.Name == nameOrPath);

    private System.Numerics.Vector2 ScreenOf(GameObject o)
    {
        var cam = _scene.MainCamera;
        var w = o.Position;
        if (cam == null) return new(w.X, w.Y);
        var s = cam.WorldToScreen(w);
        return new(s.X, s.Y);
    }
}
