using System.Globalization;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Desktop.Sensors;

/// <summary>
/// <c>sensor --record FILE --external mic[:SOURCE]</c>: what a capture source hears, as a 48 kHz
/// mono 32-bit float WAV, with when its first sample was captured on the system's monotonic clock
/// (the clock the app's input log stamps presses and hits with). The time goes in the file's
/// LIST/INFO comment (<see cref="InfoId"/>) as <c>key=value</c> words: <c>monotonic_start_s</c>,
/// <c>rate</c> and last <c>source=</c> the source's name; sample n was captured at
/// monotonic_start_s + n / rate. The start comes from the stream's own timing over its last reads
/// (<see cref="CaptureOrigin"/>): a server may overstate a new stream's latency while it
/// settles (by most of a second, for a sink's monitor), which only the later reads show, and a
/// source whose clock runs a little fast or slow is then right at the end of the recording. The
/// file is written beside the target and renamed over it only once it is complete.
/// </summary>
internal static class MicRecorder
{
    public const string InfoId = "ICMT";
    /// <summary>
    /// Frames per read: a quarter of a millisecond. The server hands over pieces this small, so the
    /// quickest read of the last window comes within a fraction of a millisecond of when its newest
    /// sample was captured (with 1 ms pieces the start came out up to 0.8 ms off, against 0.3 ms).
    /// </summary>
    public const int BlockFrames = PulseRecordStream.Rate / 4000;

    /// <summary>Longest recording: an hour.</summary>
    public const double MaxSeconds = SensorRecorder.MaxSeconds;

    /// <summary>Records <paramref name="source"/> (null: the server's default source, or PULSE_SOURCE) until <paramref name="seconds"/> have passed, or Ctrl+C.</summary>
    public static int Run(string target, string? source, double? seconds, TextWriter stdout, TextWriter stderr)
    {
        source ??= string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("PULSE_SOURCE")) ? null : Environment.GetEnvironmentVariable("PULSE_SOURCE");
        string description = source ?? "the default source";
        using var stream = PulseRecordStream.Open(source, "trace", out string? problem, BlockFrames);
        if (stream == null)
        {
            stderr.WriteLine($"pulsedrill sensor: cannot record the microphone{(source == null ? "" : " " + Quoted.Text(source))}: {problem}.");
            return 1;
        }
        using var signals = QuitSignals.Listen();
        int code = Record(stream, description, target, seconds, () => signals.Requested, stdout, stderr);
        return signals.ExitCode(code);
    }

    /// <summary>
    /// Reads <paramref name="capture"/> into a WAV at <paramref name="target"/> until the time is up,
    /// <paramref name="stop"/> says so, or the stream stops (what came until then is kept; exit code 1).
    /// </summary>
    internal static int Record(ITimedCapture capture, string description, string target, double? seconds, Func<bool> stop, TextWriter stdout, TextWriter stderr)
    {
        int rate = capture.Rate;
        long limit = (long)Math.Round((seconds ?? MaxSeconds) * rate);
        WavFileWriter writer;
        try
        {
            writer = WavFileWriter.Create(target, rate, 1, WavSampleFormat.Float32);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulsedrill sensor: cannot write {Quoted.Text(target)}: {e.Message}");
            return 2;
        }
        using (writer)
        {
            var origin = new CaptureOrigin(rate);
            double start;
            var block = new float[capture.BlockFrames];
            long frames = 0;
            string? stopped = null;
            try
            {
                while (frames < limit && !stop())
                {
                    if (!capture.Read(block, origin, out stopped)) break;
                    stopped = null;
                    int n = (int)Math.Min(block.Length, limit - frames);
                    writer.Write(block.AsSpan(0, n));
                    if (frames == 0) stderr.WriteLine($"pulsedrill sensor: recording the microphone ({description}){(seconds == null ? "; Ctrl+C ends it" : "")}.");
                    frames += n;
                }
                if (frames == 0)
                {
                    stderr.WriteLine($"pulsedrill sensor: nothing recorded from the microphone ({description}){(stopped != null ? ": " + stopped : "")}.");
                    return 1;
                }
                start = origin.Origin;
                writer.Commit(new[]
                {
                    (InfoId, Comment(start, rate, description)),
                    ("ISFT", "PulseDrill " + PulseDrill.Settings.GlobalVariables.BuildVersion),
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"pulsedrill sensor: cannot write {Quoted.Text(target)}: {e.Message}");
                return 2;
            }
            string seconds3 = (frames / (double)rate).ToString("0.000", CultureInfo.InvariantCulture);
            if (stopped != null)
            {
                stderr.WriteLine($"pulsedrill sensor: the microphone stopped after {seconds3} s ({stopped}); what came until then is in {Quoted.Text(target)}.");
                return 1;
            }
            stdout.WriteLine(double.IsFinite(start)
                ? string.Create(CultureInfo.InvariantCulture, $"recorded {seconds3} s of the microphone ({description}) to {target}; its first sample was captured at {start:0.000000} s on the monotonic clock")
                : $"recorded {seconds3} s of the microphone ({description}) to {target}; the server never said its latency, so its start on the monotonic clock is unknown");
            return 0;
        }
    }

    /// <summary>The INFO comment: the start ("unknown" when the server never said its latency), the rate and the source, in words a script can split.</summary>
    internal static string Comment(double start, int rate, string source) => string.Create(CultureInfo.InvariantCulture,
        $"monotonic_start_s={(double.IsFinite(start) ? start.ToString("0.000000000", CultureInfo.InvariantCulture) : "unknown")} rate={rate} source={source}");
}
