namespace PulseDrill.Platform;

/// <summary>Runs a save later, off the calling thread.</summary>
public interface ISaveScheduler
{
    /// <summary>Runs <paramref name="save"/> within <paramref name="delay"/>; while a run is pending, a later request only brings it forward.</summary>
    void Request(TimeSpan delay, Action save);

    /// <summary>Drops a pending run (one already running finishes).</summary>
    void Cancel();
}
