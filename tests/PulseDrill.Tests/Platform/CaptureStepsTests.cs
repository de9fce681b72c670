using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class CaptureStepsTests
{
    [Theory]
    [InlineData(48)]
    [InlineData(7)]
    [InlineData(1000)]
    public void Pieces_of_any_size_make_whole_steps_with_their_own_times_peaks_and_crossings(int piece)
    {
        var steps = new CaptureSteps(48000);
        var x = new float[2400]; // ten steps
        x[250] = 0.3f;           // step 1, sample 10
        x[251] = -0.5f;
        x[1199] = 0.9f;          // step 4, its last sample
        for (int i = 0; i < x.Length; i += piece)
        {
            int n = Math.Min(piece, x.Length - i);
            steps.Append(x.AsSpan(i, n), 2.0 + i / 48000.0);
        }
        var read = new List<CaptureStep>();
        while (steps.TryRead(0.2f, out var s)) read.Add(s);
        Assert.Equal(10, read.Count);
        for (int k = 0; k < 10; k++) Assert.Equal(2.0 + k * 0.005, read[k].StartTime, 1e-12);
        Assert.Equal(0.5f, read[1].Peak);
        Assert.Equal(10, read[1].FirstAbove);
        Assert.Equal(2.0 + 250 / 48000.0, read[1].FirstAboveTime, 1e-12);
        Assert.Equal(239, read[4].FirstAbove);
        Assert.Equal(-1, read[0].FirstAbove);
        Assert.True(double.IsNaN(read[0].FirstAboveTime));
    }

    [Fact]
    public void A_reader_left_behind_goes_on_from_the_oldest_step_still_held_and_a_broken_step_is_dropped()
    {
        var steps = new CaptureSteps(48000, capacity: 4);
        var one = new float[240];
        for (int k = 0; k < 10; k++) steps.Append(one, k * 0.005);
        Assert.True(steps.TryRead(0.5f, out var s));
        Assert.Equal(7 * 0.005, s.StartTime, 1e-12); // 6 steps were overwritten; the slot being filled is left out
        steps.SkipToNewest();
        Assert.False(steps.TryRead(0.5f, out _));

        steps.Append(one.AsSpan(0, 100), 1.0);
        steps.Break();
        steps.Append(one, 2.0);
        Assert.True(steps.TryRead(0.5f, out s));
        Assert.Equal(2.0, s.StartTime);
    }

    [Fact]
    public void Samples_that_are_not_numbers_count_as_silence()
    {
        var steps = new CaptureSteps(48000);
        var x = new float[240];
        x[3] = float.NaN;
        x[4] = float.PositiveInfinity;
        steps.Append(x, 0);
        Assert.True(steps.TryRead(0.1f, out var s));
        Assert.Equal(0, s.Peak);
        Assert.Equal(-1, s.FirstAbove);
    }
}

public class CaptureOriginTests
{
    [Fact]
    public void Late_reads_do_not_move_the_origin_and_a_change_of_latency_is_followed_within_the_window()
    {
        var origin = new CaptureOrigin(48000);
        var rng = new Random(3);
        long frames = 0;
        for (int i = 0; i < 1000; i++)
        {
            frames += 48;
            double captured = 5.0 + frames / 48000.0;         // the newest frame's true capture time
            double late = rng.NextDouble() < 0.1 ? rng.NextDouble() * 0.004 : 0;
            // The stream reports the time since capture; a late read reports it a little stale.
            origin.Observe(captured + late, frames);
            Assert.Equal(5.0, origin.Origin, 1e-9);
        }
        // The device now delivers 3 ms later than before (another buffer size): the capture times
        // read off the stream move by that much, and after a window of reads so does the origin.
        for (int i = 0; i < CaptureOrigin.Window; i++)
        {
            frames += 48;
            origin.Observe(5.003 + frames / 48000.0, frames);
        }
        Assert.Equal(5.003, origin.Origin, 1e-9);
        Assert.Equal(5.003 + 1.0, origin.SystemTimeOf(48000), 1e-9);
    }
}
