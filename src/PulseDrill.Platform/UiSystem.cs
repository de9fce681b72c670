using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Handler of key presses that reach the app while no text field has the keyboard.</summary>
public delegate bool KeyHandler(Key key, bool repeat);

/// <summary>
/// Routes pointer and keyboard events to widgets: the topmost raycast image under the pointer
/// chooses the widget (the first handler among it and its ancestors); a press that moves far
/// enough inside a scroll view becomes a scroll instead of a click.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene _scene;
    private readonly List<IUiElement> _elements = new();
    private readonly List<KeyHandler> _keyHandlers = new();
    private IPointerHandler? _pressed;
    private ScrollRect? _dragScroll;
    private Vector3 _pressWorld;
    private bool _scrolling;

    /// <summary>Design pixels a press must move inside a scroll view before it scrolls.</summary>
    public float DragThreshold = 12f;

    internal UiSystem(Scene scene) => _scene = scene;

    public InputField? Focused { get; private set; }

    internal void Register(IUiElement e) => _elements.Add(e);
    internal void Unregister(IUiElement e) => _elements.Remove(e);

    /// <summary>Adds a handler for keys not taken by a focused text field; handlers added later run first.</summary>
    public void AddKeyHandler(KeyHandler handler) => _keyHandlers.Insert(0, handler);
    public void RemoveKeyHandler(KeyHandler handler) => _keyHandlers.Remove(handler);

    /// <summary>Text the desktop clipboard holds (set by the host), for paste.</summary>
    public Func<string>? Clipboard { get; set; }

    /// <summary>
    /// Host-clock time of the event being delivered (the last one delivered, between events): key and
    /// pointer handlers read it to know when the press happened, not when it was handled. NaN before any.
    /// </summary>
    public double EventTime { get; private set; } = double.NaN;

    /// <summary>True while an event's handlers run (a press handled now was made at <see cref="EventTime"/>).</summary>
    public bool Delivering { get; private set; }

    public void Deliver(in InputEvent e)
    {
        EventTime = e.Time;
        bool outer = Delivering;
        Delivering = true;
        try
        {
            Dispatch(e);
        }
        finally
        {
            Delivering = outer;
        }
    }

    /// <summary>Runs <paramref name="handle"/> as the handler of an input event of time <paramref name="time"/> (a scripted press).</summary>
    public void HandleAt(double time, Action handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        double before = EventTime;
        bool outer = Delivering;
        EventTime = time;
        Delivering = true;
        try
        {
            handle();
        }
        finally
        {
            Delivering = outer;
            EventTime = outer ? before : time;
        }
    }

    private void Dispatch(in InputEvent e)
    {
        var input = _scene.Input;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                input.PointerPosition = e.Position;
                input.PointerHeld = true;
                input.PointerDownThisFrame = true;
                OnPointerDown(e.Position);
                break;
            case InputEventKind.PointerMove:
                input.PointerPosition = e.Position;
                OnPointerMove(e.Position);
                break;
            case InputEventKind.PointerUp:
                input.PointerPosition = e.Position;
                input.PointerHeld = false;
                input.PointerUpThisFrame = true;
                OnPointerUp(e.Position);
                break;
            case InputEventKind.KeyDown:
                input.SetKey(e.Key, true);
                OnKey(e.Key, e.Repeat);
                break;
            case InputEventKind.KeyUp:
                input.SetKey(e.Key, false);
                break;
            case InputEventKind.Text:
                Focused?.TypeText(e.Text);
                break;
            case InputEventKind.Wheel:
                input.WheelThisFrame += e.Wheel;
                OnWheel(e.Position, e.Wheel);
                break;
        }
    }

    public Vector3 ToWorld(Vector2 screen) => _scene.ScreenToWorld(new Vector3(screen, 0));

    private void OnPointerDown(Vector2 screen)
    {
        var world = ToWorld(screen);
        var hit = HitTest(world);
        _pressWorld = world;
        _scrolling = false;
        _pressed = null;
        _dragScroll = null;
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (_pressed == null && c is IPointerHandler h && c is not ScrollRect && c.Enabled) _pressed = h;
                if (_dragScroll == null && c is ScrollRect s && s.Enabled) _dragScroll = s;
            }
        }
        if (Focused != null && _pressed != Focused) SetFocus(null);
        _pressed?.PointerDown(world);
        _dragScroll?.BeginDrag(world);
    }

    private void OnPointerMove(Vector2 screen)
    {
        if (!_scene.Input.PointerHeld) return;
        var world = ToWorld(screen);
        if (_dragScroll != null)
        {
            float dy = (world.Y - _pressWorld.Y) * 100f;
            if (!_scrolling && MathF.Abs(dy) > DragThreshold && _pressed is not Slider)
            {
                _scrolling = true;
                _pressed?.PointerUp(world, false);
                _pressed = null;
            }
            if (_scrolling) _dragScroll.Drag(world);
        }
        _pressed?.PointerDrag(world);
    }

    private void OnPointerUp(Vector2 screen)
    {
        var world = ToWorld(screen);
        var pressed = _pressed;
        _pressed = null;
        _dragScroll = null;
        if (pressed == null) return;
        bool over = false;
        var hit = HitTest(world);
        for (var o = hit; o != null && !over; o = o.Parent)
            foreach (var c in o.Components)
                if (ReferenceEquals(c, pressed)) { over = true; break; }
        pressed.PointerUp(world, over);
    }

    private void OnWheel(Vector2 screen, float wheel)
    {
        var hit = HitTest(ToWorld(screen));
        for (var o = hit; o != null; o = o.Parent)
        {
            var s = o.GetComponent<ScrollRect>();
            if (s != null && s.Enabled) { s.Scroll(wheel); return; }
        }
    }

    private void OnKey(Key key, bool repeat)
    {
        if (Focused != null && Focused.IsActiveAndEnabled)
        {
            Focused.HandleKey(key);
            return;
        }
        var snapshot = Snapshot.Take(_keyHandlers, out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (snapshot[i](key, repeat)) return;
        }
        finally { Snapshot.Give(snapshot, n); }
    }

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.LoseFocus();
    }

    /// <summary>The topmost raycast image at a world point (canvas order, then hierarchy order).</summary>
    public GameObject? HitTest(Vector3 world)
    {
        GameObject? best = null;
        int bestOrder = int.MinValue;
        var roots = _scene.RootList;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.ActiveSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null) continue;
            if (canvas.SortOrder < bestOrder) continue;
            var hit = HitTestTree(root, world);
            if (hit != null && canvas.SortOrder >= bestOrder)
            {
                best = hit;
                bestOrder = canvas.SortOrder;
            }
        }
        return best;
    }

    private static GameObject? HitTestTree(GameObject o, Vector3 world)
    {
        GameObject? found = null;
        var img = o.GetComponent<Image>();
        if (img != null && img.RaycastTarget && img.Enabled && Contains(o, img.Size, world)) found = o;
        // A scroll view clips its content to its own rectangle.
        var scroll = o.GetComponent<ScrollRect>();
        if (scroll != null && img != null && !Contains(o, img.Size, world)) return found;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.ActiveSelf) continue;
            var h = HitTestTree(c, world);
            if (h != null) found = h;
        }
        return found;
    }

    /// <summary>Whether a world point seen along the view axis falls inside a rectangle of the object.</summary>
    public static bool Contains(GameObject o, Vector2 size, Vector3 world)
    {
        if (!Matrix4x4.Invert(o.LocalToWorld, out var inv)) return false;
        var a = Vector3.Transform(new Vector3(world.X, world.Y, -1000f), inv);
        var b = Vector3.Transform(new Vector3(world.X, world.Y, 1000f), inv);
        var d = b - a;
        if (MathF.Abs(d.Z) < 1e-4f) return false;
        float t = -a.Z / d.Z;
        var p = a + d * t;
        // Edge-on panels (turned near 90 degrees) are not hit.
        var axisX = Vector3.TransformNormal(Vector3.UnitX, o.LocalToWorld);
        if (MathF.Abs(axisX.X) < 1e-3f * MathF.Max(1e-6f, axisX.Length())) return false;
        return MathF.Abs(p.X) < size.X / 2 && MathF.Abs(p.Y) < size.Y / 2;
    }

    /// <summary>Local point of a world point on the object's plane.</summary>
    public static Vector2 LocalPoint(GameObject o, Vector3 world)
    {
        if (!Matrix4x4.Invert(o.LocalToWorld, out var inv)) return default;
        var a = Vector3.Transform(new Vector3(world.X, world.Y, 0), inv);
        return new Vector2(a.X, a.Y);
    }
}
