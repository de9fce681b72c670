namespace PulseDrill.Platform;

/// <summary>
/// Leaves the runtime's collector as it is and only remembers the setting asked for: for headless
/// runs, where no pause of a frame matters.
/// </summary>
public sealed class UntouchedMemoryCollection : IMemoryCollection
{
    public bool IsOn { get; private set; } = true;
    public void SetAutomaticCollection(bool enabled) => IsOn = enabled;
}
