using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// List popup: one item button per catalogue entry under <see cref="Contents"/>; pressing the item
/// at position i reports i, the close button reports -1. The beat list also carries the user beat
/// how-to button. Sits on the popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class SelectBox : Popup
{
    public const float CloseSeconds = 0.2f;
    public const float ScrollSeconds = 0.3f;

    /// <summary>The list object whose children are the item rows.</summary>
    public GameObject? Contents;
    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Button? UserBeatHowToButton;

    public Action<int>? resultFunction;
    /// <summary>
    /// World y of <see cref="Contents"/> that brings the end of the list into view. When the list
    /// sits in a scroll view it is taken from the view's layout each time the list is scrolled there.
    /// </summary>
    public float contentsUserBeatY = 12.5f;

    private bool _itemsBound;

    public bool IsWaitingForChoice => IsOpenNow;

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        UserBeatHowToButton?.OnClick.Add(OpenHowTo);
    }

    /// <summary>Stores the callback; the first call binds the item buttons to their positions.</summary>
    public void SetVariable(Action<int> callback)
    {
        Bind();
        resultFunction = callback;
        if (!_itemsBound && Contents != null)
        {
            _itemsBound = true;
            int position = 0;
            foreach (var item in ItemButtons(activeOnly: true))
            {
                int index = position++;
                item.OnClick.Add(() => Pushed(index));
            }
        }
        Opened();
    }

    public void Pushed(int value)
    {
        if (!IsOpenNow) return;
        Answer(value);
    }

    public void Close()
    {
        if (!IsOpenNow) return;
        Answer(-1);
    }

    private void Answer(int value)
    {
        Closed();
        if (_highlightImage != null) _highlightImage.Color = _highlightWas;
        _highlightImage = null;
        _highlight = -1;
        resultFunction?.Invoke(value);
        PlayClosing(EffectCollection, CloseSeconds);
    }

    /// <summary>
    /// The user beat item (the last button of the list) can be pressed exactly when <paramref name="flag"/>
    /// is true; while it cannot, a line under its name says why.
    /// </summary>
    public void SetInteractableUserBeatButton(bool flag)
    {
        var last = LastItemButton();
        if (last == null) return;
        last.Interactable = flag;
        if (_userBeatRow == last && _userBeatUsable == flag) return;
        _userBeatRow = last;
        _userBeatUsable = flag;
        ShowUnavailableReason(last.GameObject, !flag);
    }

    public const string ReasonLabelName = "Text_reason";
    /// <summary>The reason line of the unavailable user beat row: light on the greyed row.</summary>
    public static readonly Color ReasonColor = new(1f, 0.86f, 0.6f, 1);
    private const float ReasonLift = 18;

    private Button? _userBeatRow;
    private bool _userBeatUsable = true;

    private void ShowUnavailableReason(GameObject row, bool show)
    {
        var name = row.FindChild("Text");
        var reason = row.FindChild(ReasonLabelName);
        if (reason == null && show)
        {
            reason = Scene.Create(ReasonLabelName, row);
            var nameSize = name?.GetComponent<Text>()?.Size ?? new Vector2(800, 60);
            var label = reason.AddComponent<Text>();
            label.Size = new Vector2(nameSize.X, 40);
            label.FontSize = 30;
            label.Color = ReasonColor;
            label.KeepsStrengthWhenDisabled = true;
            reason.LocalPosition = new Vector3(0, -30, 0);
        }
        if (reason == null) return;
        var text = reason.GetComponent<Text>()!;
        text.Value = LocalizedTexts.For(LocalizedTexts.UserBeatUnavailable, Scene.Services.SystemLanguage);
        reason.SetActive(show);
        if (name != null) name.LocalPosition = new Vector3(name.LocalPosition.X, show ? ReasonLift : 0, name.LocalPosition.Z);
    }

    /// <summary>Scrolls the list to its end over 0.3 s.</summary>
    public void MoveToEndOfList()
    {
        if (Contents == null) return;
        var scroll = Contents.Parent == null ? null : FindScrollRect(Contents);
        if (scroll != null)
        {
            Contents.GetComponent<VerticalLayout>()?.Layout();
            var parent = Contents.Parent!;
            var local = Contents.LocalPosition;
            contentsUserBeatY = parent.TransformPoint(new Vector3(local.X, scroll.BottomY, local.Z)).Y;
        }
        var p = Contents.Position;
        Scene.Tweens.Stop(Contents, TweenKind.Move);
        Scene.Tweens.MoveTo(Contents, new Vector3(p.X, contentsUserBeatY, p.Z), ScrollSeconds, "easeOutQuad", local: false, axes: Axes.Y);
    }

    public void OpenHowTo()
    {
        var links = AppLinks.For(Scene.Services.Preferences, Scene.Services.Log);
        Scene.Services.UrlOpener.Open(links.UserBeatHowTo);
    }

    private ScrollRect? FindScrollRect(GameObject content)
    {
        for (var o = content.Parent; o != null; o = o.Parent)
        {
            var s = o.GetComponent<ScrollRect>();
            if (s != null && s.Content == content) return s;
        }
        return null;
    }

    /// <summary>The button of the last row of <see cref="Contents"/> that has one (looked up every frame, so without a walk of the rows).</summary>
    private Button? LastItemButton()
    {
        if (Contents == null) return null;
        for (int i = Contents.ChildCount - 1; i >= 0; i--)
        {
            var b = RowButton(Contents.GetChild(i));
            if (b != null) return b;
        }
        return null;
    }

    private static Button? RowButton(GameObject row) =>
        row.GetComponent<Button>() ?? row.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault();

    /// <summary>The button of each row of <see cref="Contents"/>, in hierarchy order.</summary>
    private IEnumerable<Button> ItemButtons(bool activeOnly)
    {
        if (Contents == null) yield break;
        foreach (var row in Contents.Children)
        {
            if (activeOnly && !row.ActiveSelf) continue;
            var b = RowButton(row);
            if (b != null) yield return b;
        }
    }

    /// <summary>Rows a Page Up or Page Down moves the highlight by.</summary>
    public const int PageRows = 8;

    /// <summary>Colour of the highlighted row's background.</summary>
    public static readonly Color HighlightColor = new(0.16f, 0.45f, 0.8f, 1f);

    private int _highlight = -1;
    private Image? _highlightImage;
    private Color _highlightWas;

    /// <summary>Position of the highlighted row among the items, or -1.</summary>
    public int HighlightedIndex => _highlight;

    /// <summary>
    /// Highlights the row at <paramref name="index"/> (clamped to the list) and scrolls it into view;
    /// Enter or Space picks it. The opener highlights the current choice.
    /// </summary>
    public void Highlight(int index)
    {
        var items = ItemButtons(activeOnly: true).ToList();
        if (items.Count == 0) return;
        index = Math.Clamp(index, 0, items.Count - 1);
        if (_highlightImage != null) _highlightImage.Color = _highlightWas;
        _highlight = index;
        _highlightImage = items[index].GameObject.GetComponent<Image>();
        if (_highlightImage != null)
        {
            _highlightWas = _highlightImage.Color;
            _highlightImage.Color = HighlightColor;
        }
        ScrollIntoView(items[index].GameObject, index == 0, index == items.Count - 1);
    }

    private void ScrollIntoView(GameObject row, bool first, bool last)
    {
        if (Contents == null) return;
        var scroll = FindScrollRect(Contents);
        if (scroll == null) return;
        Scene.Tweens.Stop(Contents, TweenKind.Move);
        Contents.GetComponent<VerticalLayout>()?.Layout();
        float half = (row.GetComponent<Image>()?.Size.Y ?? 60) / 2;
        // The row's top and bottom below the top of the content, and the content's offset that shows them.
        float top = -row.LocalPosition.Y - half, bottom = -row.LocalPosition.Y + half;
        float y = Contents.LocalPosition.Y;
        float shownTop = y - scroll.TopY, shownBottom = shownTop + scroll.ViewportHeight;
        // The first and last rows bring the list's own ends (with their padding) into view.
        if (first) scroll.SetContentY(scroll.TopY);
        else if (last) scroll.SetContentY(scroll.BottomY);
        else if (top < shownTop) scroll.SetContentY(scroll.TopY + top);
        else if (bottom > shownBottom) scroll.SetContentY(scroll.TopY + bottom - scroll.ViewportHeight);
    }

    private void PickHighlighted()
    {
        var items = ItemButtons(activeOnly: true).ToList();
        if (_highlight < 0 || _highlight >= items.Count || !items[_highlight].Interactable) return;
        Pushed(_highlight);
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        int last = ItemButtons(activeOnly: true).Count() - 1;
        int from = Math.Max(_highlight, 0);
        switch (key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Space when !repeat:
                PickHighlighted();
                return true;
            case Key.Up: Highlight(_highlight < 0 ? 0 : from - 1); return true;
            case Key.Down: Highlight(_highlight < 0 ? 0 : from + 1); return true;
            case Key.PageUp: Highlight(from - PageRows); return true;
            case Key.PageDown: Highlight(from + PageRows); return true;
            case Key.Home: Highlight(0); return true;
            case Key.End: Highlight(last); return true;
        }
        return PopupKeys.Cancelling(key, repeat, Close);
    }
}
