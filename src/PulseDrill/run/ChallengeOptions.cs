using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.Run;

/// <summary>
/// The settings a challenge runs with, as plain values: what is heard, how long it runs, the display
/// offsets of the score and the latency of each kind of input. Whoever starts a run reads them from
/// the settings and hands them in; the run reads nothing else.
/// </summary>
public sealed record ChallengeOptions
{
    public int Tempo { get; init; } = 120;
    /// <summary>Length of the recorded run in seconds.</summary>
    public int Duration { get; init; } = 30;
    /// <summary>The metronome stays on through the run; off, it is heard only during the count-in.</summary>
    public bool Metronome { get; init; } = true;
    /// <summary>The reference rhythm stays on through the run; off, it is heard only during the count-in.</summary>
    public bool Reference { get; init; } = true;
    /// <summary>Display offset at tempo 30 and its growth up to tempo 240, in score units.</summary>
    public float Tempo30Deviation { get; init; }
    public float Tempo240Deviation { get; init; }
    /// <summary>How late each kind of input delivers its hits, in seconds (positive: late); index by <see cref="InputKind"/>.</summary>
    public double[] InputLatency { get; init; } = new double[(int)InputKind.MAX_INPUT_KIND];
    /// <summary>How long after its place on the clock a sound is heard, in seconds.</summary>
    public double HeardLag { get; init; }
    /// <summary>The app plays the run itself: every hit is its own, with no latency of an input.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Margin in quanta added to the fixed length of the timeline.</summary>
    public double TimelineMargin { get; init; } = ChallengeTimeline.MarginQuanta;

    /// <summary>Scene units between two successive quanta on the challenge score: 0.04 in single precision.</summary>
    public double UnitsPerQuantum { get; init; } = 0.04f;
    /// <summary>Where the hit circle stands on the score, in scene units: the note of quantum 0 starts there.</summary>
    public float CircleX { get; init; } = SceneContent.WorldLayout.CenterCirclePosition.X;

    /// <summary>Seconds per quantum at the run's tempo.</summary>
    public double Quantum => TempoMap.QuantumSeconds(Tempo);

    /// <summary>The display offset at the run's tempo, in score units.</summary>
    public float DisplayOffset => RunRecord.OffsetAt(Tempo30Deviation, Tempo240Deviation, Tempo);

    /// <summary>The latency of hits of kind <paramref name="kind"/> in seconds.</summary>
    public double LatencyOf(InputKind kind) =>
        kind != InputKind.Autoplay && (int)kind >= 0 && (int)kind < InputLatency.Length ? InputLatency[(int)kind] : 0;
}
