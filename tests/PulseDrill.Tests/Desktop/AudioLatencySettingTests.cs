/*
 * Checks how PulseOutput.LatencyFrom turns text into a buffer length: null gives 30 without a
 * word, a number above 2000 is cut to 2000, and text that is no whole number from 1 up falls back
 * to 30, the last two with a problem message.
 */
using PulseDrill.Desktop.Audio;

namespace PulseDrill.Tests.Desktop;

public class AudioLatencySettingTests
{
    [Theory]
    [InlineData(null, 30, false)]
    [InlineData("10", 10, false)]
    [InlineData(" 45 ", 45, false)]
    [InlineData("2000", 2000, false)]
    [InlineData("999999", 2000, true)]
    [InlineData("abc", 30, true)]
    [InlineData("0", 30, true)]
    [InlineData("-5", 30, true)]
    [InlineData("12.5", 30, true)]
    [InlineData("", 30, true)]
    public void The_latency_variable_gives_a_buffer_from_1_to_2000_ms_and_says_what_it_did_with_a_bad_value(string? value, int expected, bool said)
    {
        Assert.Equal(expected, PulseOutput.LatencyFrom(value, out var problem));
        Assert.Equal(said, problem != null);
        if (said) Assert.Contains("PULSE_LATENCY_MSEC", problem);
    }
}
