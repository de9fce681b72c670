using System.Diagnostics;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Platform;

/// <summary>
/// The one clock of a real-time host. Its time base is the system's monotonic clock (the one
/// <see cref="Stopwatch"/> reads, which on Linux is also the clock of X server and input timestamps),
/// counted from the moment the clock was made. Until the audio device plays, host time is that wall
/// time; from its first buffer on it is the audio clock, which the device layer started at the same
/// reading, so host time never jumps. The audio clock's offset from the wall clock lives here too, so a
/// system timestamp converts to host time (and back) at any moment. The mixer reads this clock, so sound
/// times, step times and input stamps are one time line.
/// </summary>
public sealed class HostClock : IAudioClock
{
    private readonly Func<long> _ticks;
    private readonly double _ticksPerSecond;
    private readonly long _base;
    private long _lastBits;

    /// <param name="sampleRate">Frames per second of the audio device this clock follows.</param>
    /// <param name="ticks">Monotonic system ticks (Stopwatch ticks by default; tests give virtual time).</param>
    /// <param name="ticksPerSecond">Ticks per second of <paramref name="ticks"/>.</param>
    public HostClock(int sampleRate, Func<long>? ticks = null, long ticksPerSecond = 0)
    {
        _ticks = ticks ?? Stopwatch.GetTimestamp;
        _ticksPerSecond = ticks is null ? Stopwatch.Frequency : ticksPerSecond > 0 ? ticksPerSecond : throw new ArgumentOutOfRangeException(nameof(ticksPerSecond));
        _base = _ticks();
        long b = _base;
        Audio = new SmoothedAudioClock(sampleRate, () => _ticks() - b, (long)_ticksPerSecond);
    }

    /// <summary>The device-steered audio clock (seconds on this clock's wall time line plus the audio offset).</summary>
    public SmoothedAudioClock Audio { get; }

    public bool OnAudioClock => Audio.Started;

    /// <summary>Seconds since the clock was made, on the system's monotonic clock.</summary>
    public double Wall => (_ticks() - _base) / _ticksPerSecond;

    /// <summary>Host time in seconds: the audio clock once it runs, the wall clock before. Never goes back.</summary>
    public double Now
    {
        get
        {
            double t = Audio.Started ? Audio.Now : Wall;
            while (true)
            {
                long prevBits = Volatile.Read(ref _lastBits);
                double prev = BitConverter.Int64BitsToDouble(prevBits);
                if (t <= prev) return prev;
                if (Interlocked.CompareExchange(ref _lastBits, BitConverter.DoubleToInt64Bits(t), prevBits) == prevBits) return t;
            }
        }
    }

    /// <summary>Host time minus wall time at this moment (0 until the audio clock runs).</summary>
    public double AudioOffset => Audio.Started ? Audio.Offset : 0;

    /// <summary>Host time of a system monotonic timestamp, in seconds of that clock.</summary>
    public double FromSystemSeconds(double systemSeconds) => systemSeconds - _base / _ticksPerSecond + AudioOffset;

    /// <summary>Host time of a system timestamp in ticks.</summary>
    public double FromSystemTicks(long ticks) => (ticks - _base) / _ticksPerSecond + AudioOffset;

    /// <summary>The system monotonic clock's reading (seconds) at a host time.</summary>
    public double ToSystemSeconds(double hostTime) => hostTime - AudioOffset + _base / _ticksPerSecond;

    /// <summary>The system monotonic clock now, in seconds.</summary>
    public double SystemNow => _ticks() / _ticksPerSecond;
}
