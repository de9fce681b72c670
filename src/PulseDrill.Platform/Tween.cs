/*
 * Holds the state of one animation, which TweenManager fills in, advances and takes back for reuse
 * once Finished is set.
 */
using System.Numerics;

namespace PulseDrill.Platform;

public enum TweenKind
{
    Move,
    Rotate,
    Scale,
    Value,
}

[Flags]
public enum Axes
{
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    All = X | Y | Z,
}

public sealed class Tween
{
    internal Tween() { }
    public GameObject Target { get; internal set; } = null!;
    public TweenKind Kind { get; internal set; }
    public bool Local { get; internal set; }
    public Axes Axes { get; internal set; }
    public double Duration { get; internal set; }
    public double Elapsed { get; internal set; }
    internal Func<float, float> Ease = Easing.Linear;
    /// <summary>
    /// Endpoints of Move, Rotate and Scale; the Value kind uses FromValue and ToValue instead.
    /// </summary>
    internal Vector3 From, To;
    /// <summary>
    /// While unset, the first advance reads From off the target.
    /// </summary>
    internal bool FromCaptured;
    internal float FromValue, ToValue;
    internal Action<float>? OnUpdate;
    internal Action? OnComplete;
    public bool Finished { get; internal set; }
}
