/*
 * Pins the text forms of scores: plain numbers cut to two decimals, signed component labels, and
 * the total line. The cases matter most near a hundredth, where a float may lie just below the
 * decimal it stands for.
 */
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

public class ScoreFormatTests
{
    /// <summary>
    /// Cutting goes toward zero, so -1.339 gives -1.33 and not -1.34, and -0.004 loses its sign as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(4.5f, "4.5")]
    [InlineData(90.9f, "90.9")]
    [InlineData(-1.339f, "-1.33")]
    [InlineData(-0.004f, "0")]
    [InlineData(85.126f, "85.12")]
    [InlineData(99.999f, "99.99")]
    [InlineData(100f, "100")]
    [InlineData(0.05f, "0.05")]
    [InlineData(12345678f, "12345678")]
    [InlineData(74.09f, "74.09")]          // 7409 read back as a float
    [InlineData(90.899994f, "90.9")]       // one rounding below 90.9
    [InlineData(-1.3299999f, "-1.33")]
    [InlineData(90.8999f, "90.89")]        // short of 90.9 by more than rounding
    public void Numbers_are_truncated_to_two_decimals_in_the_shortest_plain_form(float value, string text) =>
        Assert.Equal(text, ScoreFormat.Number(value));

    /// <summary>
    /// The sign is chosen from the value before cutting: -0.004 is below 0, gets no plus, and then
    /// prints as a bare 0.
    /// </summary>
    [Theory]
    [InlineData(4.5f, "+4.5")]
    [InlineData(0f, "+0")]
    [InlineData(-4f, "-4")]
    [InlineData(-0.004f, "0")]
    public void Signed_labels_drop_the_plus_below_0(float value, string text) => Assert.Equal(text, ScoreFormat.Signed(value));

    // Its own case: the test runner tells -0 from 0 in no table of cases.
    [Fact]
    public void Negative_zero_is_signed_like_zero() => Assert.Equal("+0", ScoreFormat.Signed(-0f));

    /// <summary>
    /// An invalid run hides its number completely, even when one is passed in.
    /// </summary>
    [Fact]
    public void The_total_reads_out_of_100_or_canceled()
    {
        Assert.Equal("90.9/100", ScoreFormat.Total(90.9f, true));
        Assert.Equal("CANCELED", ScoreFormat.Total(90.9f, false));
    }
}
