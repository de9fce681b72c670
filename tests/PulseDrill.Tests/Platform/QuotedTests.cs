/*
 * Checks how text is quoted for display: control characters, direction marks and lone surrogates
 * come out as escapes, while printable text such as Japanese or emoji passes unchanged. Long text
 * is cut to a limit and, in the quoted form, followed by its full length.
 */
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class QuotedTests
{
    [Theory]
    [InlineData("4 Beat", "'4 Beat'")]
    [InlineData("", "''")]
    [InlineData("a\nb\r\tc", @"'a\nb\r\tc'")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", @"'\x1b[2J\x1b]0;title\x07'")]
    [InlineData("x\u007f\u009by", @"'x\x7f\x9by'")]
    [InlineData("left\u202eright\u2028", @"'left\u202eright\u2028'")]
    [InlineData("ドラム 🥁", "'ドラム 🥁'")]
    public void Text_is_quoted_with_every_control_character_escaped(string text, string expected) =>
        Assert.Equal(expected, Quoted.Text(text));

    [Fact]
    public void A_lone_surrogate_is_escaped() => Assert.Equal(@"'\ud800alone\udc00'", Quoted.Text("\ud800alone\udc00"));

    [Fact]
    public void A_long_text_shows_its_start_and_its_length()
    {
        string text = new string('a', 10_000_000);
        Assert.Equal($"'{new string('a', Quoted.MaxChars)}...' (10000000 characters)", Quoted.Text(text));
        Assert.Equal(new string('a', 8) + "...", Quoted.Plain(text, 8));
    }

    [Fact]
    public void A_cut_never_splits_a_pair_of_surrogates()
    {
        // The first drum would straddle the limit, so it is dropped whole. The reported length
        // counts UTF-16 units, here MaxChars + 3.
        string text = new string('a', Quoted.MaxChars - 1) + "🥁🥁";
        Assert.Equal($"'{new string('a', Quoted.MaxChars - 1)}...' ({text.Length} characters)", Quoted.Text(text));
    }
}
