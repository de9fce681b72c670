/*
 * Records each requested collection state in order, repeats included, and leaves the runtime's
 * collector alone.
 */
namespace PulseDrill.Platform;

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
