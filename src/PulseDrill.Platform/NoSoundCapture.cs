/*
 * Acts as an absent microphone: Listening stores its value, but Steps stays null.
 */
namespace PulseDrill.Platform;

public sealed class NoSoundCapture : ISoundCapture
{
    public CaptureSteps? Steps => null;
    public bool IsAvailable => false;
    public string Description => "";
    public bool Listening { get; set; }
}
