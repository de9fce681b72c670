using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Run;

public sealed partial class ChallengeRun
{
    /// <summary>
    /// Runs the whole challenge from its entry step, the step <paramref name="entryStep"/> of
    /// <paramref name="clock"/>: each hit is handed in right before the first step at or after its
    /// stamp (hits of one step in the order given), as the frame loop delivers a press. Returns how
    /// many hits fell outside the run: at or before its entry step, or after its end.
    /// </summary>
    public int Play(IEnumerable<RunInput> inputs, StepClock clock, long entryStep)
    {
        var due = inputs.Select(i => (Step: clock.StepFor(i.Time), Input: i)).OrderBy(x => x.Step).ToList();
        int next = 0, outside = 0;
        while (next < due.Count && due[next].Step <= entryStep) { next++; outside++; }
        for (long step = entryStep; !Ended; step++)
        {
            for (; next < due.Count && due[next].Step <= step; next++)
            {
                var input = due[next].Input;
                var kind = Options.Autoplay ? InputKind.Autoplay : input.Kind;
                Hit(input.Pad, PressTiming.At(clock.StepTime(step), input.Time, Options.HeardLag, kind, Options.LatencyOf(kind)), input.Velocity);
            }
            Step();
        }
        return outside + due.Count - next;
    }
}
