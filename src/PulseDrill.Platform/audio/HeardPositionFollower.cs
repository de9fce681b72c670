namespace PulseDrill.Platform.Audio;

/// <summary>
/// Keeps the audio clock on the time line of what is heard, for a device that says which frame is
/// being heard (frames written minus the sound server's latency): a sound placed at clock time T is
/// heard when the clock reads T, so a press and the note it answers are compared on one time line.
/// Once the device plays, the first readings say how far the clock stands from the heard frame: a
/// clock ahead of it (the server took its time to start, or the first buffer) has the mix moved on
/// by that much (<see cref="TakeSkip"/>; nothing plays yet), a clock behind it is moved forward.
/// From then on the server plays on through an underrun and drops what came too late, so each frame
/// of the mix is heard at its own place and the mix is never moved: the clock is. Small differences
/// are the device's clock running a little off the wall clock, and a loop on the clock's offset and
/// rate follows them; a steady difference beyond <see cref="Threshold"/> (the server now keeps more
/// or less buffered, or its estimate moved after an underrun) moves the clock at once. What is left
/// between the clock and the heard frame at any moment is <see cref="Lead"/>. Audio thread only
/// (<see cref="Lead"/> may be read anywhere); no allocation.
/// </summary>
public sealed class HeardPositionFollower
{
    /// <summary>Readings whose median says how far the clock stands from the heard frame once the device plays.</summary>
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
    private long _leadBits = BitConverter.DoubleToInt64Bits(double.NaN);
    private long _skip;
    private double _drift;      // seconds per second the clock is moved at, on top of the wall clock
    private double _lastWall = double.NaN;

    public HeardPositionFollower(SmoothedAudioClock clock, int sampleRate)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _rate = sampleRate;
    }

    /// <summary>
    /// Clock time minus heard time (seconds) as the latest readings say: how long after its place on
    /// the clock a frame is heard. Near 0 while the clock follows; NaN until the first readings came.
    /// Any thread.
    /// </summary>
    public double Lead => BitConverter.Int64BitsToDouble(Volatile.Read(ref _leadBits));

    private void PublishLead(double lead) => Volatile.Write(ref _leadBits, BitConverter.DoubleToInt64Bits(lead));

    /// <summary>
    /// Frames the mix must move on before its next block so that what it plays next is heard at its
    /// time on the clock (0 mostly); taking them clears the request. The caller advances the mix by
    /// them, and its next heard frame counts them.
    /// </summary>
    public long TakeSkip()
    {
        long n = _skip;
        _skip = 0;
        return n;
    }

    /// <summary>Times a steady difference moved the clock at once.</summary>
    public long ClockJumps { get; private set; }

    /// <summary>A reading: <paramref name="heardFrame"/> is the mix frame being heard now (fractional).</summary>
    public void Observe(double heardFrame)
    {
        if (!_clock.Started) return;
        if (_skip > 0) return; // the reading was taken before the mix met the clock
        double lag = _clock.Reading - heardFrame / _rate;
        if (!_settled)
        {
            _readings[_count++] = lag;
            if (_count < SettleReadings) return;
            double lead = Medians.Of(_readings.AsSpan(0, _count), _scratch);
            _settled = true;
            _count = 0;
            if (lead > 0)
            {
                // The clock is ahead of what is heard (by the first block, or by seconds where the server
                // was slow to start): the mix moves on, so a sound placed at T is heard at T. A sound
                // already placed is still ahead of the clock, so nothing placed is lost.
                _skip = (long)Math.Round(lead * _rate);
                lead -= _skip / _rate;
            }
            else
            {
                _clock.Shift(-lead);
                lead = 0;
            }
            PublishLead(lead);
            return;
        }
        double late = lag;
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
            // estimate settling, and a part followed now would be followed again later. Until then
            // the difference is what stands between the clock and what is heard.
            if (_scratch[Window - 1] - _scratch[0] > Threshold)
            {
                PublishLead(median);
                return;
            }
            _clock.Shift(-median);
            ClockJumps++;
            PublishLead(0);
            return;
        }
        // Within the threshold the difference is mostly the readings' own noise, and the loop below
        // takes the clock onto the heard frame within a tenth of a second: the clock is the estimate.
        PublishLead(0);
        // Small differences are the device's clock running a little off the wall clock: a loop on
        // offset and rate follows it, slowly enough that a reading's noise does not move the clock.
        _drift -= RatePerSecondSquared * dt * median;
        _clock.Shift(_drift * dt - Math.Min(1, SteerPerSecond * dt) * median);
    }
}
