/*
 * Acts as a MIDI input without ports: reads fail with a default note.
 */
namespace PulseDrill.Platform;

public sealed class NoMidiInput : IMidiInput
{
    public bool IsAvailable => false;
    public string Description => "";
    public bool TryRead(out MidiNote note)
    {
        note = default;
        return false;
    }
    public void SkipToNewest() { }
}
