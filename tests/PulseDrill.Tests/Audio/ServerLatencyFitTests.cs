using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// A stream fed from callbacks in bursts through a library that keeps part of each period back, played
/// by a server whose reports say how long the last frame it was given takes to be heard: the clock placed
/// from those reports reads the frame being heard, to within half the library's period.
/// </summary>
public class ServerLatencyFitTests
{
    private const int Rate = 48000;
    private const int Period = 900;          // frames the library asks for at a time
    private const double ServerQueue = 0.0227; // seconds between the server taking a frame and its being heard, at a burst

    private long _micros;

    [Theory]
    [InlineData(0)]
    [InlineData(Period / 2)]
    [InlineData(Period - 1)]
    public void The_clock_placed_from_the_reports_reads_the_frame_being_heard(int held)
    {
        var clock = new SmoothedAudioClock(Rate, () => _micros, 1_000_000);
        var fit = new ServerLatencyFit(Rate);
        var random = new Random(7);
        double burstSeconds = Period / (double)Rate;
        double start = 1.0;
        long rendered = 0;
        var handOvers = new List<double>();
        // The frame heard at wall time w: what the server was given at the first burst plays from then on.
        double HeardFrame(double w) => (w - start - ServerQueue) * Rate - held;
        // One request of the library at its time: raylib hands it over in pieces of at most 512 frames.
        double Burst(int burst)
        {
            double w = start + burst * burstSeconds;
            _micros = (long)Math.Round(w * 1e6);
            foreach (int piece in new[] { 512, Period - 512 })
            {
                clock.OnBuffer(rendered, piece);
                rendered += piece;
                handOvers.Add(rendered / (double)Rate - w);
            }
            return w;
        }
        for (int burst = 0; burst < 200; burst++)
        {
            double w = Burst(burst);
            if (burst < 100 || fit.Complete) continue;
            // A report somewhere before the next burst: the server was given all but what the library holds.
            double at = w + random.NextDouble() * burstSeconds * 0.95;
            long given = rendered - held;
            fit.AddReport(at, rendered, (given - HeardFrame(at)) / Rate);
        }
        Assert.True(fit.Complete);
        Assert.True(fit.TryFit(handOvers.ToArray().AsSpan(handOvers.Count - 32), Period, out double heardBehind, out double offset));
        clock.SetHeard(heardBehind, offset);

        // From now on the clock reads the time of the frame being heard, and stays there.
        double tolerance = Period / 2.0 / Rate + 1e-6;
        for (int burst = 200; burst < 2000; burst++)
        {
            double w = Burst(burst);
            Assert.InRange(clock.Now - HeardFrame(w) / Rate, -tolerance, tolerance);
        }
        if (held == Period / 2) Assert.Equal(HeardFrame(_micros / 1e6) / Rate, clock.Now, 4);
    }

    [Fact]
    public void Reports_that_say_nothing_are_left_out_and_a_fit_waits_for_enough()
    {
        var fit = new ServerLatencyFit(Rate);
        fit.AddReport(1.0, 48000, double.NaN);
        fit.AddReport(1.0, 48000, -0.01);
        fit.AddReport(double.PositiveInfinity, 48000, 0.02);
        for (int i = 0; i < ServerLatencyFit.ReportsNeeded - 1; i++) fit.AddReport(1.0 + i * 0.01, 48000 + i * 480, 0.02);
        Assert.False(fit.TryFit([0.03], 0, out _, out _));
        fit.AddReport(2.0, 96000, 0.02);
        Assert.True(fit.TryFit([0.03], 0, out double heardBehind, out double offset));
        Assert.Equal(-0.02, offset, 9);
        Assert.Equal(0.05, heardBehind, 9);
    }
}
