using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Commands;

namespace PulseDrill.Desktop.Sensors;

/// <summary>Records accelerometer readings (time, x, y, z in g) every 5 ms into a CSV file.</summary>
public static class SensorRecorder
{
    /// <summary>Longest recording: an hour.</summary>
    public const double MaxSeconds = 3600;

    public static int Run(string file, double seconds, TextWriter stdout, TextWriter stderr)
    {
        if (!(seconds > 0 && seconds <= MaxSeconds))
        {
            stderr.WriteLine($"pulsedrill sensor: --seconds wants {Cli.OptionKinds.SecondsRange(0, false, MaxSeconds)}, not {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return 2;
        }
        // No sound plays here, so host time is the system's monotonic clock, which the sensor thread stamps with.
        var clock = new HostClock(48000);
        using var sensor = SdlAccelerometer.Start(new RingAccelerometer(), clock, stderr);
        if (!sensor.WaitUntilStarted(TimeSpan.FromSeconds(10))) return 1;
        // Give a just-plugged controller a moment to be seen.
        double waitUntil = clock.Wall + 2;
        while (!sensor.IsAvailable && clock.Wall < waitUntil) Thread.Sleep(50);
        if (!sensor.IsAvailable)
        {
            stderr.WriteLine($"pulsedrill sensor: no motion sensor connected (connect a {SdlAccelerometer.SupportedControllers}).");
            return 1;
        }
        return Record(sensor.Readings, () => clock.Now, file, seconds, stdout, stderr);
    }

    /// <summary>
    /// Samples any accelerometer into the file every 5 ms of <paramref name="now"/> (the clock its
    /// readings are stamped with), with times counted from the start of the recording.
    /// </summary>
    public static int Record(IAccelerometer sensor, Func<double> now, string file, double seconds, TextWriter stdout, TextWriter stderr)
    {
        string full = Path.GetFullPath(file);
        string tmp = full + ".tmp";
        try
        {
            using (var w = new StreamWriter(tmp))
            {
                TraceWriter.WriteHeader(w);
                double start = now();
                long n = 0;
                while (true)
                {
                    double due = n * 0.005;
                    if (due > seconds) break;
                    while (now() - start < due) Thread.Sleep(1);
                    double t = now();
                    sensor.Sample(t);
                    TraceWriter.WriteReading(w, t - start, sensor.Acceleration);
                    n++;
                }
            }
            File.Move(tmp, full, overwrite: true);
            stdout.WriteLine($"recorded {seconds} s of {sensor.Description} to {full}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            try { File.Delete(tmp); } catch (IOException) { }
            stderr.WriteLine($"pulsedrill sensor: cannot write '{full}': {ex.Message}");
            return 2;
        }
    }
}
