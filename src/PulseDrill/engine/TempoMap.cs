using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The tempo of one run, bar by bar: the time of any quantum or beat from the run's start (the
/// ticker's clock) and the tempo of any bar. A run is a series of levels, each a constant tempo held
/// for a number of bars; the tempo only changes on a bar line, and each level starts exactly where
/// the previous one ends (its bars' length at its own tempo). After the last level the map either
/// stays there or starts over from the first level. A constant tempo is one level that lasts for
/// ever, and its times are the plain products quantum × count.
/// </summary>
public sealed class TempoMap
{
    private const int QuantaPerBar = 192;
    private const int QuantaPerBeat = 48;
    private const int BeatsPerBar = QuantaPerBar / QuantaPerBeat;

    private readonly int[] _tempos;
    private readonly double[] _quanta;
    /// <summary>Start time of each level within the first pass over the levels.</summary>
    private readonly double[] _starts;
    private readonly long _barsPerLevel;
    private readonly bool _loop;
    /// <summary>Length of one pass over every level, in seconds (looping maps only).</summary>
    private readonly double _cycleSeconds;

    private TempoMap(int[] tempos, long barsPerLevel, bool loop)
    {
        _tempos = tempos;
        _barsPerLevel = barsPerLevel;
        _loop = loop && tempos.Length > 1;
        _quanta = new double[tempos.Length];
        _starts = new double[tempos.Length];
        double t = 0;
        for (int i = 0; i < tempos.Length; i++)
        {
            _quanta[i] = QuantumSeconds(tempos[i]);
            _starts[i] = t;
            if (i < tempos.Length - 1 || _loop) t += _quanta[i] * (QuantaPerBar * barsPerLevel);
        }
        _cycleSeconds = t;
    }

    /// <summary>Seconds per quantum at <paramref name="tempo"/> beats per minute.</summary>
    public static double QuantumSeconds(int tempo) => (60.0 / tempo) / ConstVariablesCollection.QUANTUM_NUMBER_PER_4_BEAT;

    /// <summary>One tempo for the whole run.</summary>
    public static TempoMap Constant(int tempo) => new(new[] { tempo }, long.MaxValue / QuantaPerBar / 4, false);

    /// <summary>
    /// From <paramref name="start"/> to <paramref name="end"/> (up or down) by <paramref name="step"/>
    /// beats per minute every <paramref name="bars"/> bars; the last level is <paramref name="end"/>
    /// itself even when the step does not divide the distance.
    /// </summary>
    public static TempoMap Ramp(int start, int end, int step, int bars, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bars);
        int direction = Math.Sign(end - start);
        var tempos = new List<int> { start };
        int t = start;
        while (t != end)
        {
            t = direction > 0 ? Math.Min(t + step, end) : Math.Max(t - step, end);
            tempos.Add(t);
        }
        return new TempoMap(tempos.ToArray(), bars, loop);
    }

    /// <summary>The tempo of the first bar; the lead of the run's sounds is two of its beats.</summary>
    public int StartTempo => _tempos[0];

    public bool IsConstant => _tempos.Length == 1;

    /// <summary>The tempos the run passes through, in order.</summary>
    public IReadOnlyList<int> Levels => _tempos;

    /// <summary>Tempo of bar <paramref name="bar"/> (bar 0 is the first).</summary>
    public int TempoOfBar(long bar) => _tempos[Level(bar, out _, out _)];

    /// <summary>Seconds per quantum in bar <paramref name="bar"/>.</summary>
    public double QuantumOfBar(long bar) => _quanta[Level(bar, out _, out _)];

    /// <summary>Time of the start of quantum <paramref name="q"/> from the start of the run.</summary>
    public double QuantumTime(long q)
    {
        int i = Level(FloorDiv(q, QuantaPerBar), out long firstBar, out double start);
        return start + _quanta[i] * (q - firstBar * QuantaPerBar);
    }

    /// <summary>Time of the start of beat <paramref name="beat"/> from the start of the run.</summary>
    public double BeatTime(long beat)
    {
        int i = Level(FloorDiv(beat, BeatsPerBar), out long firstBar, out double start);
        return start + _quanta[i] * (beat - firstBar * BeatsPerBar) * QuantaPerBeat;
    }

    /// <summary>Time of the bar line that starts bar <paramref name="bar"/>.</summary>
    public double BarTime(long bar) => QuantumTime(bar * QuantaPerBar);

    /// <summary>The level of a bar, the first bar of that level's stretch and the stretch's start time.</summary>
    private int Level(long bar, out long firstBar, out double start)
    {
        if (bar < 0) bar = 0;
        long k = bar / _barsPerLevel;
        int n = _tempos.Length;
        if (_loop)
        {
            long pass = k / n;
            int i = (int)(k % n);
            firstBar = k * _barsPerLevel;
            start = pass * _cycleSeconds + _starts[i];
            return i;
        }
        int last = (int)Math.Min(k, n - 1);
        firstBar = last * _barsPerLevel;
        start = _starts[last];
        return last;
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
