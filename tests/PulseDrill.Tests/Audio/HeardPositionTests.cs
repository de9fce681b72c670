using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// A device that says which frame is being heard (written minus the server's latency, read with a
/// little noise every ~5 ms). Time it loses must be skipped in full, once, so the mix is heard on the
/// straight line it started on; noise and a device clock a little off the wall clock must never move
/// the mix; a mix heard too soon is held back.
/// </summary>
public class HeardPositionTests
{
    private const int Rate = 48000;
    private const double PlayStart = 0.55, Latency = 0.03, LossAt = 30;
    private long _micros;

    private sealed class Run
    {
        public long Skipped, Padded;
        public int Corrections;
        public double WorstOffLineLate; // the largest |off the line| from 1 s after the loss to the end
    }

    /// <param name="lost">Seconds the device plays nothing from <see cref="LossAt"/> on (its position stands still).</param>
    /// <param name="ppm">The device clock's rate against the wall clock.</param>
    /// <param name="latencyDrop">Seconds less buffered by the server from <see cref="LossAt"/> on (heard that much sooner).</param>
    /// <param name="wander">Error of the server's estimate at a wall time (seconds): readings are off by it, nothing heard is.</param>
    private Run Simulate(double seconds, double lost, double ppm, int seed, double latencyDrop = 0, Func<double, double>? wander = null)
    {
        var run = new Run();
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var follower = new HeardPositionFollower(clock, Rate);
        var rng = new Random(seed);
        _micros = 500_000;
        long mixStart = clock.FramesToSkip(0, 240);
        clock.OnBuffer(mixStart, 240);
        long applied = 0;                   // frames skipped minus frames padded, as heard
        var pending = new Queue<(double at, long frames)>();
        double observeFrom = 0;
        run.WorstOffLineLate = 0;
        for (double wall = 0.505; wall < seconds; wall += 0.004 + rng.NextDouble() * 0.002)
        {
            _micros = (long)Math.Round(wall * 1e6);
            // A correction is heard once the buffer written before it has played.
            while (pending.Count > 0 && pending.Peek().at <= wall) applied += pending.Dequeue().frames;
            double played = wall - PlayStart - Math.Clamp(wall - LossAt, 0, lost) + (wall >= LossAt ? latencyDrop : 0);
            if (played <= 0.05) continue;
            double device = played * (1 + ppm * 1e-6) * Rate;
            double line = (wall - PlayStart) * (1 + ppm * 1e-6) * Rate;
            double heard = mixStart + device + applied;
            double offLine = (heard - mixStart - line) / Rate;
            if (wall > LossAt + lost + 1) run.WorstOffLineLate = Math.Max(run.WorstOffLineLate, Math.Abs(offLine));
            if (wall < observeFrom) continue;
            double noise = (rng.NextDouble() - 0.5) * 0.0006;
            long n = follower.Observe(heard + (noise + (wander?.Invoke(wall) ?? 0)) * Rate);
            if (n == 0) continue;
            run.Corrections++;
            if (n > 0) run.Skipped += n; else run.Padded += -n;
            pending.Enqueue((wall + Latency, n));
            observeFrom = wall + Latency;
        }
        return run;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(150, 3)]
    [InlineData(-150, 4)]
    public void Reading_noise_and_a_device_clock_off_the_wall_never_move_the_mix(double ppm, int seed)
    {
        var run = Simulate(120, 0, ppm, seed);
        // At 150 ppm the device is 18 ms off the wall clock by the end: only a clock that took on the
        // device's rate sees no loss.
        Assert.Equal(0, run.Corrections);
    }

    [Theory]
    [InlineData(0.002, 0)]
    [InlineData(0.012, 0)]
    [InlineData(0.040, 0)]
    [InlineData(0.500, 0)]
    [InlineData(0.040, 150)]
    public void Time_the_device_lost_is_skipped_once_and_in_full(double lost, double ppm)
    {
        var run = Simulate(60, lost, ppm, seed: 7);
        Assert.Equal(0, run.Padded);
        Assert.InRange(run.Skipped / (double)Rate, lost - 0.0005, lost + 0.0005);
        Assert.InRange(run.WorstOffLineLate, 0, 0.0008);
    }

    [Fact]
    public void A_mix_heard_too_soon_is_held_back_with_silence()
    {
        var run = Simulate(60, 0, 0, seed: 9, latencyDrop: 0.010);
        Assert.Equal(0, run.Skipped);
        Assert.InRange(run.Padded / (double)Rate, 0.0095, 0.0105);
        Assert.InRange(run.WorstOffLineLate, 0, 0.0008);
    }

    [Fact]
    public void An_estimate_wandering_after_an_underrun_moves_no_sound()
    {
        // As seen from the sound server after an underrun: the heard position it reports runs ahead by
        // nearly 4 ms a second for three seconds, then falls back over six.
        static double Wander(double t) => t < LossAt ? 0 : t < LossAt + 3 ? 0.0037 * (t - LossAt) : Math.Max(0, 0.0111 - 0.00185 * (t - LossAt - 3));
        var run = Simulate(60, 0, 0, seed: 11, wander: Wander);
        Assert.Equal(0, run.Corrections);
    }

    [Fact]
    public void Nothing_is_corrected_before_the_audio_clock_runs()
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var follower = new HeardPositionFollower(clock, Rate);
        _micros = 2_000_000;
        for (int i = 0; i < 100; i++) Assert.Equal(0, follower.Observe(-10_000));
        Assert.True(double.IsNaN(follower.Lead));
    }
}
