/*
 * Writes three readings as a trace into a string and parses that text back, checking the count and
 * the reading held at two later times.
 */
using System.Numerics;
using PulseDrill.Commands;
using PulseDrill.Engine;

namespace PulseDrill.Tests.Engine;

public class TraceRoundTripTests
{
    [Fact]
    public void A_recorded_trace_replays_the_same_readings()
    {
        var w = new StringWriter();
        TraceWriter.WriteHeader(w);
        var readings = new[] { (0.0, new Vector3(0, 0, -1)), (0.005, new Vector3(0.1f, -0.25f, -0.4f)), (0.0101, new Vector3(0, 0, -1.02f)) };
        foreach (var (t, a) in readings) TraceWriter.WriteReading(w, t, a);

        var replay = RecordedTraceAccelerometer.Parse(w.ToString(), "recorded", startTime: 0);
        Assert.Equal(3, replay.Count);
        // 0.006 lies between the readings at 0.005 and 0.0101, so the earlier one must come back
        // unblended.
        replay.Sample(0.006);
        Assert.Equal(new Vector3(0.1f, -0.25f, -0.4f), replay.Acceleration);
        replay.Sample(0.02);
        Assert.Equal(-1.02f, replay.Acceleration.Z, 5);
    }
}
