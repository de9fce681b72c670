using PulseDrill.Platform;

namespace PulseDrill.Desktop.Sensors;

/// <summary>A capture stream read a block at a time, each block's capture time told to a <see cref="CaptureOrigin"/>.</summary>
internal interface ITimedCapture : IDisposable
{
    int Rate { get; }

    /// <summary>Mono frames per read.</summary>
    int BlockFrames { get; }

    /// <summary>
    /// Reads the next <see cref="BlockFrames"/> samples into <paramref name="block"/> (waiting for
    /// them) and tells <paramref name="origin"/> when they were captured; false with the reason
    /// when the stream has stopped.
    /// </summary>
    bool Read(Span<float> block, CaptureOrigin origin, out string? problem);
}
