namespace PulseDrill.Engine;

/// <summary>
/// How hard a hit was struck, on one scale for every input that can tell: 0 to 1, NaN where the
/// input cannot (keys, the pointer, a controller, autoplay). A MIDI note-on's velocity counts as
/// velocity / 127, so 127 is 1 and the note's own value is velocity × 127 again. A microphone hit
/// counts by its peak in dBFS over <see cref="PeakFloorDb"/>, in units of that span: 0 dBFS is 1,
/// −30 dBFS is 0.5. Both follow loudness the way a drum module's velocity curve does, so a pad's
/// mean and spread read the same way whichever the input was; the input level slider and the gain
/// do not enter, so runs stay comparable when those are moved.
/// </summary>
public static class HitVelocity
{
    /// <summary>No velocity.</summary>
    public const float None = float.NaN;

    /// <summary>Lowest and highest MIDI note-on velocity (0 is a note-off).</summary>
    public const int MidiMin = 1, MidiMax = 127;

    /// <summary>Peak level (dBFS) a microphone hit's velocity counts from.</summary>
    public const float PeakFloorDb = -60;

    public static bool Has(float velocity) => !float.IsNaN(velocity);

    /// <summary>The velocity of a MIDI note-on (1 to 127); none outside that range.</summary>
    public static float FromMidi(double velocity) =>
        velocity >= MidiMin && velocity <= MidiMax ? (float)(velocity / MidiMax) : None;

    /// <summary>The velocity of a microphone hit whose loudest sample has magnitude <paramref name="peak"/> (1 = full scale).</summary>
    public static float FromPeak(float peak)
    {
        if (!(peak > 0) || !float.IsFinite(peak)) return 0;
        float db = 20 * MathF.Log10(peak);
        return Math.Clamp((db - PeakFloorDb) / -PeakFloorDb, 0, 1);
    }
}
