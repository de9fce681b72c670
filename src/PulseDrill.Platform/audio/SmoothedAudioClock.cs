using System.Diagnostics;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// The audio clock as the main thread reads it: wall time plus an offset that the audio thread
/// steers, buffer by buffer, toward the mixer's write position. Device callbacks arrive unevenly
/// (a few hundred frames, gaps of up to ~20 ms), so reading the frame count directly would stand still
/// and then jump; this clock instead moves at the wall clock's pace and is pulled gently onto the audio
/// timeline, so over a long run it keeps the sound card's rate exactly and never drifts from it.
/// A device that jumps ahead re-anchors it at once; one that ran dry leaves the clock alone and has
/// the mix moved on instead (<see cref="FramesToSkip"/>). It never runs backwards.
/// Before the first buffer it reads 0 and <see cref="Started"/> is false.
/// </summary>
public sealed class SmoothedAudioClock : IAudioClock
{
    /// <summary>Share of each buffer's timing error that is corrected at that buffer.</summary>
    public const double Gain = 0.002;

    /// <summary>The most one buffer's error counts when steering (seconds): about 200 ppm of rate at 10 ms buffers.</summary>
    public const double MaxSteer = 0.001;

    /// <summary>An error beyond this many seconds re-anchors the clock instead of steering it.</summary>
    public const double ResyncThreshold = 0.1;

    private readonly double _rate;
    private readonly Func<long> _ticks;
    private readonly double _ticksPerSecond;

    private long _offsetBits;       // double: clock = wall seconds + offset (written by the audio thread)
    private double _heardBehind;    // audio thread: seconds from a frame handed to the device to its being heard
    private int _started;
    private long _lastReturnedBits; // double bits of the largest value returned so far

    /// <param name="sampleRate">Frames per second of the clock's frame counts.</param>
    /// <param name="ticks">A monotonic tick source (Stopwatch ticks by default; tests give virtual time).</param>
    /// <param name="ticksPerSecond">Ticks per second of <paramref name="ticks"/>.</param>
    public SmoothedAudioClock(int sampleRate, Func<long>? ticks = null, long ticksPerSecond = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _rate = sampleRate;
        _ticks = ticks ?? Stopwatch.GetTimestamp;
        _ticksPerSecond = ticks is null ? Stopwatch.Frequency : ticksPerSecond > 0 ? ticksPerSecond : throw new ArgumentOutOfRangeException(nameof(ticksPerSecond));
        _lastReturnedBits = BitConverter.DoubleToInt64Bits(0.0);
    }

    public bool Started => Volatile.Read(ref _started) != 0;

    /// <summary>Clock reading minus wall time (seconds); 0 before the first buffer.</summary>
    public double Offset => BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));

    private double Wall => _ticks() / _ticksPerSecond;

    /// <summary>The wall clock this clock runs on, in seconds.</summary>
    public double WallSeconds => Wall;

    /// <summary>Buffers whose median shortfall tells an underrun from the callbacks' own jitter.</summary>
    public const int UnderrunWindow = 24;

    /// <summary>A median shortfall of the mix behind the clock beyond this is time the device lost.</summary>
    public const double UnderrunThreshold = 0.005;

    private readonly double[] _errors = new double[UnderrunWindow];
    private readonly double[] _sorted = new double[UnderrunWindow];
    private int _errorCount, _errorNext;

    /// <summary>
    /// Audio thread, before rendering a buffer of <paramref name="frames"/> frames from
    /// <paramref name="firstFrame"/>: how many frames the mix must skip first. Before the first buffer,
    /// the frames that bring the mix to the wall clock's reading (the clock starts where the host's
    /// time stands). Later, after the device has run dry: it played silence meanwhile and its position
    /// moved on without the mix, which from then on lags the clock by the time lost. Skipping that much
    /// keeps every later sound at its time instead of shifting them all. Callbacks come unevenly
    /// (a single buffer can be 10-20 ms early or late), so the lag is the median over the last
    /// <see cref="UnderrunWindow"/> buffers, and only a lag beyond <see cref="UnderrunThreshold"/> counts.
    /// </summary>
    public long FramesToSkip(long firstFrame, long frames)
    {
        double wall = Wall;
        if (Volatile.Read(ref _started) == 0)
            return Math.Max(0, (long)Math.Round(wall * _rate) - frames - firstFrame);
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        _errors[_errorNext] = (firstFrame + frames) / _rate - _heardBehind - (wall + offset);
        _errorNext = (_errorNext + 1) % UnderrunWindow;
        if (_errorCount < UnderrunWindow) _errorCount++;
        if (_errorCount < UnderrunWindow) return 0;
        double median = Medians.Of(_errors, _sorted);
        if (median > UnderrunThreshold)
        {
            // The mix runs ahead of the clock for good (the sound server took a larger buffer; what is
            // heard keeps its time): the clock moves forward to it at once, so that the next time
            // the device runs dry shows as a lag again.
            Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset + median));
            _errorCount = 0;
            return 0;
        }
        if (median >= -UnderrunThreshold) return 0;
        _errorCount = 0; // the buffers before the skip say nothing about the mix after it
        return (long)Math.Round(-median * _rate);
    }

    /// <summary>Audio thread: a buffer of <paramref name="frames"/> frames starting at frame <paramref name="firstFrame"/> was just rendered.</summary>
    public void OnBuffer(long firstFrame, long frames)
    {
        double target = (firstFrame + Math.Max(0, frames)) / _rate - _heardBehind;
        double wall = Wall;
        if (Volatile.Read(ref _started) == 0)
        {
            Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(target - wall));
            Volatile.Write(ref _started, 1);
            return;
        }
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        double error = target - (wall + offset);
        // Far ahead (the device skipped forward): jump there. Otherwise steer slowly, following only
        // the device's rate: each buffer's error counts at most MaxSteer, so the clock follows the
        // median of the callbacks' timing (their outliers do not pull it) at up to a few hundred ppm,
        // while a mix that fell behind for good is moved on by FramesToSkip, not followed.
        if (error > ResyncThreshold) Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset + error));
        else Steer(error);
    }

    private void Steer(double error)
    {
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        offset += Math.Clamp(error, -MaxSteer, MaxSteer) * Gain;
        Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset));
    }

    /// <summary>
    /// Audio thread, for a device that cannot say what it plays: the frames it is handed are taken
    /// as heard <paramref name="seconds"/> after, so from now on the clock reads the time of the frame
    /// being heard, not of the frame handed over (it holds still for the difference once).
    /// </summary>
    public void SetHeardBehind(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        double change = seconds - _heardBehind;
        _heardBehind = seconds;
        Shift(-change);
    }

    /// <summary>
    /// Audio thread, once a device's own reports located what is heard (<see cref="ServerLatencyFit"/>):
    /// frames are heard <paramref name="heardBehind"/> seconds after their hand-over, and the clock stands
    /// <paramref name="offset"/> seconds from the wall clock now, where the steering would otherwise take
    /// it only slowly. It never reads less than it has returned before.
    /// </summary>
    public void SetHeard(double heardBehind, double offset)
    {
        if (!double.IsFinite(heardBehind) || heardBehind < 0 || !double.IsFinite(offset)) return;
        _heardBehind = heardBehind;
        Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset));
        _errorCount = 0;
    }

    /// <summary>What <see cref="SetHeardBehind"/> set (seconds; 0 by default).</summary>
    public double HeardBehind => _heardBehind;

    /// <summary>Audio thread: moves the clock by <paramref name="seconds"/> (a device that reports its position steers it this way).</summary>
    public void Shift(double seconds)
    {
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset + seconds));
    }

    /// <summary>Wall time plus the offset now, as the audio thread compares it with the device (not held monotonic).</summary>
    public double Reading => Wall + BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));

    public double Now
    {
        get
        {
            if (Volatile.Read(ref _started) == 0) return Last();
            double t = Wall + BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
            // Keep the largest value ever returned, so readers never see time go back.
            while (true)
            {
                long prevBits = Volatile.Read(ref _lastReturnedBits);
                double prev = BitConverter.Int64BitsToDouble(prevBits);
                if (t <= prev) return prev;
                if (Interlocked.CompareExchange(ref _lastReturnedBits, BitConverter.DoubleToInt64Bits(t), prevBits) == prevBits) return t;
            }
        }
    }

    private double Last() => BitConverter.Int64BitsToDouble(Volatile.Read(ref _lastReturnedBits));
}
