/*
 * Reports itself unavailable and gives the constant at-rest reading as its acceleration.
 */
using System.Numerics;

namespace PulseDrill.Platform;

public sealed class NoAccelerometer : IAccelerometer
{
    public Vector3 Acceleration => IAccelerometer.AtRest;
    public bool IsAvailable => false;
}
