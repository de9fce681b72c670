using System.Globalization;
using System.Text.Json;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

/// <summary>A tap list scores as the same presses made live would.</summary>
public class ScoreLikeLiveTests
{
    private static readonly double[] Offsets = { 0.0024, 0.0074, -0.0026, 0.0049, -0.0001 };

    /// <summary>Every beat of a 10 s run at 120 BPM, each at an offset that falls between two steps.</summary>
    private static readonly double[] Taps = Enumerable.Range(0, 21)
        .Select(i => i * 0.5 + Offsets[i % 5]).ToArray();

    /// <summary>The errors of the scored hits when the right pad's key is pressed live at each tap's time.</summary>
    private static double[] LiveErrors()
    {
        var run = new AppRun(120, 10);
        return run.ChallengeWithKeys(Taps.Select(t => (t, Key.J))).Hits.Select(h => h.ErrorMs).ToArray();
    }

    [Fact]
    public void Each_tap_is_taken_by_the_step_a_live_press_of_its_time_is()
    {
        double[] live = LiveErrors();
        Assert.Equal(Taps.Length, live.Length);
        var o = new ScoreOptions
        {
            Beat = "4 Beat",
            Tempo = 120,
            Duration = 10,
            Taps = "-",
            Tempo30Offset = 0,
            Tempo240Offset = 0,
            Json = true,
            Preferences = new MemoryPreferenceStore(),
            StandardInput = new StringReader(string.Join("\n", Taps.Select(t => t.ToString("R", CultureInfo.InvariantCulture) + ",R"))),
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(ScoreCommand.Run(o, stdout, stderr) == 0, stderr.ToString());
        using var json = JsonDocument.Parse(stdout.ToString());
        var scored = json.RootElement.GetProperty("timing").GetProperty("errorsMs").EnumerateArray().Select(e => e.GetDouble());
        Assert.Equal(live, scored, new ToleranceComparer(1e-6));
        // A press is handled by the next step but timed by its own time: 2.4 ms late reads 2.4 ms.
        Assert.Equal(Offsets.Select(x => x * 1000), live.Take(5), new ToleranceComparer(0.01));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(double v) => 0;
    }
}
