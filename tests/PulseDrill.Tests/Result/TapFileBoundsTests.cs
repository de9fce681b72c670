/*
 * Checks the limits of the tap file reader: line length, file size, number and column formats,
 * line endings and encodings, and how much of a bad line an error message repeats. Most tests call
 * TapFile.TryRead on text in memory and look at the taps or the error. The size and encoding tests
 * go through ScoreCommand with a real temporary file, which they delete in a finally block even
 * when an assertion fails.
 */
using System.Text;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

/// <summary>What a tap file may hold: bounded lines and size, plain numbers, and messages that quote only a little of it.</summary>
public class TapFileBoundsTests
{
    /// <summary>A reader of one line of <paramref name="length"/> copies of a character, counting what was read from it.</summary>
    private sealed class LongLine(long length, char c) : TextReader
    {
        /// <summary>
        /// Counts characters handed out through either Read overload; Peek leaves it alone because
        /// it consumes nothing.
        /// </summary>
        public long Served { get; private set; }

        public override int Read(char[] buffer, int index, int count)
        {
            // The smaller of the two values never exceeds count, so the cast to int cannot
            // overflow. Once the line is used up n is 0, which tells the caller that the text has
            // ended.
            int n = (int)Math.Min(count, length - Served);
            buffer.AsSpan(index, n).Fill(c);
            Served += n;
            return n;
        }

        public override int Peek() => Served < length ? c : -1;

        public override int Read()
        {
            if (Served >= length) return -1;
            Served++;
            return c;
        }
    }

    [Fact]
    public void An_endless_line_is_refused_after_a_few_kilobytes_with_a_short_message()
    {
        var reader = new LongLine(40_000_000, '1');
        Assert.False(TapFile.TryRead(reader, "standard input", out _, out var error));
        Assert.StartsWith($"standard input, line 1 is longer than {TapFile.MaxLineLength} characters: '111", error);
        Assert.InRange(error.Length, 0, 160);
        // Of 40 million characters at most 65,536 may be taken, so a reader that buffered the
        // whole line before measuring it would fail here.
        Assert.InRange(reader.Served, 0, 64 * 1024);
    }

    [Theory]
    [InlineData("2.0\0", @"'2.0\0' is not a time")]
    [InlineData("1.5\u001b[31m", @"'1.5\x1b[31m' is not a time")]
    [InlineData("0.5,R\u202e", @"'0.5,R\u202e' does not end in a pad")]
    [InlineData("1e3\u0001", @"'1e3\x01' is not a time")]
    [InlineData("0.5,L,9\u001b[31m", @"'0.5,L,9\x1b[31m' does not end in a velocity")]
    public void A_line_with_control_characters_is_refused_and_quoted_escaped(string line, string expected)
    {
        Assert.False(TapFile.TryRead(new StringReader("0.5\n" + line + "\n"), "taps", out _, out var error));
        Assert.Contains("line 2: " + expected, error);
    }

    /// <summary>
    /// The third column is divided by 127, so 127 becomes 1 and 64.5 about 0.508. An empty pad
    /// column gives null, a missing velocity gives NaN rather than 0, and spaces and a trailing #
    /// remark are ignored.
    /// </summary>
    [Theory]
    [InlineData("0.5,R,100", 0.5, PadType.Right, 100.0)]
    [InlineData("-1.25,,1", -1.25, null, 1.0)]
    [InlineData(" 2 , e , 127 # loudest", 2.0, PadType.Both, 127.0)]
    [InlineData("3,L,64.5", 3.0, PadType.Left, 64.5)]
    [InlineData("4,L", 4.0, PadType.Left, double.NaN)]
    public void A_third_column_is_a_midi_velocity_kept_on_the_zero_to_one_scale(string line, double seconds, PadType? pad, double midi)
    {
        Assert.True(TapFile.TryRead(new StringReader(line), "taps", out var taps, out var error), error);
        var tap = Assert.Single(taps);
        // No tolerance is allowed, so the reader must divide as a double and round to float just
        // once, as done here.
        Assert.Equal(new Tap(seconds, pad, double.IsNaN(midi) ? float.NaN : (float)(midi / 127)), tap);
    }

    [Fact]
    public void A_long_bad_line_within_the_bound_is_quoted_in_part()
    {
        string line = new string('x', 200);
        Assert.False(TapFile.TryRead(new StringReader(line), "taps", out _, out var error));
        // The quote stops at Quoted.MaxChars characters, while the message still gives the full
        // length of 200.
        Assert.Equal($"taps, line 1: '{new string('x', Quoted.MaxChars)}...' (200 characters) is not a time in seconds", error);
    }

    [Fact]
    public void Lines_up_to_the_bound_and_every_line_ending_are_read()
    {
        // The four characters of 0.25 plus the padding make exactly MaxLineLength, the longest
        // line accepted; the last assertion adds a single space and is refused. The other taps end
        // in a lone CR, a lone LF and the end of the text.
        string padded = "0.25" + new string(' ', TapFile.MaxLineLength - 4);
        Assert.True(TapFile.TryRead(new StringReader(padded + "\r\n1.5,L\r2.5\n3"), "taps", out var taps, out var error), error);
        Assert.Equal(new[] { 0.25, 1.5, 2.5, 3 }, taps.Select(t => t.Seconds));
        Assert.False(TapFile.TryRead(new StringReader(padded + " \n"), "taps", out _, out _));
    }

    [Fact]
    public void A_file_larger_than_the_bounds_allow_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), $"pulsedrill-big-taps-{Guid.NewGuid():N}.txt");
        try
        {
            // The stream has to be closed before the command runs, since File.Create opens the
            // file without sharing it.
            using (var f = File.Create(path)) f.SetLength(TapFile.MaxBytes + 1); // sparse: no disk used
            var err = new StringWriter();
            var o = new ScoreOptions { Beat = "4 Beat", Tempo = 120, Duration = 10, Taps = path, Preferences = new MemoryPreferenceStore() };
            Assert.Equal(CommandExit.Usage, ScoreCommand.Run(o, new StringWriter(), err));
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("is larger than a tap file can be", line);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_tap_file_in_utf16_with_its_mark_reads_as_the_same_taps_in_utf8()
    {
        string dir = Directory.CreateTempSubdirectory("pulsedrill-taps-").FullName;
        try
        {
            string Score(Encoding encoding)
            {
                // Naming the file after its encoding gives the two calls separate paths, so the
                // JSON can match only if it leaves the path out.
                string path = Path.Combine(dir, encoding.WebName + ".txt");
                File.WriteAllText(path, "0\n0.5,L\n1.0,R # late\n", encoding);
                var o = new ScoreOptions { Beat = "4 Beat", Tempo = 120, Duration = 10, Taps = path, Preferences = new MemoryPreferenceStore(), Json = true };
                var stdout = new StringWriter();
                var err = new StringWriter();
                Assert.True(ScoreCommand.Run(o, stdout, err) == 0, err.ToString());
                return stdout.ToString();
            }
            string utf8 = Score(new UTF8Encoding(false));
            // Taps at 0, 0.5 and 1.0 s fall on the first three beats at 120 BPM. Without this
            // check, two results that both lost their taps would still compare equal.
            Assert.Contains("\"pairedNotes\":3", utf8);
            Assert.Equal(utf8, Score(new UnicodeEncoding(bigEndian: false, byteOrderMark: true)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
