using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// A device that runs in periods of 128 frames and hears each period's first frame a fixed latency
/// after the period starts (as a JACK server on its dummy driver says: 256 frames); the callback
/// comes a little after each start. Clicks placed on the audio clock must be heard at their clock
/// time; a period the callback missed must cut only what fell in it; the press delay must be the
/// latency, a period and a press's way to the mixer, no more.
/// </summary>
public class PeriodRendererTests
{
    private const int Rate = 48000, Period = 128, Latency = 256;
    private long _micros;

    private sealed class Device
    {
        public readonly List<double> Heard = new(); // the clock's reading when each onset is heard
        public PeriodRenderer Renderer = null!;
        public AudioMixer Mixer = null!;
        public SmoothedAudioClock Clock = null!;
    }

    private static AudioClip Click() => new("click", Rate, 1, Enumerable.Repeat(0.5f, 48).ToArray());

    /// <param name="missed">Periods (by number) whose callback never came: the device played silence.</param>
    /// <param name="clicksAt">Clock times of clicks, placed before the run.</param>
    /// <param name="firstCount">The device's frame count at the first period (near the top of its 32 bits, so it wraps).</param>
    /// <param name="late">Seconds a period's call comes late beyond its jitter (by period number).</param>
    private Device Run(double seconds, int seed, double ppm = 0, HashSet<int>? missed = null, Func<Device, IEnumerable<double>>? clicksAt = null, uint firstCount = uint.MaxValue - 100_000, Func<int, Random, double>? late = null)
    {
        var d = new Device();
        d.Clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        d.Mixer = new AudioMixer(Rate) { ClockSource = d.Clock };
        d.Renderer = new PeriodRenderer(d.Mixer, d.Clock, Period);
        var rng = new Random(seed);
        var buffer = new float[Period * 2];
        var click = Click();
        bool placed = false;
        double periodSeconds = Period / (Rate * (1 + ppm * 1e-6));
        double start = 0.5;
        bool quiet = true;
        for (int k = 0; start + k * periodSeconds < seconds; k++)
        {
            double periodStart = start + k * periodSeconds;
            if (missed?.Contains(k) == true) continue;
            double wake = periodStart + rng.NextDouble() * 0.0003 + (late?.Invoke(k, rng) ?? 0);
            _micros = (long)Math.Round(wake * 1e6);
            d.Renderer.Render(unchecked(firstCount + (uint)(k * Period)), Latency, buffer);
            if (!placed && clicksAt != null && d.Clock.Started)
            {
                foreach (double t in clicksAt(d)) d.Mixer.Play(click, 1, 1, false, t);
                placed = true;
            }
            for (int i = 0; i < Period; i++)
            {
                bool loud = buffer[2 * i] != 0;
                if (loud && quiet) d.Heard.Add(periodStart + (Latency + i) / (double)Rate + d.Clock.Offset);
                quiet = !loud;
            }
        }
        return d;
    }

    private static IEnumerable<double> EveryHalfSecondFrom(double first, int count) => Enumerable.Range(0, count).Select(i => first + i * 0.5);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(150, 3)]  // the device's clock a little fast against the wall clock
    [InlineData(-150, 4)]
    public void A_click_placed_at_clock_time_T_is_heard_at_T(double ppm, int seed)
    {
        var clicks = EveryHalfSecondFrom(2.0, 100).ToList();
        var d = Run(52.5, seed, ppm, clicksAt: _ => clicks);
        Assert.Equal(clicks.Count, d.Heard.Count);
        // The clock follows the device (its drift against the wall clock included): a frame is heard
        // when the clock reads its time.
        for (int i = 0; i < clicks.Count; i++) Assert.InRange(d.Heard[i] - clicks[i], -0.0003, 0.0003);
        Assert.Equal(0, d.Renderer.Losses);
    }

    [Fact]
    public void A_missed_period_cuts_only_what_fell_in_it()
    {
        // Periods 2997 to 3001 would be heard from 8.497 s to 8.511 s: the click placed at 8.5 s is
        // not heard, every other one at its time.
        var clicks = EveryHalfSecondFrom(2.0, 30).ToList();
        var d = Run(18, 5, missed: new HashSet<int> { 2997, 2998, 2999, 3000, 3001 }, clicksAt: _ => clicks);
        var gap = clicks.Where(t => t is > 8.49 and < 8.51).ToList();
        Assert.Equal(clicks.Count - 1, d.Heard.Count);
        var expected = clicks.Where(t => !gap.Contains(t)).ToList();
        for (int i = 0; i < expected.Count; i++) Assert.InRange(d.Heard[i] - expected[i], -0.0003, 0.0003);
        Assert.Equal(1, d.Renderer.Losses);
        Assert.Equal(5 * Period, d.Renderer.LostFrames);
    }

    [Fact]
    public void Calls_that_come_late_move_nothing()
    {
        // A busy second: from period 3000 on, one call in three comes up to 2 ms late.
        var clicks = EveryHalfSecondFrom(2.0, 30).ToList();
        var d = Run(18, 6, clicksAt: _ => clicks, late: (k, rng) => k is >= 3000 and < 3375 && rng.Next(3) == 0 ? rng.NextDouble() * 0.002 : 0);
        Assert.Equal(clicks.Count, d.Heard.Count);
        for (int i = 0; i < clicks.Count; i++) Assert.InRange(d.Heard[i] - clicks[i], -0.0003, 0.0003);
        Assert.Equal(0, d.Renderer.ClockJumps);
    }

    [Fact]
    public void The_press_delay_is_the_latency_a_period_and_a_press_way_to_the_mixer()
    {
        var d = Run(6, 7);
        double expected = (Latency + Period) / (double)Rate + PressDelayGauge.HandlingSeconds;
        Assert.InRange(d.Mixer.Timing.PressDelay, expected - 0.0003, expected + 0.0001);
        Assert.InRange(d.Mixer.Timing.HeardLag, -0.0003, 0.0003);
        Assert.InRange(d.Mixer.Timing.ReportedLatency, Latency / (double)Rate - 0.0003, Latency / (double)Rate);
    }

    [Fact]
    public void A_server_that_takes_longer_periods_has_presses_wait_for_them()
    {
        // 128-frame periods heard 256 frames on, then (as PipeWire does when a client asks for more
        // latency) 1024-frame periods heard 2048 frames on.
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var mixer = new AudioMixer(Rate) { ClockSource = clock };
        var renderer = new PeriodRenderer(mixer, clock, Period);
        var buffer = new float[1024 * 2];
        long count = 0;
        double wall = 0.5;
        for (int k = 0; wall < 16; k++)
        {
            int period = wall < 8 ? Period : 1024;
            _micros = (long)Math.Round(wall * 1e6);
            renderer.Render((uint)count, 2 * period, buffer.AsSpan(0, period * 2));
            if (wall < 8 && wall + period / (double)Rate >= 8)
                Assert.InRange(mixer.Timing.PressDelay, 3 * Period / (double)Rate + PressDelayGauge.HandlingSeconds - 0.0003, 3 * Period / (double)Rate + PressDelayGauge.HandlingSeconds + 0.0001);
            count += period;
            wall += period / (double)Rate;
        }
        double expected = 3 * 1024 / (double)Rate + PressDelayGauge.HandlingSeconds;
        Assert.InRange(mixer.Timing.PressDelay, expected - 0.0003, expected + 0.0001);
    }

    [Theory]
    [InlineData(1024, 0.0014)]
    [InlineData(1024, 0.0055)]
    [InlineData(256, 0.0030)]
    public void A_first_call_that_comes_before_the_server_s_first_period_moves_nothing(int period, double early)
    {
        // PipeWire's JACK library calls once before its graph's first cycle, with the count the first
        // cycle then gives again: that call's time says nothing of where the periods start.
        const int latency = 512;
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var mixer = new AudioMixer(Rate) { ClockSource = clock };
        var renderer = new PeriodRenderer(mixer, clock, period);
        var buffer = new float[period * 2];
        var rng = new Random(9);
        var clicks = EveryHalfSecondFrom(1.5, 14).ToList();
        var heard = new List<double>();
        bool placed = false, quiet = true;
        double start = 0.5;
        _micros = (long)Math.Round((start - early) * 1e6);
        renderer.Render(1000, latency, buffer);
        for (int k = 0; start + k * period / (double)Rate < 9; k++)
        {
            double periodStart = start + k * period / (double)Rate;
            _micros = (long)Math.Round((periodStart + rng.NextDouble() * 0.0003) * 1e6);
            renderer.Render((uint)(1000 + k * period), latency, buffer);
            if (!placed && clock.Started)
            {
                foreach (double t in clicks) mixer.Play(Click(), 1, 1, false, t);
                placed = true;
            }
            for (int i = 0; i < period; i++)
            {
                bool loud = buffer[2 * i] != 0;
                if (loud && quiet) heard.Add(periodStart + (latency + i) / (double)Rate + clock.Offset);
                quiet = !loud;
            }
        }
        Assert.Equal(clicks.Count, heard.Count);
        for (int i = 0; i < clicks.Count; i++) Assert.InRange(heard[i] - clicks[i], -0.0004, 0.0004);
    }

    [Fact]
    public void The_heard_frame_is_not_followed_until_the_device_says_when_it_is_heard()
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var mixer = new AudioMixer(Rate) { ClockSource = clock };
        var renderer = new PeriodRenderer(mixer, clock, Period);
        var buffer = new float[Period * 2];
        for (int k = 0; k < 400; k++)
        {
            _micros = 500_000 + k * 2667;
            renderer.Render((uint)(k * Period), -1, buffer);
        }
        Assert.Equal(0, mixer.Timing.PressDelay);
        Assert.Equal(0, renderer.ClockJumps);
    }

    [Theory]
    [InlineData(0u, 128u, 0L)]                   // the next period
    [InlineData(uint.MaxValue - 63, 64u, 0L)]    // the count wraps
    [InlineData(1000u, 1000u + 3 * 128, 256L)]   // two periods went by without the mix
    [InlineData(1000u, 500u, 0L)]                // the count started again lower: a new start
    [InlineData(0u, 48000u * 11, 0L)]            // beyond ten seconds: a new start, not a loss
    public void The_device_count_says_what_the_mix_lost(uint first, uint second, long lost)
    {
        var t = new PeriodTimeline(Rate);
        Assert.Equal(0, t.Begin(first, 5000));
        Assert.Equal(lost, t.Begin(second, 5000 + 128));
        // After a loss the mix is moved on by it; the next period is on the line again.
        Assert.Equal(0, t.Begin(unchecked(second + 128), 5000 + 256 + lost));
    }

    [Fact]
    public void A_mix_moved_ahead_by_its_owner_stays_ahead()
    {
        var t = new PeriodTimeline(Rate);
        t.Begin(0, 0);
        Assert.Equal(0, t.Begin(128, 128 + 4000)); // moved on 4000 frames to meet the clock
        Assert.Equal(128, t.Begin(3 * 128, 256 + 4000));
    }
}
