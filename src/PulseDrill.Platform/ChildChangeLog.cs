namespace PulseDrill.Platform;

/// <summary>
/// The latest changes to one object's children, as a ring: each entry names the child that changed,
/// or no child when one left the list (which moves those after it forward).
/// </summary>
internal sealed class ChildChangeLog
{
    public const int Length = 32; // a power of two

    private readonly GameObject?[] _entries = new GameObject?[Length];

    /// <summary>Entries written so far.</summary>
    public long Count { get; private set; }

    public void Write(GameObject? child)
    {
        _entries[Count & (Length - 1)] = child;
        Count++;
    }

    /// <summary>The child entry <paramref name="entry"/> names; null when it names none or was overwritten.</summary>
    public GameObject? Read(long entry) =>
        entry >= 0 && entry < Count && entry >= Count - Length ? _entries[entry & (Length - 1)] : null;
}
