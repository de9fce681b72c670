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

    private double Wall => _ticks() / _ticksPerSecond;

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
        offset += Math.Abs(error) > ResyncThreshold ? error : error * Gain;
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
