using BenchmarkDotNet.Running;

// "history-sample FILE N [--each]": a sample practice history (for the README's pictures and by
// hand); --each stores the runs one transaction each, as the app does (for killing it mid-write).
if (args.Length is 3 or 4 && args[0] == "history-sample")
{
    PulseDrill.Bench.HistorySample.Write(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
        PulseDrill.Platform.FixedClock.DefaultStart, oneByOne: args.Length == 4 && args[3] == "--each");
    return 0;
}
if (args.Length > 0 && args[0] == "run") return PulseDrill.Bench.ChallengeRunProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "sensor-burst") return PulseDrill.Bench.SensorBurstProbe.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }

internal static class BenchSetUp
{
    /// <summary>Headless scenes sound with the app's built-in bank (also in the benchmark processes, which do not run Main).</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void UseBuiltInSounds() => PulseDrill.Sounds.SoundBank.UseForHeadlessRuns();
}
