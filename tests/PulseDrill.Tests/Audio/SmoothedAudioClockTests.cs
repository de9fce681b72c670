using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public class SmoothedAudioClockTests
{
    private const int Rate = 48000;

    /// <summary>Virtual time in microseconds.</summary>
    private long _micros;

    /// <summary>
    /// The clock reads _micros through the closure at a million ticks a second, so a later change
    /// to the field is seen at its next reading.
    /// </summary>
    private SmoothedAudioClock Clock() => new(Rate, () => _micros, 1_000_000);

    [Fact]
    public void Reads_zero_until_the_first_buffer_arrives()
    {
        var c = Clock();
        _micros = 2_000_000;
        Assert.False(c.Started);
        Assert.Equal(0, c.Now);
        c.OnBuffer(0, 480);
        Assert.True(c.Started);
        // The two seconds before the first buffer do not count: the reading is the end of that
        // buffer, 480 / 48000 = 0.01 s.
        Assert.Equal(0.01, c.Now, 9);
    }

    [Fact]
    public void Moves_with_wall_time_between_buffers_even_when_a_callback_is_late()
    {
        var c = Clock();
        c.OnBuffer(4320, 480); // rendered up to frame 4800 (0.1 s)
        Assert.Equal(0.1, c.Now, 9);
        _micros += 4000;
        Assert.Equal(0.104, c.Now, 9);
        _micros += 20_000; // the next callback is late: the clock does not stand still
        Assert.Equal(0.124, c.Now, 9);
    }

    [Fact]
    public void Never_runs_backwards_when_a_buffer_arrives_early()
    {
        var c = Clock();
        c.OnBuffer(0, 480);
        _micros += 9_000;
        double before = c.Now;
        c.OnBuffer(480, 480);
        Assert.True(c.Now >= before);
        // This buffer ends at frame 580, about 0.012 s, while the clock already read 0.019 s.
        c.OnBuffer(100, 480);   // even a frame count that went back cannot pull the clock back
        Assert.True(c.Now >= before);
        _micros += 5_000;
        Assert.True(c.Now >= before);
    }

    [Fact]
    public void Jittery_callbacks_give_a_smooth_clock_that_keeps_the_devices_rate()
    {
        // A device 100 ppm faster than the wall clock, delivering 388..512-frame buffers at uneven moments.
        var c = Clock();
        var rng = new Random(7);
        long frames = 0;
        double deviceSeconds = 0;
        double last = 0, worstStep = 0, worstLag = 0;
        for (int i = 0; i < 20000; i++)
        {
            int n = 388 + rng.Next(125);
            deviceSeconds += n / (double)Rate;
            // The callback comes up to 8 ms after the moment the device would be due, so the clock
            // sees arrival times that scatter around a steady rate.
            double wallAtCallback = deviceSeconds / 1.0001 + rng.NextDouble() * 0.008;
            while (_micros < wallAtCallback * 1e6)
            {
                _micros += 1000; // the main thread reads once a millisecond
                double t = c.Now;
                Assert.True(t >= last);
                // The first 200 buffers are left out of the worst cases, which gives the clock
                // time to settle; the check against going backwards holds from the start.
                if (i > 200) worstStep = Math.Max(worstStep, t - last);
                last = t;
            }
            frames += n;
            c.OnBuffer(frames - n, n);
            if (i > 200) worstLag = Math.Max(worstLag, Math.Abs(c.Now - frames / (double)Rate));
        }
        // Buffers average 450 frames, so 20000 of them last about 187 s. At 100 ppm that adds up
        // to some 19 ms of drift, more than the 12 ms allowed below, so a clock that merely ran on
        // wall time would fail.
        Assert.True(deviceSeconds > 180);
        Assert.True(worstStep < 0.0016, $"a read moved by {worstStep * 1000:0.00} ms in 1 ms");
        Assert.True(worstLag < 0.012, $"the clock strayed {worstLag * 1000:0.00} ms from the audio after {deviceSeconds:0} s");
    }

    [Fact]
    public void A_stall_re_anchors_at_once()
    {
        var c = Clock();
        c.OnBuffer(0, 480);
        _micros += 10_000;
        c.OnBuffer(480, 480);
        _micros += 10_000;
        // The buffer ends at frame 48960, or 1.02 s, while wall time suggests about 0.03 s; easing
        // towards it would leave the reading below 1.
        c.OnBuffer(480 + 48000, 480); // the device skipped ahead by a second
        Assert.True(c.Now > 1.0);
    }

    [Fact]
    public void Follows_the_mixer_through_a_series_of_uneven_callbacks()
    {
        var mixer = new AudioMixer(Rate);
        var c = Clock();
        mixer.ClockSource = c;
        int[] sizes = { 388, 512, 451, 360, 512, 470 };
        double last = 0;
        var buf = new float[1024];
        foreach (int n in sizes)
        {
            // Taken before Render, because OnBuffer wants the first frame of the block and
            // rendering moves the count on.
            long first = mixer.FramesRendered;
            mixer.Render(buf.AsSpan(0, n * 2));
            c.OnBuffer(first, n);
            // Five steps make 10 ms of wall time per buffer, while the buffers last 7.5 to 10.7
            // ms, so the clock and the mix pull slightly apart and together again.
            for (int step = 0; step < 5; step++)
            {
                _micros += 2_000;
                double t = mixer.Time;
                Assert.True(t >= last);
                Assert.True(Math.Abs(t - mixer.FramesRendered / (double)Rate) < 0.015, "stays within about one callback gap of what was rendered");
                last = t;
            }
        }
    }

    [Fact]
    public void A_device_that_cannot_say_what_it_plays_has_the_clock_read_its_estimate_of_the_heard_frame()
    {
        var clock = Clock();
        long frame = 0;
        long skipped = 0;
        _micros = 1_000_000;
        for (int k = 0; k < 600; k++)
        {
            // A callback of 480 frames every 10 ms, as the device asks.
            long skip = clock.FramesToSkip(frame, 480);
            skipped += clock.Started ? skip : 0;
            frame += skip;
            clock.OnBuffer(frame, 480);
            frame += 480;
            if (k == 100) clock.SetHeardBehind(0.020);
            _micros += 10_000;
        }
        // The clock stands 20 ms behind the frames handed over, and no frame was skipped for it.
        Assert.Equal(frame / (double)Rate + 0.010 - 0.020, clock.Reading, 0.002); // read 10 ms after the last handing-over
        Assert.Equal(0, skipped);
        Assert.Equal(0.020, clock.HeardBehind);
    }
}
