using PulseDrill.Desktop.Audio;

namespace PulseDrill.Tests.Desktop;

public class OutputChoiceTests
{
    [Theory]
    // By default, and where PipeWire offers both, PulseAudio is tried before JACK.
    [InlineData("auto", "Pulse Jack Raylib")]
    [InlineData(" Pulse ", "Pulse Jack Raylib")]
    [InlineData("jack", "Jack Pulse Raylib")]
    [InlineData("JACK", "Jack Pulse Raylib")]
    [InlineData("raylib", "Raylib")]
    public void The_choice_puts_its_output_first(string text, string order)
    {
        var first = OutputChoice.Parse(text, out bool valid);
        Assert.True(valid);
        Assert.Equal(order, string.Join(' ', OutputChoice.Order(first)));
    }

    [Theory]
    [InlineData("alsa")]
    [InlineData("")]
    [InlineData("jack2")]
    public void Anything_else_is_not_a_choice(string text)
    {
        Assert.Null(OutputChoice.Parse(text, out bool valid));
        Assert.False(valid);
    }
}
