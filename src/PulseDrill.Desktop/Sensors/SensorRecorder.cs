using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Sensors;

/// <summary>Records accelerometer readings (time, x, y, z in g) every 5 ms into a CSV file.</summary>
public static class SensorRecorder
{
    /// <summary>Longest recording: an hour.</summary>
    public const double MaxSeconds = 3600;

    /// <summary>Records until <paramref name="seconds"/> have passed (null: an hour), or Ctrl+C or SIGTERM.</summary>
    public static int Run(string file, double? seconds, TextWriter stdout, TextWriter stderr)
    {
        if (seconds is { } given && !(given > 0 && given <= MaxSeconds))
        {
            stderr.WriteLine($"pulsedrill sensor: --seconds wants {Cli.OptionKinds.SecondsRange(0, false, MaxSeconds)}, not {given.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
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
        using var signals = Hosting.QuitSignals.Listen();
        return signals.ExitCode(Record(sensor.Readings, () => clock.Now, file, seconds ?? MaxSeconds, stdout, stderr, () => signals.Requested));
    }

    /// <summary>
    /// Samples any accelerometer into the file every 5 ms of <paramref name="now"/> (the clock its
    /// readings are stamped with), with times counted from the start of the recording, until the
    /// time is up or <paramref name="stop"/> says so; written beside the file and renamed over it.
    /// </summary>
    public static int Record(IAccelerometer sensor, Func<double> now, string file, double seconds, TextWriter stdout, TextWriter stderr, Func<bool>? stop = null)
    {
        string full = Path.GetFullPath(file);
        string tmp = Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        FileStream output;
        try
        {
            output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulsedrill sensor: cannot write '{full}': {ex.Message}");
            return 2;
        }
        double recorded = 0;
        try
        {
            using (var w = new StreamWriter(output))
            {
                TraceWriter.WriteHeader(w);
                double start = now();
                long n = 0;
                while (true)
                {
                    double due = n * 0.005;
                    if (due > seconds || (stop?.Invoke() ?? false)) break;
                    while (now() - start < due) Thread.Sleep(1);
                    double t = now();
                    sensor.Sample(t);
                    TraceWriter.WriteReading(w, t - start, sensor.Acceleration);
                    recorded = due;
                    n++;
                }
            }
            File.Move(tmp, full, overwrite: true);
            stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"recorded {recorded:0.###} s of {sensor.Description} to {full}"));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            stderr.WriteLine($"pulsedrill sensor: cannot write '{full}': {ex.Message}");
            return 2;
        }
    }
}
