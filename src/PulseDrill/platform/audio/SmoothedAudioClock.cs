using System.Diagnostics;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// An audio clock that moves smoothly between device callbacks. The audio thread reports each buffer
/// it has just rendered (<see cref="OnBuffer"/>); the main thread reads <see cref="Now"/>: the first frame
/// of the last buffer plus the wall time elapsed since it arrived, never past the end of that buffer
/// (so never ahead of what was rendered by more than one buffer) and never backwards.
/// Before the first buffer it reads 0 and <see cref="Started"/> is false.
/// </summary>
public sealed class SmoothedAudioClock : IAudioClock
{
    private readonly double _rate;
    private readonly Func<long> _ticks;
    private readonly double _ticksPerSecond;

    // Published by the audio thread under a sequence counter (even = stable).
    private int _seq;
    private long _baseFrame;
    private long _bufferFrames;
    private long _baseTicks;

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

    public bool Started => Volatile.Read(ref _seq) > 0;

    /// <summary>Audio thread: a buffer of <paramref name="frames"/> frames starting at frame <paramref name="firstFrame"/> was just rendered.</summary>
    public void OnBuffer(long firstFrame, long frames)
    {
        long now = _ticks();
        int s = _seq;
        Volatile.Write(ref _seq, s + 1);
        Interlocked.MemoryBarrier();
        _baseFrame = firstFrame;
        _bufferFrames = Math.Max(0, frames);
        _baseTicks = now;
        Volatile.Write(ref _seq, s + 2);
    }

    public double Now
    {
        get
        {
            long baseFrame, bufferFrames, baseTicks;
            var spin = new SpinWait();
            while (true)
            {
                int s1 = Volatile.Read(ref _seq);
                if ((s1 & 1) != 0) { spin.SpinOnce(); continue; }
                baseFrame = _baseFrame;
                bufferFrames = _bufferFrames;
                baseTicks = _baseTicks;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref _seq) == s1)
                {
                    if (s1 == 0) return Last();
                    break;
                }
            }
            double elapsed = Math.Max(0, (_ticks() - baseTicks) / _ticksPerSecond);
            double frames = baseFrame + Math.Min(elapsed * _rate, bufferFrames);
            double t = frames / _rate;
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
