using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>The delay a press's sound is placed at covers the furthest the mix runs ahead, and stands still while that holds.</summary>
public class PressDelayGaugeTests
{
    private const double Block = 0.001;

    /// <summary>A sawtooth of how far ahead the next block starts: from low to high every 15 blocks.</summary>
    private static double Saw(int block, double low, double high) => high - (high - low) * (block % 15) / 14.0;

    [Fact]
    public void The_delay_covers_the_furthest_start_and_does_not_follow_the_swing()
    {
        var timing = new OutputTiming();
        var gauge = new PressDelayGauge(timing, Block);
        var given = new List<double>();
        for (int b = 0; b < 3 * PressDelayGauge.WindowBlocks; b++)
        {
            gauge.Observe(Saw(b, 0.015, 0.030));
            if (b >= PressDelayGauge.PieceBlocks) given.Add(timing.PressDelay);
        }
        Assert.All(given, d => Assert.Equal(0.030 + Block + PressDelayGauge.HandlingSeconds, d, 9));
    }

    [Fact]
    public void A_device_that_buffers_less_has_the_delay_fall_after_the_window_and_more_at_once()
    {
        var timing = new OutputTiming();
        var gauge = new PressDelayGauge(timing, Block);
        int b = 0;
        for (; b < PressDelayGauge.WindowBlocks; b++) gauge.Observe(Saw(b, 0.015, 0.030));
        // Another client pulls the server down: the mix runs at most 16 ms ahead from now on.
        for (int k = 0; k < PressDelayGauge.WindowBlocks - PressDelayGauge.PieceBlocks; k++, b++) gauge.Observe(0.016);
        Assert.Equal(0.035, timing.PressDelay, 9);
        for (int k = 0; k < 2 * PressDelayGauge.PieceBlocks; k++, b++) gauge.Observe(0.016);
        Assert.Equal(0.021, timing.PressDelay, 9);
        // More buffered: followed at the next block.
        gauge.Observe(0.040);
        Assert.Equal(0.045, timing.PressDelay, 9);
    }

    [Fact]
    public void Nothing_is_given_before_a_piece_of_the_window_was_seen()
    {
        var timing = new OutputTiming();
        var gauge = new PressDelayGauge(timing, Block);
        for (int b = 0; b < PressDelayGauge.PieceBlocks - 1; b++) gauge.Observe(0.02);
        Assert.Equal(0, timing.PressDelay);
        gauge.Observe(double.NaN);
        gauge.Observe(0.02);
        Assert.Equal(0.025, timing.PressDelay, 9);
    }
}
