using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// An accelerometer whose readings another thread writes, stamped on the host clock, into a
/// <see cref="SampleRing"/>. Each fixed step reads the reading current at its own time, so steps that
/// run back to back after a long frame still see the readings of their own moments. Before the first
/// reading the device reads as lying still.
/// </summary>
public sealed class RingAccelerometer : IAccelerometer
{
    /// <summary>About two seconds of readings at 1 kHz: more than a long frame or a stall holds.</summary>
    public const int DefaultCapacity = 2048;

    private volatile bool _available;
    private volatile string _description = "";

    public RingAccelerometer(int capacity = DefaultCapacity) => Readings = new SampleRing(capacity);

    /// <summary>Written by the reading thread.</summary>
    public SampleRing Readings { get; }

    public Vector3 Acceleration { get; private set; } = IAccelerometer.AtRest;

    public void Sample(double time) => Acceleration = Readings.TryGet(time, out var v) ? v : IAccelerometer.AtRest;

    /// <summary>Whether a device is connected; set by the reading thread.</summary>
    public bool IsAvailable
    {
        get => _available;
        set => _available = value;
    }

    public string Description
    {
        get => _description;
        set => _description = value;
    }
}
