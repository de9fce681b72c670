using BenchmarkDotNet.Running;

// "history-sample FILE N": a sample practice history (for the README's pictures and by hand).
if (args.Length == 3 && args[0] == "history-sample")
{
    PulseDrill.Bench.HistorySample.Write(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), PulseDrill.History.FixedClock.DefaultStart);
    return 0;
}
if (args.Length > 0 && args[0] == "run") return PulseDrill.Bench.ChallengeRunProbe.Main(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
