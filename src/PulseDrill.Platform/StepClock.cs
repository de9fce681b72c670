namespace PulseDrill.Platform;

/// <summary>
/// Where the fixed steps stand on the host clock: step n at origin + n × 5 ms. One rule for which
/// step handles an event (the first at or after its time, a time within rounding of a step's time
/// being that step's) and which steps are due, for the frame loop and for whatever runs steps
/// without one.
/// </summary>
public readonly record struct StepClock(double Origin)
{
    /// <summary>
    /// How close (in steps) a time must come to a step's time to count as at it: a time worked out
    /// another way than <see cref="StepTime"/> differs from it by rounding.
    /// </summary>
    public const double Tolerance = 1e-9;

    public double StepTime(long step) => Origin + step * Scene.FixedStep;

    /// <summary>The first step at or after a time: the step that handles an event of that time.</summary>
    public long StepFor(double time) => (long)Math.Ceiling((time - Origin) / Scene.FixedStep - Tolerance);

    /// <summary>The index of the last step due at <paramref name="clockNow"/>: floor((now - origin) / 0.005).</summary>
    public long TargetStep(double clockNow) => (long)Math.Floor((clockNow - Origin) / Scene.FixedStep + Tolerance);
}
