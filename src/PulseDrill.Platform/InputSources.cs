namespace PulseDrill.Platform;

/// <summary>
/// Something a host reads input from (the window's events, a script, a recording): each drain hands
/// over the events that have happened by <c>now</c>, stamped on the host clock.
/// </summary>
public interface IInputSource
{
    void Drain(double now, List<InputEvent> into);
}
