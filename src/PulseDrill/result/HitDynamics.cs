using PulseDrill.Engine;

namespace PulseDrill.Result;

/// <summary>
/// How hard each pad was struck over a run's timed hits: the mean and spread of their velocities
/// (<see cref="HitVelocity"/>, 0 to 1), so uneven hands show beside uneven timing. Hits without a
/// velocity are left out; a run with none has no dynamics at all (null), not zeros.
/// </summary>
public sealed class HitDynamics
{
    public VelocitySpread Left, Right, External;

    /// <summary>Sums of one pad's velocities, added one hit at a time.</summary>
    private struct Sums
    {
        private int _n;
        private double _mean, _m2;

        public void Add(double v)
        {
            _n++;
            double d = v - _mean;
            _mean += d / _n;
            _m2 += d * (v - _mean);
        }

        public readonly VelocitySpread Spread => _n == 0 ? default : new VelocitySpread(_n, _mean, Math.Sqrt(Math.Max(0, _m2 / _n)));
    }

    private Sums _left, _right, _external;
    private bool _any;

    private HitDynamics() { }

    /// <summary>Gathers hits one at a time: <see cref="Add"/> each, then <see cref="Result"/>.</summary>
    public static HitDynamics Gather() => new();

    /// <summary>One hit; one without a velocity, or with one outside 0 to 1, is passed over.</summary>
    public void Add(PadType pad, float velocity)
    {
        if (!(velocity >= 0 && velocity <= 1)) return;
        _any = true;
        switch (pad)
        {
            case PadType.Left: _left.Add(velocity); break;
            case PadType.Right: _right.Add(velocity); break;
            default: _external.Add(velocity); break;
        }
    }

    /// <summary>The figures of the hits added; null when none had a velocity.</summary>
    public HitDynamics? Result()
    {
        if (!_any) return null;
        Left = _left.Spread;
        Right = _right.Spread;
        External = _external.Spread;
        return this;
    }

    public static HitDynamics? Of(IReadOnlyList<TimedHit> hits)
    {
        var d = Gather();
        foreach (var h in hits) d.Add(h.Pad, h.Velocity);
        return d.Result();
    }
}
