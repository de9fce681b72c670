using PulseDrill.Engine;

namespace PulseDrill.Result;

/// <summary>One hit of a run: where it fell on the score, which pad made it and how hard.</summary>
/// <param name="Position">Position on the score in the record's units, display offset applied (as the mark stood, at the step that handled the press).</param>
/// <param name="PressPosition">
/// Where the press itself stands on the same score, from its own stamp and from when the notes were
/// heard (NaN when only the mark is known): what the timing figures measure. The score's components
/// keep <paramref name="Position"/>.
/// </param>
/// <param name="Velocity">How hard the hit was struck, 0 to 1 (<see cref="HitVelocity"/>); NaN for an input that cannot tell.</param>
public readonly record struct RunHit(double Position, PadType Pad, double PressPosition = double.NaN, float Velocity = HitVelocity.None)
{
    /// <summary>The position the hit is timed at: the press's own where it is known, the mark's otherwise.</summary>
    public double TimedPosition => double.IsFinite(PressPosition) ? PressPosition : Position;
}

/// <summary>
/// What a challenge left behind, in numbers rather than scene objects: the placed notes, every hit
/// with its pad, the tempo and display offset of the run, the scored range and the score. The
/// result popup, the scoring command and the timing page all pair over it, so the pairs never
/// depend on how the score is zoomed or scrolled.
/// </summary>
public sealed class RunRecord
{
    /// <summary>Quantum of bar line 2, the end of the two-bar count-in.</summary>
    public const int CountInEndQuantum = 384;
    public const int QuantaPerBeat = 48;

    /// <summary>Tempo of the run in beats per minute.</summary>
    public int Tempo = 120;
    /// <summary>Display offset of the run at its tempo, in score units (Tempo30Deviation + Tempo240Deviation × (tempo − 30) / 210).</summary>
    public float DisplayOffset;
    /// <summary>Stored coefficients in force during the run (score units).</summary>
    public float Tempo30Deviation, Tempo240Deviation;

    /// <summary>
    /// Length of one quantum in the units of <see cref="NotePositions"/> and the hits. A run
    /// recorded by the controller counts in quanta (1); one read back from a laid-out score counts
    /// in scene units.
    /// </summary>
    public double UnitsPerQuantum = 1;
    /// <summary>Every placed note in order, note number = index (quanta of the timeline for a controller run).</summary>
    public double[] NotePositions = Array.Empty<double>();
    /// <summary>The hits in the order they were made.</summary>
    public RunHit[] Hits = Array.Empty<RunHit>();
    /// <summary>Position of the end of the count-in: hits before it were made during the count-in.</summary>
    public double CountInEnd = CountInEndQuantum;

    /// <summary>The scored range, note numbers <see cref="StartNote"/> to <see cref="EndNote"/> inclusive (empty when End &lt; Start).</summary>
    public int StartNote;
    public int EndNote = -1;

    /// <summary>The run ended by time; a stopped run scores 0.</summary>
    public bool Valid = true;
    /// <summary>The pad was pressed by the app itself; such a run never sets the high score or suggests an offset.</summary>
    public bool IsAutoplay;

    public string BeatName = "";
    public float Difficulty;
    public int Duration = 90;
    public int MetronomeOnOff = 1;
    public int ReferenceOnOff = 1;

    /// <summary>The six components and the total, once computed.</summary>
    public ScoreBreakdown Score;

    /// <summary>Seconds per quantum at the run's tempo.</summary>
    public double QuantumSeconds => 60.0 / Tempo / QuantaPerBeat;

    /// <summary>Milliseconds per unit of position.</summary>
    public double MillisecondsPerUnit => QuantumSeconds * 1000 / UnitsPerQuantum;

    /// <summary>Seconds from the end of the count-in to where a position lies on the score.</summary>
    public double SecondsAfterCountIn(double position) => (position - CountInEnd) / UnitsPerQuantum * QuantumSeconds;

    /// <summary>The display offset the stored coefficients give at a tempo, in score units.</summary>
    public static float OffsetAt(float tempo30, float tempo240, int tempo) => tempo30 + tempo240 * (tempo - 30) / 210f;

    /// <summary>
    /// Position in quanta of a hit made after <paramref name="scoreSteps"/> 5 ms moves of the
    /// score at <paramref name="tempo"/>: quanta per step are tempo × 48 / 12000, taken as one
    /// exact quotient so that a press on a note's step lies exactly on the note. Before the first
    /// move the score stands at 0 without its offset.
    /// </summary>
    public static double HitQuantum(long scoreSteps, int tempo, float displayOffset, double unitsPerQuantum)
    {
        if (scoreSteps <= 0) return 0;
        return (double)(scoreSteps * tempo * QuantaPerBeat) / 12000.0 - displayOffset / unitsPerQuantum;
    }
}
