/*
 * Maps an easing name to a curve that takes progress t and runs from 0 at t = 0 to 1 at t = 1.
 */
namespace PulseDrill.Platform;

/// <summary>The standard easing equations by name (t from 0 to 1).</summary>
public static class Easing
{
    /// <summary>
    /// Matching is case-sensitive, and an unknown name throws here, at lookup, before any curve is
    /// evaluated.
    /// </summary>
    public static Func<float, float> Get(string name) => name switch
    {
        "linear" => Linear,
        "easeInQuad" => t => t * t,
        "easeOutQuad" => EaseOutQuad,
        "easeInOutQuad" => EaseInOutQuad,
        "easeInSine" => t => 1 - MathF.Cos(t * MathF.PI / 2),
        "easeOutSine" => EaseOutSine,
        "easeInOutSine" => EaseInOutSine,
        "easeInCirc" => EaseInCirc,
        "easeOutCirc" => t => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        "easeInCubic" => t => t * t * t,
        "easeOutCubic" => t => 1 - MathF.Pow(1 - t, 3),
        _ => throw new ArgumentException($"unknown easing '{name}'", nameof(name)),
    };

    public static float Linear(float t) => t;
    public static float EaseOutQuad(float t) => -t * (t - 2);
    /// <summary>
    /// The two parabolas meet at t = 0.5, where both give 0.5 (the second as -0.5 + 2 - 1).
    /// </summary>
    public static float EaseInOutQuad(float t) => t < 0.5f ? 2 * t * t : -2 * t * t + 4 * t - 1;
    public static float EaseOutSine(float t) => MathF.Sin(t * MathF.PI / 2);
    public static float EaseInOutSine(float t) => -0.5f * (MathF.Cos(MathF.PI * t) - 1);
    /// <summary>
    /// Max keeps the root real when t overshoots 1, so the result stays at 1 instead of NaN.
    /// </summary>
    public static float EaseInCirc(float t) => 1 - MathF.Sqrt(MathF.Max(0, 1 - t * t));
}
