/*
 * Parses short acceleration traces from text and samples them at clock times, checking which
 * reading is in force. It also checks that malformed text and a missing file raise errors that
 * name the place.
 */
using System.Numerics;
using PulseDrill.Engine;

namespace PulseDrill.Tests.Engine;

public class RecordedTraceTests
{
    private const string Trace = "# recorded on a controller\ntime,x,y,z\n0.000,0,0,-1\n0.010, 0.5,0,-0.5  # a knock\n\n0.020,0,0,-1\n";

    [Fact]
    public void Samples_pick_the_latest_reading_at_or_before_the_time_from_the_start()
    {
        var trace = RecordedTraceAccelerometer.Parse(Trace);
        Assert.Equal(3, trace.Count);
        var seen = new List<Vector3>();
        // No start time was passed, so the first sample, at 5.0, becomes time zero. In double
        // precision 5.010 − 5.0 comes out just under 0.010, yet the knock is expected there. At
        // 7.0 the last reading still holds.
        foreach (double t in new[] { 5.0, 5.009, 5.010, 5.019, 5.020, 7.0 })
        {
            trace.Sample(t);
            seen.Add(trace.Acceleration);
        }
        var rest = new Vector3(0, 0, -1);
        var knock = new Vector3(0.5f, 0, -0.5f);
        Assert.Equal(new[] { rest, rest, knock, knock, rest, rest }, seen);
        Assert.Equal(5.0, trace.StartTime);
    }

    [Fact]
    public void Before_its_first_reading_a_trace_reads_as_lying_still()
    {
        // With the start fixed at 0, sample times equal trace times; otherwise the first call, at
        // 0.5, would become time zero.
        var trace = RecordedTraceAccelerometer.Parse("1.0,1,0,0\n", startTime: 0);
        trace.Sample(0.5);
        Assert.Equal(RecordedTraceAccelerometer.AtRest, trace.Acceleration);
        trace.Sample(1.0);
        Assert.Equal(new Vector3(1, 0, 0), trace.Acceleration);
        trace.Sample(0.2); // a clock that went back searches again
        Assert.Equal(RecordedTraceAccelerometer.AtRest, trace.Acceleration);
    }

    [Theory]
    [InlineData("time,x,y,z\n0,0,0,-1\n0.1,abc,0,0\n", 3, "'abc' is not a number")]
    [InlineData("0,0,0\n", 1, "expected 4 values")]
    [InlineData("0,0,0,-1\n# note\n-1,0,0,-1\n", 3, "earlier than the line before")]
    [InlineData("0,0,0,-1\ntime,x,y,z\n", 2, "'time' is not a number")]
    [InlineData("0,0,0,NaN\n", 1, "'NaN' is not a number")]
    [InlineData("# nothing\n", 1, "no readings")]
    public void Malformed_traces_name_the_line(string text, int line, string message)
    {
        var ex = Assert.Throws<TraceFormatException>(() => RecordedTraceAccelerometer.Parse(text, "knock.csv"));
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"knock.csv:{line}: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_read_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "pulsedrill-no-such-trace-" + Guid.NewGuid().ToString("N") + ".csv");
        // Assert.Throws wants this exact type, so a FileNotFoundException, though derived from
        // IOException, would fail.
        var ex = Assert.Throws<IOException>(() => RecordedTraceAccelerometer.Load(path));
        Assert.Contains(path, ex.Message);
    }
}
