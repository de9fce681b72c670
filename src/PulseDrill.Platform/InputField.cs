using System.Numerics;

namespace PulseDrill.Platform;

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
