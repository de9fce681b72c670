using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// When a hit being handled now was made, for the figures that time it. A press is handled right
/// before the first fixed step at or after its stamp, so the score and the ticker stand as at that
/// step; the press itself came <see cref="BeforeStep"/> earlier. Its note is heard
/// <see cref="HeardLag"/> after its place on the clock, and its input delivers it
/// <see cref="Latency"/> after it was made (the offset of its kind), so on the time line of what is
/// heard the press stands <see cref="Early"/> before the step. A hit made by a step (the sensor,
/// autoplay) is at its step's time.
/// </summary>
public readonly record struct PressTiming(double Time, double BeforeStep, double HeardLag, InputKind Kind = InputKind.Keyboard, double Latency = 0)
{
    /// <summary>The press being handled now in <paramref name="scene"/>, from an input of kind <paramref name="kind"/>.</summary>
    public static PressTiming Of(Scene scene, InputKind kind = InputKind.Keyboard) => Of(scene, kind, AppSettings.Of(scene).Latency);

    /// <summary>As <see cref="Of(Scene, InputKind)"/>, with the scene's input offsets <paramref name="latency"/> at hand.</summary>
    public static PressTiming Of(Scene scene, InputKind kind, InputLatency latency)
    {
        var ui = scene.Ui;
        double stamp = ui.Delivering ? ui.EventTime : double.NaN;
        return At(scene.HandlingStepTime, stamp, scene.Services.Audio.Timing.HeardLag, kind, latency.Seconds(kind));
    }

    /// <summary>
    /// A press stamped <paramref name="stamp"/> (NaN: none) handled by the step at <paramref name="step"/>,
    /// from an input of kind <paramref name="kind"/> that delivers <paramref name="latency"/> seconds late.
    /// </summary>
    public static PressTiming At(double step, double stamp, double heardLag, InputKind kind, double latency)
    {
        if (!double.IsFinite(stamp)) return new PressTiming(step, 0, heardLag, kind, latency);
        double before = step - stamp;
        // A stamp more than a step away from the step that handles it says nothing about this press
        // (a host whose stamps are not on the step's clock): the press is then the step's.
        if (!double.IsFinite(before) || Math.Abs(before) > MaxBeforeStep) return new PressTiming(step, 0, heardLag, kind, latency);
        return new PressTiming(stamp, before, heardLag, kind, latency);
    }

    /// <summary>The furthest a stamp may stand from the step that handles it and still be the press's time (seconds).</summary>
    public const double MaxBeforeStep = 0.1;

    /// <summary>Seconds by which the press comes before the handling step, on the time line of what is heard.</summary>
    public double Early => BeforeStep + HeardLag + Latency;

    /// <summary>
    /// The clock time of the sound being heard when the player made the press: its stamp less its
    /// input's delay and less how long after its clock time a sound is heard. A press exactly on a
    /// heard click stands on that click's clock time.
    /// </summary>
    public double OnClock => Time - HeardLag - Latency;
}
