using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public class DryDeviceCounterTests
{
    [Theory]
    [InlineData(new ulong[] { 25_000, 24_800, 0, 0, 0, 500, 20_000 }, 1)]             // one freeze: one underrun, however many dry readings
    [InlineData(new ulong[] { 0, 0, 1_100, 6_000, 25_000 }, 0)]                         // the stream starting
    [InlineData(new ulong[] { 25_000, 0, 24_000, 0, 0, 25_000, 0 }, 3)]                 // three separate runs dry
    [InlineData(new ulong[] { 25_000, 1, 24_000 }, 0)]                                   // nearly empty is not dry
    public void Each_run_of_dry_readings_after_the_stream_was_fed_is_one_underrun(ulong[] readings, int underruns)
    {
        var counter = new DryDeviceCounter();
        int started = 0;
        foreach (var r in readings) if (counter.Observe(r)) started++;
        Assert.Equal(underruns, counter.Underruns);
        Assert.Equal(underruns, started);
    }
}
