namespace PulseDrill.Platform;

/// <summary>The MIDI input ports the external source can take hits from.</summary>
public interface IMidiInput
{
    /// <summary>Whether any input port is connected now.</summary>
    bool IsAvailable { get; }
    /// <summary>The ports, in words ("" when none).</summary>
    string Description { get; }
    /// <summary>Main thread: the next note-on received, in order of arrival.</summary>
    bool TryRead(out MidiNote note);
    /// <summary>Main thread: leaves what came so far unread (when the source is chosen).</summary>
    void SkipToNewest();
}
