using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

/// <summary>A microphone the test plays: it feeds <see cref="Steps"/> itself; open while listened to.</summary>
internal sealed class RecordedCapture : ISoundCapture
{
    public CaptureSteps? Steps { get; } = new(48000);
    public bool IsAvailable => Listening;
    public string Description => "recorded";
    public bool Listening { get; set; }
}
