/*
 * Checks how the delay between handing a block to the output device and hearing it is measured. A
 * write log records when blocks of frames were handed over, capture steps hold what the microphone
 * heard, and the loopback matches its known click times against both. The first class feeds that
 * arithmetic directly, the second tests the log alone, and the third runs the whole measurement
 * from the popup's button to the stored preference. Time is simulated throughout, so the expected
 * delays are exact apart from rounding to samples.
 */
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

/// <summary>MEASURE OUTPUT's arithmetic on a recorded loop: blocks handed to a device, clicks coming back through a microphone.</summary>
public class OutputLoopbackTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Plays the loop: 1 ms blocks handed over on time from <paramref name="start"/>; each click comes
    /// back <paramref name="latency"/> after its block was handed over (none for the clicks in
    /// <paramref name="silent"/>), over quiet noise, captured in 1 ms pieces.
    /// </summary>
    private static (double Latency, int Found) Measure(double latency, float level, params int[] silent)
    {
        double start = 10.0;
        var loop = new OutputLoopback(start + 0.5, Rate);
        var writes = new WriteLog();
        var steps = new CaptureSteps(Rate);
        var scratch = new float[1024];
        // A fixed seed gives the same noise on every run, so a failure can be repeated.
        var rng = new Random(4);
        var clickFrames = loop.ClickTimes.Select(t => (long)Math.Round(t * Rate)).ToArray();
        var piece = new float[48];
        // Running 0.6 s beyond the last click leaves room for its echo, which comes back at most
        // 0.1507 s late in these tests.
        for (long block = 0; start + block / 1000.0 < loop.ClickTimes[^1] + 0.6; block++)
        {
            // At 48000 frames a second a 1 ms block is 48 frames, so block 3 starts 144 frames
            // after the start.
            long first = (long)Math.Round(start * Rate) + block * 48;
            double handed = start + block / 1000.0;
            writes.Add(first, handed);
            // What the microphone captures during this millisecond.
            double from = handed;
            for (int k = 0; k < 48; k++)
            {
                double t = from + k / (double)Rate;
                float x = (float)((rng.NextDouble() * 2 - 1) * 0.0005);
                for (int c = 0; c < clickFrames.Length; c++)
                {
                    if (silent.Contains(c)) continue;
                    // Time of the click's frame plus the delay: a click at 11.0 s with a latency
                    // of 0.0234 is heard at 11.0234 s.
                    double heard = start + (clickFrames[c] - (long)Math.Round(start * Rate)) / (double)Rate + latency;
                    double age = t - heard;
                    // The echo decays over 3 ms, and samples after the first are cut to 0.9, so
                    // the onset is also the loudest sample and there is one clear point to find.
                    if (age >= 0 && age < 0.003) x += level * (float)Math.Exp(-age / 0.001) * (age < 1.0 / Rate ? 1 : 0.9f);
                }
                piece[k] = x;
            }
            steps.Append(piece, from);
            // Observing every 16 ms resembles an app's frames, and it reads the write log before
            // old blocks drop out of its ring.
            if (block % 16 == 0) loop.Observe(writes, steps, scratch);
        }
        // Picks up the blocks added since the last multiple of 16.
        loop.Observe(writes, steps, scratch);
        Assert.True(loop.IsOver(loop.ClickTimes[^1] + 1));
        return loop.Result();
    }

    [Theory]
    [InlineData(0.0234)]
    [InlineData(0.1507)] // a Bluetooth headset's worth
    public void The_median_round_trip_is_the_output_latency_to_the_sample(double latency)
    {
        var (measured, found) = Measure(latency, 0.3f);
        Assert.Equal(OutputLoopback.Clicks, found);
        // The tolerance of one and a half samples, about 31 microseconds, covers rounding of the
        // clicks and the capture to whole frames.
        Assert.Equal(latency, measured, 1.5 / Rate);
    }

    [Fact]
    public void Clicks_the_microphone_missed_leave_the_rest_to_decide_and_too_few_is_no_result()
    {
        var (measured, found) = Measure(0.04, 0.3f, 1, 5);
        Assert.Equal(OutputLoopback.Clicks - 2, found);
        Assert.Equal(0.04, measured, 1.5 / Rate);

        // Five silent clicks leave three of eight. That is too few for a latency, so it is NaN,
        // yet the count still reports the three that were heard.
        var (none, heard) = Measure(0.04, 0.3f, 0, 1, 2, 3, 4);
        Assert.True(double.IsNaN(none));
        Assert.Equal(3, heard);
    }

    [Fact]
    public void Clicks_under_the_floor_are_not_heard()
    {
        // A peak of 0.002 stands four times above the noise of 0.0005 and must still be rejected,
        // so the floor is more than a comparison with this noise.
        var (measured, found) = Measure(0.04, 0.002f);
        Assert.True(double.IsNaN(measured));
        Assert.Equal(0, found);
    }
}

public class WriteLogTests
{
    [Fact]
    public void A_frame_is_found_once_the_block_after_its_own_was_written()
    {
        var log = new WriteLog();
        Assert.False(log.TryTimeOf(0, out _));
        log.Add(1000, 1.0);
        Assert.False(log.TryTimeOf(1010, out _)); // the newest block: where it ends is not known yet
        log.Add(1048, 1.001);
        Assert.True(log.TryTimeOf(1010, out double t));
        // The answer is the hand-over time of the whole block, not one interpolated to the frame:
        // frame 1010 gives 1.0 just as frame 1000 would.
        Assert.Equal(1.0, t);
        Assert.False(log.TryTimeOf(999, out _));
        // Brings the log to 600 blocks. The oldest are overwritten, while block 500, which starts
        // at frame 25000 and was written at 1.5 s, can still be found.
        for (int i = 2; i < 600; i++) log.Add(1000 + i * 48, 1.0 + i / 1000.0);
        Assert.False(log.TryTimeOf(1010, out _)); // its block has left the ring
        Assert.True(log.TryTimeOf(1000 + 500 * 48 + 3, out t));
        Assert.Equal(1.5, t, 9);
    }
}

/// <summary>MEASURE OUTPUT in the latency popup on the headless host, with a device and a microphone played by the test.</summary>
public class MeasureOutputTests
{
    private const int Rate = 48000;

    /// <summary>
    /// The latency popup is reached through the settings popup, and the waits let one transition
    /// finish before the next button is clicked.
    /// </summary>
    private static AdjustmentPopup OpenLatencyPopup(PulseDrill.Tests.Engine.EngineRig rig)
    {
        rig.Gm.SettingButton!.Click();
        rig.Host.RunFor(0.5);
        rig.Gm.AdjustmentButton!.Click();
        rig.Host.RunFor(0.5);
        return rig.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
    }

    [Fact]
    public void Without_a_microphone_it_says_so_and_plays_nothing()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig();
        var popup = OpenLatencyPopup(rig);
        popup.MeasureButton!.Click();
        Assert.Contains("microphone", popup.MeasureText!.Value);
        Assert.False(rig.Gm.captureBusy);
    }

    [Fact]
    public void The_clicks_heard_45_ms_after_they_were_handed_over_store_45_ms_for_the_device_and_give_the_microphone_back()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig();
        var mic = new PulseDrill.Tests.Engine.RecordedCapture();
        rig.Services.Microphone = mic;
        var timing = rig.Services.Audio.Timing;
        timing.DeviceName = "test sink";
        var popup = OpenLatencyPopup(rig);

        // The device takes each 1 ms block 30 ms before its time and the sound comes back 45 ms after that.
        double pressed = rig.Host.Now;
        popup.MeasureButton!.Click();
        Assert.True(mic.Listening);
        Assert.True(rig.Gm.captureBusy);
        // The test works out for itself where the clicks fall: the first one second after the
        // press, the rest at the loop's spacing.
        var clicks = Enumerable.Range(0, OutputLoopback.Clicks).Select(i => (long)Math.Round((pressed + 1.0 + i * OutputLoopback.Spacing) * Rate)).ToArray();
        long next = (long)Math.Round(pressed * Rate / 48) * 48;
        var piece = new float[48];
        var loop = rig.Host.Loop;
        // Device and microphone are played just before the host's step, so the popup finds fresh
        // data when it updates.
        loop.BeforeStep = n =>
        {
            double now = loop.StepTime(n);
            // One step spans several blocks, so the loop catches up on those due by now. A block
            // is due 30 ms before the time of its first frame.
            while (next / (double)Rate - 0.030 <= now)
            {
                timing.Writes.Add(next, next / (double)Rate - 0.030);
                // The delay counts from the hand-over, so the sound arrives only 15 ms after the
                // block's nominal time, while the result must still be 45 ms.
                double heardFrom = next / (double)Rate - 0.030 + 0.045;
                for (int k = 0; k < 48; k++)
                {
                    long f = next + k;
                    piece[k] = clicks.Any(c => f >= c && f < c + 48) ? 0.5f : 0.0001f;
                }
                mic.Steps!.Append(piece, heardFrom);
                next += 48;
            }
        };
        rig.Host.RunFor(4.6);
        loop.BeforeStep = null;

        // The preference is in tenths of a millisecond, 450 for 45.0 ms, under a key ending in the
        // device name, so devices keep separate values.
        Assert.Equal(450, rig.Prefs.GetInt(AdjustmentPopup.OutputLatencyKeyPrefix + "test sink", -1));
        Assert.Equal(45.0, popup.StoredOutputLatency("test sink"));
        Assert.Contains("45.0 ms", popup.MeasureText!.Value);
        Assert.False(rig.Gm.captureBusy);
        Assert.False(mic.Listening);
    }
}
