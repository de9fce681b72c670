namespace PulseDrill.Platform;

/// <summary>Switches the runtime's automatic memory collection off for a run and on again.</summary>
public interface IMemoryCollection
{
    void SetAutomaticCollection(bool enabled);
    bool IsOn { get; }
}
