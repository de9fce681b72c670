using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class OneLineScrollTests
{
    // A 191-character pattern in a field 43 characters wide, characters of one unit ("," narrower).
    private static readonly string Pattern = string.Join(",", Enumerable.Repeat("48", 64))[..191];
    private static float[] Advances(string s) => s.Select(c => c == ',' ? 0.5f : 1f).ToArray();
    private const float Width = 43;

    private static float Span(float[] a, int first, int count) => a.Skip(first).Take(count).Sum();

    [Theory]
    [InlineData(0, 191)]   // caret at the end after typing: the view shows the end
    [InlineData(0, 0)]     // at home
    [InlineData(140, 100)] // moved left of the view: the view follows
    [InlineData(10, 40)]   // inside the view: the view stays
    public void The_view_is_one_line_that_keeps_the_caret_in_sight(int previousFirst, int caret)
    {
        var a = Advances(Pattern);
        var (first, count) = OneLineScroll.Window(previousFirst, caret, a, Width);

        Assert.InRange(caret, first, first + count);
        Assert.True(Span(a, first, count) <= Width);
        Assert.True(first + count == a.Length || Span(a, first, count + 1) > Width, "the view is not filled");
        if (previousFirst <= caret && Span(a, previousFirst, caret - previousFirst) <= Width) Assert.Equal(previousFirst, first);
    }

    [Fact]
    public void Typing_at_the_end_moves_the_view_one_character_at_a_time_and_a_short_text_shows_whole()
    {
        int first = 0;
        for (int typed = 1; typed <= Pattern.Length; typed++)
        {
            var a = Advances(Pattern[..typed]);
            var (f, count) = OneLineScroll.Window(first, typed, a, Width);
            Assert.InRange(f - first, 0, 2); // a digit in, a digit or two commas out
            Assert.Equal(typed, f + count);
            first = f;
        }
        Assert.InRange(first, 120, 150);
        Assert.Equal((0, 11), OneLineScroll.Window(first, 11, Advances("48,48,48,48"), Width)); // text shortened: all of it shows again
    }
}
