using PulseDrill.Engine;
using PulseDrill.Run;

namespace PulseDrill.Tests.Run;

public class PlayHitJudgeTests
{
    [Theory]
    // seconds after the lead, display offset at tempo 30 (thousandths), expected error in ms
    [InlineData(4.010, 0, 10)]              // just after the bar line where the tempo doubles
    [InlineData(3.900, 0, -100)]            // before it: nearer the first note of the faster bar
    [InlineData(4.260, 0, -240)]            // the faster bar's second note is half a second on, not a whole one
    [InlineData(2.990, 0, -10)]             // still in the slow bar: its beats are a second apart
    [InlineData(4.010, 40, 10 - 1000 / 96.0)] // the offset moves the hit by one quantum of the bar it falls in
    public void A_hit_at_a_tempo_change_is_judged_against_the_notes_of_its_bar(double afterLead, int tempo30, double expectedMs)
    {
        // 60 BPM for one bar (4 s), then 120 BPM; "4 Beat" has a note on every beat.
        var map = TempoMap.Ramp(60, 120, 60, 1, loop: false);
        var cycle = new int[192];
        foreach (int q in new[] { 0, 48, 96, 144 }) cycle[q] = 1;
        var judge = new PlayHitJudge(map, cycle, 192, 0.04f, tempo30 / 1000f, 0);
        double lead = 2.0; // two beats of the first bar
        Assert.True(judge.Error(lead + afterLead, out double error));
        Assert.Equal(expectedMs, error * 1000, 6);
    }
}
