namespace PulseDrill.Result;

/// <summary>The six components of a challenge score and their total (out of 100).</summary>
public readonly record struct ScoreBreakdown(
    float CountDifference, float Slip, float Duration, float Difficulty, float MetronomeOff, float ReferenceOff, float Total);

/// <summary>
/// The challenge score from the pairing's counts and error sum, in single precision. Accuracy
/// (count and slip) makes up to 90; duration, difficulty and the parts switched off add shares of it.
/// </summary>
public static class ScoreCalculator
{
    /// <param name="notes">Notes in the scored range.</param>
    /// <param name="scoredHits">Hits made after the count-in.</param>
    /// <param name="errorSum">Sum of the notes' timing errors (1 for a note without a hit).</param>
    /// <param name="valid">The run ended by time; a stopped run scores 0.</param>
    /// <param name="duration">Challenge length in seconds.</param>
    /// <param name="difficulty">The beat's grade, 1 to 5.</param>
    /// <param name="metronomeOnOff">1 when the metronome stayed on.</param>
    /// <param name="referenceOnOff">1 when the reference rhythm stayed on.</param>
    public static ScoreBreakdown Compute(int notes, int scoredHits, float errorSum, bool valid,
        int duration, float difficulty, int metronomeOnOff, int referenceOnOff)
    {
        // No note to score: every component stays 0 and nothing is divided by the count.
        if (notes < 1) return default;

        float v = valid ? 1f : 0f;
        float n = notes;
        float count = MathF.Max(v * (20f - ((float)Math.Abs(notes - scoredHits) / n) * 20f), 0f);
        float slip = v * (70f - (errorSum / n) * 70f);
        float a = slip + count;
        float dur = v * (a * ((duration - 90) / 90f) * 0.05f);
        float diff = v * (a * difficulty / 100f);
        float metronome = metronomeOnOff == 1 ? 0f : v * a * 0.01f;
        float reference = referenceOnOff == 1 ? 0f : v * a * 0.01f;
        if (metronomeOnOff != 1 && referenceOnOff != 1)
        {
            metronome = v * (metronome + a * 0.04f);
            reference = v * (reference + a * 0.04f);
        }
        float total = MathF.Min(a + (dur + diff) + (reference + metronome), 100f);
        return new ScoreBreakdown(count, slip, dur, diff, metronome, reference, total);
    }
}
