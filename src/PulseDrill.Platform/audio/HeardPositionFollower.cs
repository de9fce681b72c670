namespace PulseDrill.Platform.Audio;

/// <summary>
/// Keeps the audio clock on the time line of a device that says which frame is being heard (frames
/// written minus the sound server's latency). The server plays on through an underrun and drops what
/// came too late, so each frame of the mix is heard at its own place and the mix is never moved here:
/// the clock is. When all is well the clock leads the heard frame by a constant (the device buffer).
/// Small differences are the device's clock running a little off the wall clock, and a loop on the
/// clock's offset and rate follows them; a steady difference beyond <see cref="Threshold"/> (the server
/// now keeps more or less buffered, or its estimate moved after an underrun) moves the clock at once.
/// Either way no sound moves; only when the game thinks it is. Audio thread only; no allocation.
/// </summary>
public sealed class HeardPositionFollower
{
    /// <summary>Readings whose median fixes the lead once the device plays.</summary>
    public const int SettleReadings = 16;

    /// <summary>Readings whose median tells a loss from one reading's noise.</summary>
    public const int Window = 4;

    /// <summary>A steady difference beyond this many seconds moves the clock at once instead of through the loop.</summary>
    public const double Threshold = 0.00075;

    /// <summary>
    /// Share of a steady small difference corrected per second (the loop's bandwidth). Fast, because the
    /// server's latency estimate can wander by a few ms a second for a while after an underrun, and the
    /// clock following that moves no sound.
    /// </summary>
    public const double SteerPerSecond = 10.0;

    /// <summary>How fast a lasting difference changes the rate the clock is moved at (per second squared); critically damped with <see cref="SteerPerSecond"/>.</summary>
    public const double RatePerSecondSquared = SteerPerSecond * SteerPerSecond / 4;

    private readonly SmoothedAudioClock _clock;
    private readonly double _rate;
    private readonly double[] _readings = new double[SettleReadings];
    private readonly double[] _scratch = new double[SettleReadings];
    private int _count;
    private bool _settled;
    private double _lead;
    private double _drift;      // seconds per second the clock is moved at, on top of the wall clock
    private double _lastWall = double.NaN;

    public HeardPositionFollower(SmoothedAudioClock clock, int sampleRate)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _rate = sampleRate;
    }

    /// <summary>Clock time minus heard time when all is well (seconds); NaN until settled.</summary>
    public double Lead => _settled ? _lead : double.NaN;

    /// <summary>Times a steady difference moved the clock at once.</summary>
    public long ClockJumps { get; private set; }

    /// <summary>A reading: <paramref name="heardFrame"/> is the mix frame being heard now (fractional).</summary>
    public void Observe(double heardFrame)
    {
        if (!_clock.Started) return;
        double lag = _clock.Reading - heardFrame / _rate;
        if (!_settled)
        {
            _readings[_count++] = lag;
            if (_count < SettleReadings) return;
            _lead = Medians.Of(_readings.AsSpan(0, _count), _scratch);
            _settled = true;
            _count = 0;
            return;
        }
        double late = lag - _lead;
        _readings[_count++] = late;
        if (_count < Window) return;
        _count = 0;
        double wall = _clock.WallSeconds;
        double dt = double.IsNaN(_lastWall) ? 0 : Math.Min(wall - _lastWall, 0.1);
        _lastWall = wall;
        double median = Medians.Of(_readings.AsSpan(0, Window), _scratch);
        if (Math.Abs(median) > Threshold)
        {
            _clock.Shift(_drift * dt);
            // Only a steady difference moves the clock: readings that still move are the server's
            // estimate settling, and a part followed now would be followed again later.
            if (_scratch[Window - 1] - _scratch[0] > Threshold) return;
            _clock.Shift(-median);
            ClockJumps++;
            return;
        }
        // Small differences are the device's clock running a little off the wall clock: a loop on
        // offset and rate follows it, slowly enough that a reading's noise does not move the clock.
        _drift -= RatePerSecondSquared * dt * median;
        _clock.Shift(_drift * dt - Math.Min(1, SteerPerSecond * dt) * median);
    }
}
