using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.Run;

/// <summary>
/// Judges a hit of the looping play against the nearest note of its pattern, on the run's tempo map
/// (a ramp changes the tempo on bar lines): after the lead of the sounds (two beats of the first
/// bar) and the display offset the challenge score is shifted by, taken at the tempo of the bar the
/// hit falls in.
/// </summary>
public readonly struct PlayHitJudge
{
    private readonly TempoMap _map;
    private readonly IReadOnlyList<int> _beatPoints;
    private readonly int _measure;
    private readonly double _unitsPerQuantum;
    private readonly float _tempo30, _tempo240;

    /// <param name="beatPoints">One cycle of the pattern: 1 where a note starts, for the first <paramref name="measure"/> quanta.</param>
    public PlayHitJudge(TempoMap map, IReadOnlyList<int> beatPoints, int measure, double unitsPerQuantum, float tempo30, float tempo240)
    {
        _map = map;
        _beatPoints = beatPoints;
        _measure = measure;
        _unitsPerQuantum = unitsPerQuantum;
        _tempo30 = tempo30;
        _tempo240 = tempo240;
    }

    private double Lead => CountIn.LeadInBeats * (_map.QuantumOfBar(0) * ChallengeTimeline.QuantaPerBeat);

    /// <summary>
    /// The error in seconds (positive late) of a hit at ticker time <paramref name="tickerTime"/>
    /// against the nearest note. Between two notes the nearer one is the hit's note, so the hit lies
    /// within half the distance to the neighbour; a hit before the first note is outside its window
    /// when it is further than half the way to the second note. False for such a miss (the error is
    /// then the distance to the first note) and when the pattern has no note (error 0).
    /// </summary>
    public bool Error(double tickerTime, out double error)
    {
        error = 0;
        int measure = _measure;
        if (measure <= 0) return false;

        long q = QuantumAt(tickerTime - Lead);
        double t = tickerTime - Lead - DisplayOffsetSeconds(q);
        q = QuantumAt(t);

        long prev = PreviousNote(q, measure);
        long next = NextNote(q, measure);
        if (next < 0) return false;
        double tn = _map.QuantumTime(next);
        if (prev < 0)
        {
            error = t - tn;
            long second = NextNote(next, measure);
            return second < 0 || -error <= (_map.QuantumTime(second) - tn) / 2;
        }
        double tp = _map.QuantumTime(prev);
        error = tn - t < t - tp ? t - tn : t - tp;
        return true;
    }

    /// <summary>Display offset of the challenge score in seconds at the tempo of quantum <paramref name="q"/>.</summary>
    private double DisplayOffsetSeconds(long q)
    {
        long bar = Math.Max(0, q) / ChallengeTimeline.QuantaPerBar;
        float offset = RunRecord.OffsetAt(_tempo30, _tempo240, _map.TempoOfBar(bar));
        return offset * _map.QuantumOfBar(bar) / _unitsPerQuantum;
    }

    /// <summary>The quantum whose start is the last at or before run time <paramref name="t"/>; −1 before the run.</summary>
    private long QuantumAt(double t)
    {
        if (t < 0) return -1;
        long lo = 0, hi = 1;
        while (_map.BarTime(hi) <= t) hi *= 2;
        while (hi - lo > 1)
        {
            long mid = lo + (hi - lo) / 2;
            if (_map.BarTime(mid) <= t) lo = mid;
            else hi = mid;
        }
        const int bar = ChallengeTimeline.QuantaPerBar;
        long q = lo * bar + (long)Math.Floor((t - _map.BarTime(lo)) / _map.QuantumOfBar(lo));
        q = Math.Clamp(q, lo * bar, lo * bar + bar - 1);
        while (q > 0 && _map.QuantumTime(q) > t) q--;
        while (_map.QuantumTime(q + 1) <= t) q++;
        return q;
    }

    private bool IsNote(long q, int measure) => q >= 0 && _beatPoints[(int)(q % measure)] == 1;

    private long PreviousNote(long q, int measure)
    {
        for (long k = q; k >= 0 && k > q - measure; k--)
            if (IsNote(k, measure)) return k;
        return -1;
    }

    private long NextNote(long q, int measure)
    {
        long from = Math.Max(q + 1, 0);
        for (long k = from; k < from + measure; k++)
            if (IsNote(k, measure)) return k;
        return -1;
    }
}
