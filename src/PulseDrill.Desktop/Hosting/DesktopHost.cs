using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The real-time counterpart of <see cref="HeadlessHost"/>: one host clock, the frame loop, and the
/// input sources it drains. <see cref="Pump"/> runs as often as the host loop wakes (about every
/// millisecond between frames): it hands over what the sources have read and runs each fixed step
/// that has fallen due, so a step runs at its own time and a press is handled within a step of it.
/// <see cref="Frame"/> draws a frame on the scene as it stands.
/// </summary>
public sealed class DesktopHost
{
    private readonly List<InputEvent> _events = new(64);

    public DesktopHost(Scene scene, HostClock clock)
    {
        Scene = scene;
        Clock = clock;
        Loop = new FrameLoop(scene);
    }

    public Scene Scene { get; }
    public HostClock Clock { get; }
    public FrameLoop Loop { get; }

    /// <summary>Read in this order at every pump.</summary>
    public List<IInputSource> Sources { get; } = new();

    public long Pumps { get; private set; }

    public void Pump()
    {
        Pumps++;
        double now = Clock.Now;
        _events.Clear();
        foreach (var s in Sources) s.Drain(now, _events);
        Loop.Advance(now, _events);
    }

    public void Frame() => Loop.Frame(Clock.Now);
}
