namespace PulseDrill.Platform;

/// <summary>
/// A microphone (or any capture source) feeding <see cref="Steps"/> from a thread of its own. The
/// app says when it listens, so the device is open only while the microphone is the chosen source.
/// </summary>
public interface ISoundCapture
{
    /// <summary>The captured steps; null when the host has no capture at all.</summary>
    CaptureSteps? Steps { get; }
    /// <summary>Whether the source is capturing now.</summary>
    bool IsAvailable { get; }
    /// <summary>Which source it is, in words ("" when none).</summary>
    string Description { get; }
    /// <summary>Main thread: opens the source while true, closes it when false.</summary>
    bool Listening { get; set; }
}
