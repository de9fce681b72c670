namespace PulseDrill.Engine;

/// <summary>
/// What kind of input a hit came from, each with its own latency offset: the keyboard and the
/// pointer (on-screen pads, mouse or touch), a game controller's accelerometer, a microphone, a MIDI
/// device. A source only has to say its kind; the offset is then applied wherever its hits are
/// judged. The app's own presses (autoplay) have none.
/// </summary>
public enum InputKind
{
    Keyboard = 0,
    Controller = 1,
    Microphone = 2,
    Midi = 3,
    Autoplay = 4,
    MAX_INPUT_KIND = 5,
}
