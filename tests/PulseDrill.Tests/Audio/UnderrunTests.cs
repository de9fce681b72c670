using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// A device that runs dry plays silence and then goes on from where its own position stands; the mix,
/// which only counts what it rendered, lags behind for good. The clock must have the mix moved on by
/// the time lost (so later sounds keep their times), and callback jitter alone must never do it.
/// </summary>
public class UnderrunTests
{
    private const int Rate = 48000;
    private long _micros;

    /// <summary>
    /// Simulates a device calling back at uneven moments (every 4 to 10 ms, each request ending a few
    /// ms off its steady fill level, now and then a late one well short of it) for <paramref name="seconds"/>, losing
    /// <paramref name="lost"/> seconds at <paramref name="lossAt"/>; returns the frames skipped, the
    /// number of skips and how soon after the loss the first one came.
    /// </summary>
    private (long skipped, int skips, double firstSkipAfterLoss) Simulate(double seconds, double lossAt, double lost, int seed)
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var rng = new Random(seed);
        long deviceEnd = -1, skipped = 0, startSkip = 0;
        int skips = 0;
        double firstSkip = double.NaN;
        for (double wall = 0.5; wall < seconds; wall += 0.004 + rng.NextDouble() * 0.006)
        {
            _micros = (long)(wall * 1e6);
            // Most requests land within 3 ms of the fill level; one in ten comes late, up to 15 ms short.
            double jitter = rng.NextDouble() * 0.006 - 0.003 - (rng.Next(10) == 0 ? rng.NextDouble() * 0.015 : 0);
            // The device asks for what brings it to its own position (wall less what it lost) plus its fill level.
            long end = (long)Math.Round((wall + 0.02 + jitter - (wall >= lossAt ? lost : 0)) * Rate);
            if (deviceEnd < 0) deviceEnd = end - 480;
            if (end <= deviceEnd) continue;
            long n = end - deviceEnd;
            long first = deviceEnd + startSkip + skipped;
            long skip = clock.FramesToSkip(first, n);
            if (!clock.Started) startSkip = skip;
            else if (skip > 0)
            {
                skipped += skip;
                skips++;
                if (wall >= lossAt && double.IsNaN(firstSkip)) firstSkip = wall - lossAt;
            }
            clock.OnBuffer(first + skip, n);
            deviceEnd = end;
        }
        return (skipped, skips, firstSkip);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Callback_jitter_alone_never_moves_the_mix_on(int seed)
    {
        var (skipped, skips, _) = Simulate(120, double.PositiveInfinity, 0, seed);
        Assert.Equal(0, skips);
        Assert.Equal(0, skipped);
    }

    [Theory]
    [InlineData(0.012)]
    [InlineData(0.040)]
    [InlineData(0.500)]
    public void Time_the_device_lost_is_skipped_soon_and_in_full(double lost)
    {
        var (skipped, _, after) = Simulate(20, 10, lost, 5);
        Assert.InRange(skipped / (double)Rate, lost - 0.0025, lost + 0.0025);
        Assert.InRange(after, 0, lost + 0.25); // once the device calls again
    }

    [Fact]
    public void Before_the_first_buffer_the_mix_is_brought_to_the_clocks_reading()
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        _micros = 2_000_000;
        long skip = clock.FramesToSkip(0, 480);
        Assert.Equal(2 * Rate - 480, skip);
        clock.OnBuffer(skip, 480);
        Assert.Equal(2.0, clock.Now, 6);
    }

    [Fact]
    public void A_mix_that_runs_ahead_for_good_brings_the_clock_forward_without_skipping()
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        double lead = 0;
        long skipped = 0;
        for (int i = 0; i < 400; i++)
        {
            _micros = 1_000_000 + i * 10_000L;
            if (i == 200) lead = 0.030; // the server now keeps 30 ms more buffered
            long end = (long)Math.Round((_micros / 1e6 + lead) * Rate);
            long first = end - 480 + skipped;
            long skip = clock.FramesToSkip(first, 480);
            if (clock.Started) skipped += skip;
            clock.OnBuffer(first + skip, 480);
        }
        Assert.Equal(0, skipped);
        Assert.Equal(_micros / 1e6 + 0.030, clock.Now, 3);
    }
}
