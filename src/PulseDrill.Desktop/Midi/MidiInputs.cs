using PulseDrill.Platform;

namespace PulseDrill.Desktop.Midi;

/// <summary>
/// The MIDI input ports the app takes hits from, through whichever of JACK and the ALSA sequencer the
/// system has (both where both run); the main thread reads their note-ons in turn.
/// </summary>
internal sealed class MidiInputs : IMidiInput, IDisposable
{
    private readonly JackMidiInput _jack;
    private readonly AlsaMidiInput _alsa;

    public MidiInputs(TextWriter log, string? onlyPort)
    {
        _jack = new JackMidiInput(log, onlyPort);
        _alsa = new AlsaMidiInput(log, onlyPort);
    }

    public void Start(HostClock clock)
    {
        _jack.Start(clock);
        _alsa.Start(clock);
    }

    public bool IsAvailable => _jack.IsAvailable || _alsa.IsAvailable;

    public string Description => _jack.IsAvailable && _alsa.IsAvailable ? $"{_jack.Description}, {_alsa.Description}" : _jack.IsAvailable ? _jack.Description : _alsa.Description;

    public bool TryRead(out MidiNote note) => _jack.Notes.TryRead(out note) || _alsa.Notes.TryRead(out note);

    public void SkipToNewest()
    {
        _jack.Notes.SkipToNewest();
        _alsa.Notes.SkipToNewest();
    }

    public void Dispose()
    {
        _jack.Dispose();
        _alsa.Dispose();
    }
}
