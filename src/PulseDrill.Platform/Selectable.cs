/*
 * Turns pointer down, drag and up into a pressed state, two events and three hooks that subclasses
 * override. The events fire even when Interactable is false; the hooks do not run then.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Base of pressable widgets: interactable flag and pointer down / up events.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable = true;
    public UiEvent OnPointerDownEvent = new();
    public UiEvent OnPointerUpEvent = new();

    /// <summary>
    /// Gives the clone fresh events, then lets the subclass renew its own through
    /// OnSelectableCloned.
    /// </summary>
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
        // Tested after the up event, since its listeners may have destroyed the widget or cleared
        // Interactable; with over false only the event is raised.
        if (Interactable && over && !Destroyed) Released(world);
    }

    protected virtual void Pressed(Vector3 world) { }
    protected virtual void Dragged(Vector3 world) { }
    protected virtual void Released(Vector3 world) { }
}
