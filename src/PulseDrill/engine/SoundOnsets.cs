namespace PulseDrill.Engine;

/// <summary>
/// Which 5 ms steps of a microphone's sound may start a hit. A knock rings on after its attack,
/// often loud enough to trigger again, and the detector's latch lets go as soon as the five-step mean
/// drops (it holds only through a loud stretch), so on its own it would count a ringing knock several
/// times. So a step counts as a new sound only when its peak stands twice (6 dB) above what the sound
/// before it still reaches: the loudest earlier step, less 2.5 dB for each step since (0.5 dB a
/// millisecond), and never within the two steps after a hit (an attack split across a step's edge).
/// The level of any other step is kept under the trigger level; the meter still shows it.
/// </summary>
public sealed class SoundOnsets
{
    /// <summary>How much a step's peak must stand above the envelope of what came before.</summary>
    public const float Rise = 2f;
    /// <summary>The envelope's fall per 5 ms step (−2.5 dB).</summary>
    public static readonly float DecayPerStep = MathF.Pow(10, -2.5f / 20);
    /// <summary>Steps after a hit that never start another.</summary>
    public const int HoldSteps = 2;

    private float _envelope;
    private int _sinceHit = int.MaxValue;

    /// <summary>One step, in order: whether its peak may start a hit. Updates the envelope.</summary>
    public bool IsOnset(float peak)
    {
        if (!float.IsFinite(peak) || peak < 0) peak = 0;
        float before = _envelope * DecayPerStep;
        _envelope = Math.Max(peak, before);
        if (_sinceHit < int.MaxValue) _sinceHit++;
        return _sinceHit > HoldSteps && peak > Rise * before;
    }

    /// <summary>The step just judged was a hit.</summary>
    public void Struck() => _sinceHit = 0;
}
