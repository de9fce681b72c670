namespace PulseDrill.Platform.Audio;

/// <summary>
/// Keeps the mix on time with a device that says which frame is being heard (frames written minus the
/// sound server's latency). When all is well the heard frame trails the clock by a constant lead (the
/// device buffer). A device that ran dry played silence meanwhile, so from then on the heard frame
/// trails by the lead plus the time lost: <see cref="Observe"/> returns that many frames for the mix
/// to skip, so every later sound keeps its time (a cut sound at worst); a mix heard too soon is held
/// back by silence the same way. Small differences steer the clock onto the device's rate. Audio
/// thread only; no allocation.
/// </summary>
public sealed class HeardPositionFollower
{
    /// <summary>Readings whose median fixes the lead once the device plays.</summary>
    public const int SettleReadings = 16;

    /// <summary>Readings whose median tells a loss from one reading's noise.</summary>
    public const int Window = 4;

    /// <summary>A steady lag (or lead) beyond this many seconds is skipped (or padded with silence).</summary>
    public const double Threshold = 0.00075;

    /// <summary>
    /// Share of a steady small difference corrected per second (the loop's bandwidth). Fast, because the
    /// server's latency estimate wanders by a few ms a second for a while after an underrun: the clock
    /// follows that (which moves no sound), where skipping or padding the mix would move what is heard.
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

    /// <summary>
    /// A reading: <paramref name="heardFrame"/> is the mix frame being heard now (fractional). Returns
    /// 0 nearly always; a positive count is frames the mix must skip before its next block (the device
    /// lost that much time), a negative one frames of silence to write before it (the mix is heard
    /// that much too soon: the server now keeps less buffered, or the lead was taken while the device
    /// was still starting). After either the caller must not give readings until the device hears past
    /// that point (the buffer still holds frames from before it).
    /// </summary>
    public long Observe(double heardFrame)
    {
        if (!_clock.Started) return 0;
        double lag = _clock.Reading - heardFrame / _rate;
        if (!_settled)
        {
            _readings[_count++] = lag;
            if (_count < SettleReadings) return 0;
            _lead = Medians.Of(_readings.AsSpan(0, _count), _scratch);
            _settled = true;
            _count = 0;
            return 0;
        }
        double late = lag - _lead;
        _readings[_count++] = late;
        if (_count < Window) return 0;
        _count = 0;
        double wall = _clock.WallSeconds;
        double dt = double.IsNaN(_lastWall) ? 0 : Math.Min(wall - _lastWall, 0.1);
        _lastWall = wall;
        double median = Medians.Of(_readings.AsSpan(0, Window), _scratch);
        if (Math.Abs(median) > Threshold)
        {
            _clock.Shift(_drift * dt);
            // Only a steady difference is corrected: readings that still move are a loss in progress
            // (or the server's estimate settling after one), and a part of it corrected now would be
            // corrected again later.
            if (_scratch[Window - 1] - _scratch[0] > Threshold) return 0;
            return (long)Math.Round(median * _rate);
        }
        // Small differences are the device's clock running a little off the wall clock: a loop on
        // offset and rate follows it, slowly enough that a reading's noise does not move the clock.
        _drift -= RatePerSecondSquared * dt * median;
        _clock.Shift(_drift * dt - Math.Min(1, SteerPerSecond * dt) * median);
        return 0;
    }
}
