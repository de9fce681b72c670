namespace PulseDrill.Settings;

/// <summary>Limits and constants shared across the app.</summary>
public static class ConstVariablesCollection
{
    public const int MAX_TEMPO = 240;
    public const int MIN_TEMPO = 30;
    public const int MAX_DURATION = 180;
    public const int MIN_DURATION = 10;
    public const double FIXED_TIMESTAMP = 0.005;
    public const double QUANTUM_NUMBER_PER_4_BEAT = 48.0;
    public const float AUTO_REPEAT_START_TIME = 30.0f;
    /// <summary>
    /// Defaults of the display offsets, in thousandths: none, since presses are judged against when
    /// their notes are heard, which the sound device says.
    /// </summary>
    public const int TEMPO_30_DEVIATION = 0;
    public const int TEMPO_240_DEVIATION = 0;

    /// <summary>
    /// The defaults of the versions that judged presses against the audio clock instead of what is
    /// heard, and stored them as soon as they started: a settings file holding both was never set by hand.
    /// </summary>
    public const int CLOCK_JUDGED_TEMPO_30_DEVIATION = 50;
    public const int CLOCK_JUDGED_TEMPO_240_DEVIATION = 235;

    /// <summary>Range of the latency sliders, in thousandths of a score unit.</summary>
    public const int MIN_DEVIATION = -500;
    public const int MAX_DEVIATION = 1000;
}
