using PulseDrill.Settings;

namespace PulseDrill.Run;

/// <summary>What a step of a challenge does, by its count from the challenge's entry.</summary>
public enum ChallengePhase
{
    /// <summary>Count 0: the score is laid out; the ticker does not run.</summary>
    Entry,
    /// <summary>Beats 0 to 2: the first sounds are scheduled, the score stands.</summary>
    LeadIn,
    /// <summary>Beats 2 to 10: the score moves and the count-down shows; no time is counted.</summary>
    CountDown,
    /// <summary>The one step at beat 10: the parts switched off go silent, the recorded run begins.</summary>
    Switch,
    /// <summary>The recorded run: elapsed time counts.</summary>
    Run,
}

/// <summary>
/// The count-in of a challenge, in one place: a silent lead-in of two beats while the first sounds
/// are scheduled, then the score moves through the count-down, and the recorded run starts after
/// ten beats of steps. Step counts are compared with beats of steps in double precision, so the
/// boundary steps come out of the rounding of the steps per beat, never rounded by hand.
/// </summary>
public static class CountIn
{
    /// <summary>Beats before the score starts to move (sounds are scheduled this far ahead).</summary>
    public const int LeadInBeats = 2;
    /// <summary>Beats from the challenge's entry to the start of the recorded run.</summary>
    public const int Beats = 10;

    /// <summary>Fixed steps per beat for a quantum of <paramref name="quantum"/> seconds (not rounded).</summary>
    public static double StepsPerBeat(double quantum) =>
        (quantum / ConstVariablesCollection.FIXED_TIMESTAMP) * ConstVariablesCollection.QUANTUM_NUMBER_PER_4_BEAT;

    /// <summary>The phase of the step with count <paramref name="count"/> at <paramref name="stepsPerBeat"/>.</summary>
    public static ChallengePhase PhaseOf(long count, double stepsPerBeat)
    {
        if (count == 0) return ChallengePhase.Entry;
        double c = count;
        if (c < LeadInBeats * stepsPerBeat) return ChallengePhase.LeadIn;
        if (c < Beats * stepsPerBeat) return ChallengePhase.CountDown;
        if (c < Beats * stepsPerBeat + 1) return ChallengePhase.Switch;
        return ChallengePhase.Run;
    }

    /// <summary>The count of the first step of the recorded run: the first whole count at or past ten beats.</summary>
    public static long RunStartCount(double stepsPerBeat) => (long)Math.Ceiling(Beats * stepsPerBeat);

    /// <summary>What the count-down display is given at count <paramref name="count"/>: steps from the end of the lead-in.</summary>
    public static int CountDownStep(long count, double stepsPerBeat) => (int)(count - 1 - (long)Math.Truncate(LeadInBeats * stepsPerBeat));

    /// <summary>Seconds of the count-in at <paramref name="tempo"/>: how long a run lasts beyond its duration.</summary>
    public static double Seconds(int tempo) => Beats * 60.0 / tempo;
}
