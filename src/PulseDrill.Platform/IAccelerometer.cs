using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Device acceleration in units of standard gravity.</summary>
public interface IAccelerometer
{
    /// <summary>The reading of a device lying still, face up.</summary>
    static readonly Vector3 AtRest = new(0, 0, -1);

    /// <summary>The reading picked by the last <see cref="Sample"/>.</summary>
    Vector3 Acceleration { get; }
    /// <summary>
    /// Called once per fixed step before the acceleration is read, with the step's time on the host
    /// clock: picks the reading current at that time (the newest at or before it), so steps that run
    /// late and back to back each see their own moment.
    /// </summary>
    void Sample(double time) { }
    bool IsAvailable => true;
    string Description => "";
}
