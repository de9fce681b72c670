using System.Diagnostics;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// The audio clock as the main thread reads it: wall time plus an offset that the audio thread
/// steers, buffer by buffer, toward the mixer's write position. Device callbacks arrive unevenly
/// (a few hundred frames, gaps of up to ~20 ms), so reading the frame count directly would stand still
/// and then jump; this clock instead moves at the wall clock's pace and is pulled gently onto the audio
/// timeline, so over a long run it keeps the sound card's rate exactly and never drifts from it.
/// A large disagreement (a stall, an underrun) re-anchors at once. It never runs backwards.
/// Before the first buffer it reads 0 and <see cref="Started"/> is false.
/// </summary>
public sealed class SmoothedAudioClock : IAudioClock
{
    /// <summary>Share of each buffer's timing error that is corrected at that buffer.</summary>
    public const double Gain = 0.05;

    /// <summary>An error beyond this many seconds re-anchors the clock instead of steering it.</summary>
    public const double ResyncThreshold = 0.1;

    private readonly double _rate;
    private readonly Func<long> _ticks;
    private readonly double _ticksPerSecond;

    private long _offsetBits;       // double: clock = wall seconds + offset (written by the audio thread)
    private int _started;
    private long _lastReturnedBits; // double bits of the largest value returned so far

    /// <param name="sampleRate">Frames per second of the clock's frame counts.</param>
    /// <param name="ticks">A monotonic tick source (Stopwatch ticks by default; tests give virtual time).</param>
    /// <param name="ticksPerSecond">Ticks per second of <paramref name="ticks"/>.</param>
    public SmoothedAudioClock(int sampleRate, Func<long>? ticks = null, long ticksPerSecond = 0)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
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

    /// <summary>A shortfall of the mix behind the clock smaller than this is timing noise of the callbacks.</summary>
    public const double UnderrunThreshold = 0.004;

    /// <summary>A shortfall must last this long (and this many buffers) before it counts as time the device lost.</summary>
    public const double UnderrunConfirmSeconds = 0.03;
    public const int UnderrunConfirmBuffers = 3;

    private double _shortSince = double.NaN;
    private double _shortMin;
    private int _shortBuffers;

    /// <summary>True while a shortfall is being watched (the clock is not steered meanwhile).</summary>
    private bool Watching => !double.IsNaN(_shortSince);

    /// <summary>
    /// Audio thread, before rendering a buffer of <paramref name="frames"/> frames from
    /// <paramref name="firstFrame"/>: how many frames the mix must skip first. Before the first buffer,
    /// the frames that bring the mix to the wall clock's reading (the clock starts where the host's
    /// time stands). Later, after the device has run dry: the device played silence meanwhile and its
    /// position moved on without the mix, which then lags the clock for good; skipping that much keeps
    /// every later sound at its time instead of shifting them all. Callback jitter makes short-lived
    /// shortfalls; only one that lasts <see cref="UnderrunConfirmSeconds"/> counts, and the smallest
    /// shortfall seen over it is skipped.
    /// </summary>
    public long FramesToSkip(long firstFrame, long frames)
    {
        double wall = Wall;
        if (Volatile.Read(ref _started) == 0)
            return Math.Max(0, (long)Math.Round(wall * _rate) - frames - firstFrame);
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        double shortfall = wall + offset - (firstFrame + frames) / _rate;
        if (shortfall <= UnderrunThreshold)
        {
            _shortSince = double.NaN;
            return 0;
        }
        if (!Watching)
        {
            _shortSince = wall;
            _shortMin = shortfall;
            _shortBuffers = 1;
            return 0;
        }
        _shortMin = Math.Min(_shortMin, shortfall);
        _shortBuffers++;
        if (wall - _shortSince < UnderrunConfirmSeconds || _shortBuffers < UnderrunConfirmBuffers) return 0;
        _shortSince = double.NaN;
        return Math.Max(0, (long)Math.Round(_shortMin * _rate));
    }

    /// <summary>Audio thread: a buffer of <paramref name="frames"/> frames starting at frame <paramref name="firstFrame"/> was just rendered.</summary>
    public void OnBuffer(long firstFrame, long frames)
    {
        double target = (firstFrame + Math.Max(0, frames)) / _rate;
        double wall = Wall;
        if (Volatile.Read(ref _started) == 0)
        {
            Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(target - wall));
            Volatile.Write(ref _started, 1);
            return;
        }
        double offset = BitConverter.Int64BitsToDouble(Volatile.Read(ref _offsetBits));
        double error = target - (wall + offset);
        if (Watching && error < 0) return; // a possible underrun: the mix will be moved on, not the clock held back
        offset += error > ResyncThreshold ? error : error * Gain;
        Volatile.Write(ref _offsetBits, BitConverter.DoubleToInt64Bits(offset));
    }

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
