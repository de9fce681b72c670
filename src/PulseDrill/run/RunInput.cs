using PulseDrill.Engine;

namespace PulseDrill.Run;

/// <summary>A hit handed to a run from outside: its stamp on the host clock, its pad, the kind of input that made it and how hard it was struck (NaN: the input cannot tell).</summary>
public readonly record struct RunInput(double Time, PadType Pad, InputKind Kind = InputKind.Keyboard, float Velocity = HitVelocity.None);
