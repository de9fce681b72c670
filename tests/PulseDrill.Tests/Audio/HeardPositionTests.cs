using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// A device that says which frame is being heard (written minus the server's latency, read with a
/// little noise every ~5 ms) and plays on through an underrun, dropping what came late: the mix is
/// heard on its straight line whatever happens, and the follower keeps the clock on that line, so
/// that a frame placed at clock time T is heard when the clock reads T. Noise, a device clock a
/// little off the wall clock and an estimate that wanders or steps after an underrun must leave the
/// clock on the heard frame; a server that buffers less from some point on must have the clock
/// follow at once; a server slow to start has the mix moved on to the clock.
/// </summary>
public class HeardPositionTests
{
    private const int Rate = 48000;
    private const double ChangeAt = 30;
    private long _micros;

    private sealed class Run
    {
        public long ClockJumps;
        public double Lead;
        public long Skipped;
        public double WorstLag;        // the largest |clock - heard| from measureFrom to the end, seconds
        public double WorstLeadError;  // the largest |lag - Lead| over the same time
    }

    /// <param name="ppm">The device clock's rate against the wall clock.</param>
    /// <param name="latencyDrop">Seconds less buffered by the server from <see cref="ChangeAt"/> on (heard that much sooner).</param>
    /// <param name="estimateError">Error of the server's estimate at a wall time (seconds): readings are off by it, nothing heard is.</param>
    /// <param name="measureFrom">Wall time from which the clock's lead is checked (default: a second after <see cref="ChangeAt"/>).</param>
    /// <param name="playStart">Wall time at which the device starts playing what was written.</param>
    private Run Simulate(double seconds, double ppm, int seed, double latencyDrop = 0, Func<double, double>? estimateError = null, double measureFrom = ChangeAt + 1, double playStart = 0.55)
    {
        var run = new Run();
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var follower = new HeardPositionFollower(clock, Rate);
        var rng = new Random(seed);
        _micros = 500_000;
        long mixStart = clock.FramesToSkip(0, 240);
        clock.OnBuffer(mixStart, 240);
        for (double wall = 0.505; wall < seconds; wall += 0.004 + rng.NextDouble() * 0.002)
        {
            _micros = (long)Math.Round(wall * 1e6);
            double played = wall - playStart + (wall >= ChangeAt ? latencyDrop : 0);
            if (played <= 0.05) continue;
            double heard = mixStart + run.Skipped + played * (1 + ppm * 1e-6) * Rate;
            if (!double.IsNaN(follower.Lead) && wall > measureFrom)
            {
                double lag = clock.Reading - heard / Rate;
                run.WorstLag = Math.Max(run.WorstLag, Math.Abs(lag));
                run.WorstLeadError = Math.Max(run.WorstLeadError, Math.Abs(lag - follower.Lead));
            }
            double noise = (rng.NextDouble() - 0.5) * 0.0006;
            follower.Observe(heard + (noise + (estimateError?.Invoke(wall) ?? 0)) * Rate);
            run.Skipped += follower.TakeSkip();
        }
        run.ClockJumps = follower.ClockJumps;
        run.Lead = follower.Lead;
        return run;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(150, 3)]
    [InlineData(-150, 4)]
    public void Reading_noise_and_a_device_clock_off_the_wall_keep_the_clock_on_the_device(double ppm, int seed)
    {
        var run = Simulate(120, ppm, seed);
        // At 150 ppm the device is 18 ms off the wall clock by the end: only a clock that took on the
        // device's rate still leads it by the buffer.
        Assert.Equal(0, run.ClockJumps);
        Assert.InRange(run.WorstLag, 0, 0.0005);
        Assert.InRange(run.WorstLeadError, 0, 0.0005);
    }

    [Theory]
    [InlineData(0.55)]
    [InlineData(2.37)] // as seen on a null sink: the first writes were taken, then nothing for 1.8 s
    public void However_late_the_device_starts_a_frame_is_heard_at_its_time_on_the_clock(double playStart)
    {
        var run = Simulate(20, 0, seed: 5, playStart: playStart, measureFrom: playStart + 1);
        Assert.InRange(run.WorstLag, 0, 0.0005);
        // The clock started with the first block at 0.5 s, the device plays from playStart on.
        Assert.InRange(run.Skipped, (playStart - 0.5) * Rate + 200, (playStart - 0.5) * Rate + 280);
        Assert.Equal(0, run.ClockJumps);
    }

    [Fact]
    public void A_server_that_buffers_less_has_the_clock_follow_at_once()
    {
        var run = Simulate(60, 0, seed: 9, latencyDrop: 0.010);
        Assert.Equal(1, run.ClockJumps);
        Assert.InRange(run.WorstLag, 0, 0.0008);
    }

    [Theory]
    [InlineData(-0.00135, 2.0)] // as recorded after an underrun on a null sink: 65 frames for two seconds
    [InlineData(0.004, 0.5)]
    public void A_steady_estimate_error_after_an_underrun_moves_the_clock_and_back(double error, double lasting)
    {
        double Error(double t) => t >= ChangeAt && t < ChangeAt + lasting ? error : 0;
        var run = Simulate(60, 0, seed: 7, estimateError: Error, measureFrom: ChangeAt + lasting + 0.5);
        // Once on the error, once back; the clock is then on the device's line again.
        Assert.Equal(2, run.ClockJumps);
        Assert.InRange(run.WorstLag, 0, 0.0008);
    }

    [Fact]
    public void An_estimate_wandering_after_an_underrun_is_followed_smoothly()
    {
        // As seen from the sound server after an underrun: the heard position it reports runs ahead by
        // nearly 4 ms a second for three seconds, then falls back over six.
        static double Wander(double t) => t < ChangeAt ? 0 : t < ChangeAt + 3 ? 0.0037 * (t - ChangeAt) : Math.Max(0, 0.0111 - 0.00185 * (t - ChangeAt - 3));
        var run = Simulate(60, 0, seed: 11, estimateError: Wander);
        Assert.Equal(0, run.ClockJumps);
        Assert.InRange(run.WorstLag, 0, 0.0125);
    }

    [Fact]
    public void Nothing_is_followed_before_the_audio_clock_runs()
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var follower = new HeardPositionFollower(clock, Rate);
        _micros = 2_000_000;
        for (int i = 0; i < 100; i++) follower.Observe(-10_000);
        Assert.True(double.IsNaN(follower.Lead));
        Assert.Equal(0, clock.Offset);
    }
}
