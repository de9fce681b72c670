using PulseDrill.Platform;

namespace PulseDrill.Engine;

/// <summary>
/// Tells the host that the picture moves frame by frame while the practice runs: in Play, in a
/// challenge (lead-in, count-in, the scrolling score) and while its end fades. Placed beside the
/// controller on the "GameManager" object.
/// </summary>
public sealed class PlayingMotion : Component, IMotionSource
{
    public GameManager? Controller;

    public bool IsMoving => Controller?.currentState is State.Play or State.Challenge or State.ChallengeEnd;
}
