using System.Numerics;

namespace PulseDrill.Platform;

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
