/*
 * Feeds awkward text and paths to the command line, the history, the preference file and the run
 * table, and checks that what they print stays short and readable. Most tests go through Run,
 * which captures the exit code and both outputs, and count the non-empty lines of error.
 */
using PulseDrill.Desktop.Cli;
using PulseDrill.History;
using PulseDrill.Tests.History;

namespace PulseDrill.Tests.Desktop;

/// <summary>What a message or a table shows of outside text: short, escaped, one line; what a path is, in words.</summary>
public sealed class RefusedTextTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each has its own folder,
    /// removed by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulsedrill-refused-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLineInterface.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Two symbolic links that lead to each other.</summary>
    private string Loop()
    {
        // The first link is made while its target does not exist yet, which is allowed; the second
        // one closes the loop.
        string a = Path.Combine(_dir, "loop-a"), b = Path.Combine(_dir, "loop-b");
        File.CreateSymbolicLink(a, b);
        File.CreateSymbolicLink(b, a);
        return a;
    }

    /// <summary>
    /// LOOP stands for a path known only at run time, since attribute arguments must be constants;
    /// the test swaps it in.
    /// </summary>
    [Theory]
    [InlineData("history", "--history", "LOOP")]
    [InlineData("export", "--out", "LOOP")]
    [InlineData("score", "--beat", "0", "--tempo", "120", "--duration", "10", "--taps", "LOOP")]
    [InlineData("sounds", "--out", "LOOP")]
    [InlineData("--stats", "LOOP")]
    public void A_loop_of_symbolic_links_is_called_one(params string[] args)
    {
        string loop = Loop();
        var (code, _, err) = Run(args.Select(a => a == "LOOP" ? loop : a).ToArray());
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("a loop of symbolic links", line);
    }

    [Fact]
    public void The_history_and_the_settings_on_a_loop_of_links_say_what_it_is()
    {
        string loop = Loop();
        var log = new StringWriter();
        Assert.Null(HistoryDatabase.Open(loop, log, out _));
        Assert.Contains("(it is a loop of symbolic links)", log.ToString());
        Assert.Equal("it is a loop of symbolic links", PulseDrill.Platform.PreferenceFile.Read(loop).Reason);
    }

    /// <summary>
    /// A trailing hyphen marks the case where the huge text is glued to the option's name;
    /// otherwise it is passed as the option's value.
    /// </summary>
    [Theory]
    [InlineData("--skin")]
    [InlineData("--window")]
    [InlineData("--bogus-")]
    public void A_huge_argument_is_quoted_in_part(string option)
    {
        string huge = new string('9', 1_000_000) + "\u001b[2J";
        var (code, _, err) = Run(option.EndsWith('-') ? [option + huge] : [option, huge]);
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.InRange(line.Length, 1, 500);
        Assert.DoesNotContain('\u001b', line);
    }

    [Fact]
    public void Beat_names_with_escape_codes_and_newlines_stay_one_plain_cell_of_the_table()
    {
        var runs = new[] { HistoryFolder.Run(beat: "\u001b[2J\u001b]0;owned\u0007Beat\nFAKE ROW"), HistoryFolder.Run(beat: "4 Beat", minutes: 1) };
        string table = HistoryExport.Table(runs);
        var lines = table.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The header and two runs; an unescaped newline in the first name would make a fourth
        // line.
        Assert.Equal(3, lines.Length);
        Assert.DoesNotContain(table, c => char.IsControl(c) && c != '\n');
        Assert.Contains(@"\x1b[2J\x1b]0;owned\x07Beat\nFAKE ROW", lines[1]);
    }
}
