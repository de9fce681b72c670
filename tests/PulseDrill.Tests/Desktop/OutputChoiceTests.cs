/*
 * Checks how the wish for an audio output becomes an ordered list of outputs to try, and where the
 * PipeWire socket is looked for. Both are tested as plain functions of their inputs, with no sound
 * server needed.
 */
using PulseDrill.Desktop.Audio;
using PulseDrill.Desktop.Jack;

namespace PulseDrill.Tests.Desktop;

public class OutputChoiceTests
{
    /// <summary>
    /// Case and outer spaces do not matter. The other outputs follow the chosen one as fallbacks,
    /// except that raylib stands alone; PipeWire appears only when named, or under auto with its
    /// server running.
    /// </summary>
    [Theory]
    // By default PipeWire's graph comes first where its server runs; PulseAudio before JACK.
    [InlineData("auto", false, "Pulse Jack Raylib")]
    [InlineData("auto", true, "PipeWire Pulse Jack Raylib")]
    [InlineData(" Pulse ", true, "Pulse Jack Raylib")]
    [InlineData("pipewire", false, "PipeWire Pulse Jack Raylib")]
    [InlineData("jack", true, "Jack Pulse Raylib")]
    [InlineData("JACK", false, "Jack Pulse Raylib")]
    [InlineData("raylib", true, "Raylib")]
    public void The_choice_puts_its_output_first(string text, bool pipeWireRuns, string order)
    {
        var first = OutputChoice.Parse(text, out bool valid);
        Assert.True(valid);
        Assert.Equal(order, string.Join(' ', OutputChoice.Order(first, pipeWireRuns)));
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

    /// <summary>
    /// An absolute remote is the socket itself. A bare name, pipewire-0 if none is given, is joined
    /// to PIPEWIRE_RUNTIME_DIR or, failing that, XDG_RUNTIME_DIR.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/run/user/7", "/run/user/7/pipewire-0")]
    [InlineData(null, "/srv/pw", "/run/user/7", "/srv/pw/pipewire-0")]
    [InlineData(" pipewire-1 ", null, "/run/user/7", "/run/user/7/pipewire-1")]
    [InlineData("/tmp/pw/socket", null, null, "/tmp/pw/socket")]
    // Nothing says where, or only a relative folder: no socket is guessed.
    [InlineData(null, null, null, null)]
    [InlineData(null, "relative", "", null)]
    public void The_server_is_looked_for_where_its_environment_says(string? remote, string? runtime, string? xdg, string? socket)
    {
        var env = new Dictionary<string, string?> { ["PIPEWIRE_REMOTE"] = remote, ["PIPEWIRE_RUNTIME_DIR"] = runtime, ["XDG_RUNTIME_DIR"] = xdg };
        Assert.Equal(socket, JackLibrary.PipeWireSocket(name => env.GetValueOrDefault(name)));
    }
}
