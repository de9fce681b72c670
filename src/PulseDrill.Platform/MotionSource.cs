namespace PulseDrill.Platform;

/// <summary>
/// A component that knows the picture moves while it is in some state (a run that scrolls and
/// pulses frame by frame, say), so that a host drawing only changed pictures keeps drawing every
/// frame while <see cref="IsMoving"/> holds and its object is active (<see cref="Scene.IsMoving"/>).
/// </summary>
public interface IMotionSource
{
    bool IsMoving { get; }
}
