using PulseDrill.Platform;

namespace PulseDrill.Desktop.Midi;

/// <summary>
/// The MIDI input ports the app takes hits from, through whichever of JACK and the ALSA sequencer the
/// system has; the main thread reads their note-ons in turn.
/// </summary>
internal sealed class MidiInputs : IMidiInput, IDisposable
{
    private readonly JackMidiInput _jack;

    public MidiInputs(TextWriter log, string? onlyPort) => _jack = new JackMidiInput(log, onlyPort);

    public void Start(HostClock clock) => _jack.Start(clock);

    public bool IsAvailable => _jack.IsAvailable;

    public string Description => _jack.Description;

    public bool TryRead(out MidiNote note) => _jack.Notes.TryRead(out note);

    public void SkipToNewest() => _jack.Notes.SkipToNewest();

    public void Dispose() => _jack.Dispose();
}
