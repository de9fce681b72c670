/*
 * Turns accelerometer readings into CSV lines; the caller writes the header first, since nothing
 * here tracks it.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Engine;

namespace PulseDrill.Commands;

/// <summary>Writes accelerometer readings as the CSV that <see cref="RecordedTraceAccelerometer"/> replays.</summary>
public static class TraceWriter
{
    public const string Header = "time,x,y,z";

    public static void WriteHeader(TextWriter w) => w.WriteLine(Header);

    /// <summary>
    /// Invariant culture keeps the decimal separator a dot, so commas only part fields; 0.1234567
    /// becomes 0.123457.
    /// </summary>
    public static void WriteReading(TextWriter w, double time, Vector3 a) =>
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{time:0.000000},{a.X:0.000000},{a.Y:0.000000},{a.Z:0.000000}"));
}
