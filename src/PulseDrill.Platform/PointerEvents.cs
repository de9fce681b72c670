namespace PulseDrill.Platform;

/// <summary>Pointer down / up events for an object that is not a button (an event trigger).</summary>
public sealed class PointerEvents : Selectable
{
}
