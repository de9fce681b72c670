using PulseDrill.Desktop.Sensors;
using PulseDrill.Tests.Engine;
using PulseDrill.Tests.History;

namespace PulseDrill.Tests.Desktop;

/// <summary><c>sensor --record FILE.csv</c> of a controller, on a clock that moves 5 ms a reading (no waiting).</summary>
public class SensorRecorderTests
{
    [Fact]
    public void A_stop_request_ends_the_trace_with_a_complete_file_and_a_file_beside_it_is_left_alone()
    {
        using var folder = new HistoryFolder();
        string target = folder.File("trace.csv");
        // A file of the user's that happens to bear the name a temporary file could have.
        File.WriteAllText(target + ".tmp", "mine");
        double t = 100;
        var sensor = new ScriptedAccelerometer();
        var o = new StringWriter();
        int code = SensorRecorder.Record(sensor, () => t += 0.005, target, 3600, o, new StringWriter(), () => sensor.Samples == 200);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(target);
        Assert.Equal(201, lines.Length); // the header and 200 readings
        Assert.Equal("mine", File.ReadAllText(target + ".tmp"));
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length);
        Assert.Contains("recorded 0.995 s", o.ToString());
    }
}
