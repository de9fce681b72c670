namespace PulseDrill.Platform;

/// <summary>
/// Captured sound cut into steps of the fixed step's length (5 ms), handed from the thread that
/// captures it to the main thread. The writer appends samples as they come, each piece with the host
/// time of its first sample; every completed step keeps its samples, its peak magnitude and the time
/// of its first sample. The reader takes the steps in order. One writer and one reader; nothing
/// allocates after construction and neither side waits: a reader that falls more than the ring
/// behind skips to the oldest step still held.
/// </summary>
public sealed class CaptureSteps
{
    /// <summary>Steps held: two seconds of 5 ms steps.</summary>
    public const int DefaultCapacity = 400;

    private readonly float[] _samples;
    private readonly double[] _times;
    private readonly float[] _peaks;
    private readonly int _capacity;
    private long _written;          // completed steps
    private long _read;             // reader only
    // Writer only: the step being filled.
    private int _filled;
    private double _fillStart = double.NaN;
    private float _fillPeak;

    public CaptureSteps(int sampleRate, double stepSeconds = 0.005, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        SampleRate = sampleRate;
        StepFrames = Math.Max(1, (int)Math.Round(sampleRate * stepSeconds));
        _capacity = capacity;
        _samples = new float[capacity * StepFrames];
        _times = new double[capacity];
        _peaks = new float[capacity];
    }

    public int SampleRate { get; }

    /// <summary>Samples per step.</summary>
    public int StepFrames { get; }

    /// <summary>Steps completed since the ring was made.</summary>
    public long Written => Volatile.Read(ref _written);

    /// <summary>
    /// Writer only: appends mono samples, the first of them captured at host time
    /// <paramref name="firstTime"/> (the rest follow at the sample rate).
    /// </summary>
    public void Append(ReadOnlySpan<float> samples, double firstTime)
    {
        double frameSeconds = 1.0 / SampleRate;
        int i = 0;
        while (i < samples.Length)
        {
            long step = _written;
            int slot = (int)(step % _capacity);
            if (_filled == 0)
            {
                _fillStart = firstTime + i * frameSeconds;
                _fillPeak = 0;
            }
            int n = Math.Min(StepFrames - _filled, samples.Length - i);
            var into = _samples.AsSpan(slot * StepFrames + _filled, n);
            for (int k = 0; k < n; k++)
            {
                float s = samples[i + k];
                if (!float.IsFinite(s)) s = 0;
                into[k] = s;
                float m = MathF.Abs(s);
                if (m > _fillPeak) _fillPeak = m;
            }
            _filled += n;
            i += n;
            if (_filled == StepFrames)
            {
                _times[slot] = _fillStart;
                _peaks[slot] = _fillPeak;
                _filled = 0;
                Volatile.Write(ref _written, step + 1);
            }
        }
    }

    /// <summary>Writer only: drops a part-filled step (the capture stopped or started again).</summary>
    public void Break() => _filled = 0;

    /// <summary>Reader only: leaves every step completed so far unread.</summary>
    public void SkipToNewest() => _read = Written;

    /// <summary>
    /// Reader only: the next completed step, with the first of its samples whose magnitude is above
    /// <paramref name="above"/> (−1 and NaN when none is). False when no step is waiting.
    /// </summary>
    public bool TryRead(float above, out CaptureStep step) => TryRead(above, out step, default);

    /// <summary>
    /// Reader only: as <see cref="TryRead(float, out CaptureStep)"/>, and copies the step's samples into
    /// the start of <paramref name="samples"/> (when it holds <see cref="StepFrames"/> or more).
    /// </summary>
    public bool TryRead(float above, out CaptureStep step, Span<float> samples)
    {
        long written = Written;
        if (_read < written - _capacity + 1) _read = written - _capacity + 1; // lapped: the oldest held
        if (_read >= written)
        {
            step = default;
            return false;
        }
        int slot = (int)(_read % _capacity);
        double start = _times[slot];
        float peak = _peaks[slot];
        var held = _samples.AsSpan(slot * StepFrames, StepFrames);
        if (samples.Length >= StepFrames) held.CopyTo(samples);
        int first = -1;
        for (int k = 0; k < held.Length; k++)
        {
            if (MathF.Abs(held[k]) > above)
            {
                first = k;
                break;
            }
        }
        _read++;
        step = new CaptureStep(start, peak, first, first < 0 ? double.NaN : start + first / (double)SampleRate);
        return true;
    }
}

/// <summary>One 5 ms step of captured sound: when its first sample was captured, its peak magnitude, and the first sample above the asked level.</summary>
public readonly record struct CaptureStep(double StartTime, float Peak, int FirstAbove, double FirstAboveTime);
