using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>A list of handlers raised in order; a copy of a widget starts with an empty list.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void Add(Action a) => _handlers.Add(a);
    public void RemoveAll() => _handlers.Clear();
    public int Count => _handlers.Count;
    /// <summary>Raises the handlers present when it starts (a handler may add or remove some).</summary>
    public void Invoke()
    {
        var snapshot = Snapshot.Take(_handlers, out int n);
        try { for (int i = 0; i < n; i++) snapshot[i](); }
        finally { Snapshot.Give(snapshot, n); }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void Add(Action<T> a) => _handlers.Add(a);
    public void RemoveAll() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke(T v)
    {
        var snapshot = Snapshot.Take(_handlers, out int n);
        try { for (int i = 0; i < n; i++) snapshot[i](v); }
        finally { Snapshot.Give(snapshot, n); }
    }
}

/// <summary>Copies of handler lists to raise them from, taken from a shared pool instead of made anew each time.</summary>
internal static class Snapshot
{
    public static T[] Take<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    public static void Give<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }
}

/// <summary>Base of pressable widgets: interactable flag and pointer down / up events.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable = true;
    public UiEvent OnPointerDownEvent = new();
    public UiEvent OnPointerUpEvent = new();

    protected override void OnCloned()
    {
        OnPointerDownEvent = new UiEvent();
        OnPointerUpEvent = new UiEvent();
        OnSelectableCloned();
    }

    protected virtual void OnSelectableCloned() { }

    /// <summary>The image drawn for this widget (on the same object).</summary>
    public Image? TargetImage => GameObject.GetComponent<Image>();

    public bool IsPressed { get; private set; }

    void IPointerHandler.PointerDown(Vector3 world)
    {
        IsPressed = true;
        OnPointerDownEvent.Invoke();
        if (Interactable) Pressed(world);
    }

    void IPointerHandler.PointerDrag(Vector3 world)
    {
        if (Interactable) Dragged(world);
    }

    void IPointerHandler.PointerUp(Vector3 world, bool over)
    {
        IsPressed = false;
        OnPointerUpEvent.Invoke();
        if (Interactable && over && !Destroyed) Released(world);
    }

    protected virtual void Pressed(Vector3 world) { }
    protected virtual void Dragged(Vector3 world) { }
    protected virtual void Released(Vector3 world) { }
}

/// <summary>A button: click is raised on release over the button while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick = new();

    protected override void OnSelectableCloned() => OnClick = new UiEvent();

    protected override void Released(Vector3 world) => OnClick.Invoke();

    /// <summary>Clicks the button as a completed tap would (used by keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>Exclusive group: switching one toggle on switches the others off, the one switched off notified first.</summary>
public sealed class ToggleGroup
{
    internal readonly List<Toggle> Toggles = new();
    public bool AllowSwitchOff;
    public IReadOnlyList<Toggle> Members => Toggles;
}

public sealed class Toggle : Selectable
{
    private ToggleGroup? _group;
    private bool _isOn;
    public UiEvent<bool> OnValueChanged = new();

    protected override void OnSelectableCloned()
    {
        OnValueChanged = new UiEvent<bool>();
        _group = null;
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            _group?.Toggles.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (value && _group != null)
        {
            foreach (var other in _group.Toggles.ToArray())
            {
                if (other == this || !other._isOn) continue;
                other._isOn = false;
                if (notify) other.OnValueChanged.Invoke(false);
            }
        }
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Released(Vector3 world)
    {
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}

/// <summary>Horizontal slider; value-changed is raised only when the value changes.</summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    private float _value;
    public UiEvent<float> OnValueChanged = new();
    /// <summary>Width of the slider's track in canvas units.</summary>
    public float TrackWidth = 400;

    protected override void OnSelectableCloned() => OnValueChanged = new UiEvent<float>();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    protected override void Pressed(Vector3 world) => SetFromPointer(world);
    protected override void Dragged(Vector3 world) => SetFromPointer(world);

    private void SetFromPointer(Vector3 world)
    {
        var local = UiSystem.LocalPoint(GameObject, world);
        float t = Math.Clamp(local.X / TrackWidth + 0.5f, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}

/// <summary>One-line text field with a caret; value-changed on every change, end-of-editing on Enter or focus loss.</summary>
public sealed class InputField : Selectable
{
    /// <summary>The caret shows for this long, then hides for as long, while the field has the focus.</summary>
    public const float CaretBlinkSeconds = 0.53f;

    private string _text = "";
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    /// <summary>Escape while editing: raised before editing ends, so the owner can put its text back.</summary>
    public UiEvent<string> OnCancel = new();
    public int CharacterLimit = 256;
    public int Caret { get; private set; }
    /// <summary>First character shown when the text is wider than the field (kept by the drawing, <see cref="OneLineScroll"/>).</summary>
    public int ScrollFirst { get; set; }

    protected override void OnSelectableCloned()
    {
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        OnCancel = new UiEvent<string>();
    }

    public bool IsFocused => Scene.Ui.Focused == this;

    /// <summary>The text; setting a different text raises value-changed.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Caret = Math.Clamp(Caret, 0, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    public void Focus()
    {
        Scene.Ui.SetFocus(this);
        Caret = _text.Length;
    }

    protected override void Pressed(Vector3 world)
    {
        if (!IsFocused) Focus();
    }

    internal void LoseFocus() => OnEndEdit.Invoke(_text);

    /// <summary>Ends editing as Enter does.</summary>
    public void EndEdit()
    {
        if (IsFocused) Scene.Ui.SetFocus(null);
    }

    internal void TypeText(string s)
    {
        if (!Interactable) return;
        foreach (char ch in s)
        {
            if (char.IsControl(ch) || _text.Length >= CharacterLimit) continue;
            var t = _text.Insert(Caret, ch.ToString());
            Caret++;
            Text = t;
        }
    }

    internal void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when Caret > 0:
                {
                    var t = _text.Remove(Caret - 1, 1);
                    Caret--;
                    Text = t;
                    break;
                }
            case Key.Delete when Caret < _text.Length:
                Text = _text.Remove(Caret, 1);
                break;
            case Key.Left:
                Caret = Math.Max(0, Caret - 1);
                break;
            case Key.Right:
                Caret = Math.Min(_text.Length, Caret + 1);
                break;
            case Key.Home:
                Caret = 0;
                break;
            case Key.End:
                Caret = _text.Length;
                break;
            case Key.V when Scene.Input.Control:
                var clip = Scene.Ui.Clipboard?.Invoke();
                if (!string.IsNullOrEmpty(clip)) TypeText(clip.Replace("\r", "").Replace("\n", ""));
                break;
            case Key.Escape:
                OnCancel.Invoke(_text);
                EndEdit();
                break;
            case Key.Enter or Key.KeypadEnter or Key.Tab:
                EndEdit();
                break;
        }
    }
}

/// <summary>Vertical scroll view over a content object; its image is the viewport that clips the content.</summary>
public sealed class ScrollRect : Component
{
    public GameObject? Content;
    public float WheelStep = 120f;
    private float _dragStartY;
    private float _contentStartY;

    protected internal override void RemapReferences(Func<GameObject?, GameObject?> map) => Content = map(Content);

    public float ViewportHeight => GameObject.GetComponent<Image>()?.Size.Y ?? 0;

    /// <summary>Content height from its layout, in canvas units.</summary>
    public float ContentHeight => Content?.GetComponent<VerticalLayout>()?.ContentHeight ?? 0;

    /// <summary>Content y (local) at the top of the list, and at the end of the list.</summary>
    public float TopY => ViewportHeight / 2;
    public float BottomY => TopY + Math.Max(0, ContentHeight - ViewportHeight);

    internal void BeginDrag(Vector3 world)
    {
        if (Content == null) return;
        _dragStartY = world.Y;
        _contentStartY = Content.LocalPosition.Y;
    }

    internal void Drag(Vector3 world)
    {
        if (Content == null) return;
        float scale = GameObject.LossyScale.Y;
        float dy = scale == 0 ? 0 : (world.Y - _dragStartY) / scale;
        SetContentY(_contentStartY + dy);
    }

    public void Scroll(float wheel)
    {
        if (Content == null) return;
        SetContentY(Content.LocalPosition.Y - wheel * WheelStep);
    }

    public void SetContentY(float y)
    {
        if (Content == null) return;
        var p = Content.LocalPosition;
        Content.LocalPosition = new Vector3(p.X, Math.Clamp(y, TopY, BottomY), p.Z);
    }
}

/// <summary>Places the active children from the top down, each by the height of its image.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing = 8;
    public float PaddingTop = 8;
    public float PaddingBottom = 8;
    public float ContentHeight { get; private set; }

    protected override void Update() => Layout();

    public void Layout()
    {
        float y = -PaddingTop;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var c = GameObject.GetChild(i);
            if (!c.ActiveSelf) continue;
            float h = c.GetComponent<Image>()?.Size.Y ?? 60;
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(0, y - h / 2, p.Z);
            y -= h + Spacing;
        }
        ContentHeight = -y - Spacing + PaddingBottom;
    }
}

/// <summary>Pointer down / up events for an object that is not a button (an event trigger).</summary>
public sealed class PointerEvents : Selectable
{
}
