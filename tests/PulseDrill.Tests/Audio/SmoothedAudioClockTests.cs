using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public class SmoothedAudioClockTests
{
    private const int Rate = 48000;

    /// <summary>Virtual time in microseconds.</summary>
    private long _micros;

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
    }

    [Fact]
    public void Moves_with_wall_time_between_buffers_but_never_past_the_last_buffer()
    {
        var c = Clock();
        c.OnBuffer(4800, 480); // buffer of frames 4800..5279 (0.1 s .. 0.11 s)
        Assert.Equal(0.1, c.Now, 9);
        _micros += 4000;
        Assert.Equal(0.104, c.Now, 9);
        _micros += 20_000; // the next callback is late
        Assert.Equal(0.11, c.Now, 9);
    }

    [Fact]
    public void Never_runs_backwards_when_a_buffer_arrives_early()
    {
        var c = Clock();
        c.OnBuffer(0, 480);
        _micros += 9_000;
        double before = c.Now; // 9 ms
        c.OnBuffer(480, 480);   // this buffer starts at 10 ms of audio, but a jittery clock would read earlier
        Assert.True(c.Now >= before);
        c.OnBuffer(100, 480);   // even a frame count that went back cannot pull the clock back
        Assert.True(c.Now >= before);
        _micros += 5_000;
        Assert.True(c.Now >= before);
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
            long first = mixer.FramesRendered;
            mixer.Render(buf.AsSpan(0, n * 2));
            c.OnBuffer(first, n);
            for (int step = 0; step < 5; step++)
            {
                _micros += 2_500;
                double t = mixer.Time;
                Assert.True(t >= last);
                Assert.True(t <= mixer.FramesRendered / (double)Rate + 1e-12, "never ahead of what was rendered");
                last = t;
            }
        }
    }
}
