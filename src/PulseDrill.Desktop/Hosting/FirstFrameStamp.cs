using System.Diagnostics;
using System.Globalization;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// With <c>PULSEDRILL_STAMP_FIRST_FRAME</c> set, the app writes one line on standard error once its
/// first frame has been presented: the time on the system's monotonic clock (the one
/// <see cref="Stopwatch"/> reads), for timing start-up from outside (<c>tools/bench/startup.sh</c>).
/// </summary>
internal static class FirstFrameStamp
{
    public const string Variable = "PULSEDRILL_STAMP_FIRST_FRAME";
    public const string Prefix = "pulsedrill: first frame presented at ";

    public static bool Wanted => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    public static void Write(TextWriter err)
    {
        if (!Wanted) return;
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{now:0.000000} s (monotonic clock)"));
    }
}
