using PulseDrill.Platform;

namespace PulseDrill.Tests;

/// <summary>A memory collection switch that keeps every setting it was given.</summary>
public sealed class RecordingMemoryCollection : IMemoryCollection
{
    public bool IsOn { get; private set; } = true;
    public List<bool> Calls { get; } = new();
    public void SetAutomaticCollection(bool enabled)
    {
        IsOn = enabled;
        Calls.Add(enabled);
    }
}
