/*
 * Checks the recording of a microphone to a WAV file, both on the recorder itself and through the
 * command line. The recorder tests pass a scripted capture to the Record helper, which collects
 * the exit code and both outputs, and then parse the result with ReadTrace, so the bytes on disk
 * are judged. The capture computes its samples and its clock from one frame count, so a lost,
 * repeated or misdated block shows as a wrong number. The command-line tests need no capture,
 * since they expect exit code 2 and a single line of error.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Sensors;
using PulseDrill.Platform;
using PulseDrill.Tests.History;

namespace PulseDrill.Tests.Desktop;

/// <summary>
/// <c>sensor --record FILE --external mic</c>: the samples to a WAV, its start on the monotonic clock
/// in the file's INFO comment, and the file written whole or not at all (a capture stood in for by
/// a scripted one, so no sound server is needed).
/// </summary>
public class MicRecorderTests
{
    /// <summary>
    /// At 48000 frames a second a block of 12 lasts 0.25 ms, so 4000 reads make one second; the
    /// sample counts expected below follow from this.
    /// </summary>
    private const int Rate = 48000, Block = 12;

    /// <summary>
    /// Frame 0 captured at <see cref="T0"/>; each read comes a little late (seeded), the first
    /// <see cref="OverstatedReads"/> with a latency overstated by half a second, as a server does
    /// while a new stream settles. Sample n holds n / 1e6; after <see cref="FailAfter"/> reads the
    /// stream stops.
    /// </summary>
    private sealed class ScriptedCapture(int overstatedReads = 0, int failAfter = int.MaxValue, Action<int>? onRead = null) : ITimedCapture
    {
        public const double T0 = 5000.25;
        /// <summary>
        /// The fixed seed gives each new capture the same delays, so the tolerance on the start is
        /// met or missed the same way in each run.
        /// </summary>
        private readonly Random _random = new(7);
        private long _frames;
        /// <summary>
        /// Counts the reads that delivered a block; a refused read leaves it and the frame count
        /// unchanged.
        /// </summary>
        public int Reads;
        public int Rate => MicRecorderTests.Rate;
        public int BlockFrames => Block;

        public bool Read(Span<float> block, CaptureOrigin origin, out string? problem)
        {
            problem = null;
            // Tested before anything is filled, so a failAfter of 800 delivers exactly 800 blocks
            // and one of 0 delivers none.
            if (Reads >= failAfter)
            {
                problem = "Connection terminated";
                return false;
            }
            // The ramp runs on across blocks, so the last value of a file also tells whether
            // blocks were dropped or repeated before it.
            for (int i = 0; i < block.Length; i++) block[i] = (_frames + i) / 1e6f;
            _frames += block.Length;
            // The delay is 0 to 2 ms; an overstated read lands 498 to 500 ms early instead.
            double late = _random.NextDouble() * 0.002 - (Reads < overstatedReads ? 0.5 : 0);
            // The count has already moved on, so the pair dates the end of this block: the first
            // read reports frame 12 at T0 + 0.00025 s plus its delay.
            origin.Observe(T0 + _frames / (double)Rate + late, _frames);
            Reads++;
            // Runs after the count goes up, so the callback sees 1 for the first block and can
            // raise a stop before the recorder has control again.
            onRead?.Invoke(Reads);
            return true;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// The scripted capture has no end of its own, so a caller passing null seconds must supply a
    /// stop or a failAfter.
    /// </summary>
    private static (int Code, string Out, string Err) Record(ScriptedCapture capture, string target, double? seconds, Func<bool>? stop = null)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = MicRecorder.Record(capture, "knock.monitor", target, seconds, stop ?? (() => false), o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>The samples (32-bit float, mono) and the INFO comment of a file, read as RIFF chunks.</summary>
    private static (float[] Samples, string Comment) ReadTrace(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal((uint)(b.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        float[]? samples = null;
        string? comment = null;
        // Starts past the 12-byte header (tag, size, form type) and goes on only while a whole
        // chunk header still fits.
        for (int pos = 12; pos + 8 <= b.Length;)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            var body = b.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(body)); // IEEE float
                Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(body[2..]));
                Assert.Equal((uint)Rate, BinaryPrimitives.ReadUInt32LittleEndian(body[4..]));
            }
            else if (id == "data") samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(body).ToArray();
            else if (id == "LIST" && Encoding.ASCII.GetString(body[..4]) == "INFO")
            {
                // The same walk inside the list, starting past the four letters INFO.
                for (int p = 4; p + 8 <= size;)
                {
                    int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[(p + 4)..]);
                    if (Encoding.ASCII.GetString(body.Slice(p, 4)) == MicRecorder.InfoId) comment = Encoding.UTF8.GetString(body.Slice(p + 8, n)).TrimEnd('\0');
                    // Odd-sized entries are padded to an even length: an n of 5 moves p by 8 + 5 +
                    // 1 = 14.
                    p += 8 + n + (n & 1);
                }
            }
            pos += 8 + size + (size & 1);
        }
        // A file lacking either part fails the test here, so callers never see a null.
        return (samples ?? throw new Xunit.Sdk.XunitException("no data chunk"), comment ?? throw new Xunit.Sdk.XunitException("no comment"));
    }

    /// <summary>
    /// The match ends at the first white space, and the invariant culture reads the decimal point
    /// alike under any locale.
    /// </summary>
    private static double StartOf(string comment) =>
        double.Parse(Regex.Match(comment, @"monotonic_start_s=(\S+)").Groups[1].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void Every_sample_is_kept_and_the_start_is_taken_from_the_settled_reads_not_the_first_ones()
    {
        using var folder = new HistoryFolder();
        string target = folder.File("trace.wav");
        // 1.5 s is 72000 frames in 6000 reads; the first 1000 of them, a quarter of a second,
        // carry the overstated latency.
        var (code, stdout, _) = Record(new ScriptedCapture(overstatedReads: 1000), target, seconds: 1.5);
        Assert.Equal(0, code);
        var (samples, comment) = ReadTrace(target);
        Assert.Equal(72000, samples.Length);
        Assert.Equal(71999 / 1e6f, samples[^1]);
        // The overstated latency of the first reads would put the start half a second early.
        Assert.Equal(ScriptedCapture.T0, StartOf(comment), 0.0005);
        Assert.EndsWith("rate=48000 source=knock.monitor", comment);
        Assert.Contains("recorded 1.500 s of the microphone (knock.monitor)", stdout);
        // The target must be the only file left, so a working file that stayed behind would fail.
        Assert.Equal(new[] { target }, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_stop_request_ends_the_recording_with_a_complete_file_of_what_came()
    {
        using var folder = new HistoryFolder();
        string target = folder.File("trace.wav");
        File.WriteAllText(target, "an older trace");
        bool stop = false;
        // The flag is true only while the count is exactly 4000; one more read would clear it, so
        // the recorder has to ask after each block.
        var capture = new ScriptedCapture(onRead: n => stop = n == 4000);
        var (code, _, stderr) = Record(capture, target, seconds: null, () => stop);
        Assert.Equal(0, code);
        Assert.Contains("Ctrl+C ends it", stderr);
        var (samples, comment) = ReadTrace(target);
        Assert.Equal(4000 * Block, samples.Length);
        // Delays average about 1 ms, so a start averaged over the reads would miss this 0.5 ms
        // tolerance.
        Assert.Equal(ScriptedCapture.T0, StartOf(comment), 0.0005);
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_stream_that_stops_keeps_what_came_and_one_that_gives_nothing_writes_nothing()
    {
        using var folder = new HistoryFolder();
        string target = folder.File("trace.wav");
        // 800 blocks of 12 frames are 9600 frames, 0.2 s of the 10 asked for; the exit code is 1
        // although a readable file is kept.
        var (code, _, stderr) = Record(new ScriptedCapture(failAfter: 800), target, seconds: 10);
        Assert.Equal(1, code);
        Assert.Contains("the microphone stopped after 0.200 s (Connection terminated)", stderr);
        Assert.Equal(800 * Block, ReadTrace(target).Samples.Length);

        // Known text replaces the first trace, so any write by the second, empty recording would
        // show.
        File.WriteAllText(target, "keep me");
        (code, _, stderr) = Record(new ScriptedCapture(failAfter: 0), target, seconds: 10);
        Assert.Equal(1, code);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_link_to_a_file_is_written_through_and_stays_a_link()
    {
        using var folder = new HistoryFolder();
        string real = folder.File("real.wav");
        File.WriteAllText(real, "old");
        string link = folder.File("link.wav");
        File.CreateSymbolicLink(link, real);
        // The link goes through the option check first, and the path that comes back is what the
        // recorder gets.
        string? target = OptionValues.WholeFileTarget("--record", link, out string? error);
        Assert.Null(error);
        Assert.Equal(0, Record(new ScriptedCapture(), target!, seconds: 0.1).Code);
        // LinkTarget is null for a regular file, so this fails if the recording replaced the link
        // itself.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(4800, ReadTrace(real).Samples.Length);
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("fifo", "is not a regular file (it is a FIFO")]
    [InlineData("link-to-fifo", "is not a regular file (it is a FIFO")]
    [InlineData("dangling-link", "which does not exist")]
    [InlineData("in-missing-folder", "does not exist")]
    [InlineData("under-a-file", "does not exist")]
    public void A_path_that_cannot_take_the_recording_is_refused_in_one_line_and_nothing_is_touched(string kind, string expected)
    {
        using var folder = new HistoryFolder();
        string path = kind switch
        {
            "folder" => Directory.CreateDirectory(folder.File("trace.wav")).FullName,
            "fifo" => folder.Special("fifo"),
            "link-to-fifo" => File.CreateSymbolicLink(folder.File("trace.wav"), folder.Special("fifo")).FullName,
            "dangling-link" => File.CreateSymbolicLink(folder.File("trace.wav"), folder.File("gone.wav")).FullName,
            "in-missing-folder" => folder.File("no/trace.wav"),
            _ => Path.Combine(WriteFile(folder.File("plain")), "trace.wav"),
        };
        // Taken after the path is set up, and sorted because the order of a directory listing is
        // not guaranteed.
        var before = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLineInterface.Run(new[] { "sensor", "--record", path, "--external", "mic:knock.monitor", "--seconds", "1" }, o, e);
        Assert.Equal(2, code);
        var line = Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("pulsedrill sensor: --record", line);
        Assert.Contains(expected, line);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());
    }

    /// <summary>
    /// Hands the path back so that the switch above can create the file and use it as a parent
    /// folder in one expression.
    /// </summary>
    private static string WriteFile(string path)
    {
        File.WriteAllText(path, "x");
        return path;
    }

    /// <summary>
    /// A bare "mic:" is refused too: once the colon is there, a source has to follow it.
    /// </summary>
    [Theory]
    [InlineData("midi")]
    [InlineData("mic:")]
    [InlineData("speaker")]
    public void Only_the_controller_and_the_microphone_can_be_recorded(string external)
    {
        var e = new StringWriter();
        int code = CommandLineInterface.Run(new[] { "sensor", "--record", "x.wav", "--external", external }, new StringWriter(), e);
        Assert.Equal(2, code);
        Assert.Contains("--external wants controller or mic[:SOURCE]", Assert.Single(e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
