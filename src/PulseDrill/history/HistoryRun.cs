using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>One scored hit of a stored run: when it fell, its timing error, its pad and how hard it was struck.</summary>
/// <param name="Seconds">Time of the hit from the start of the recorded run, in seconds.</param>
/// <param name="ErrorMs">Signed distance to its paired note in milliseconds (late is positive); NaN when it paired with no note.</param>
/// <param name="Pad">The pad (or the sensor, <see cref="PadType.Both"/>) that made it.</param>
/// <param name="Velocity">0 to 1 (<see cref="HitVelocity"/>); NaN when its input could not tell, and for every hit stored before velocities were kept.</param>
public readonly record struct HitRecord(float Seconds, float ErrorMs, PadType Pad, float Velocity = HitVelocity.None)
{
    public bool Paired => !float.IsNaN(ErrorMs);
}

/// <summary>The headline timing figures of a run as the history keeps them, in milliseconds (late is positive).</summary>
/// <param name="Hits">Scored hits that were timed (paired with a note).</param>
/// <param name="MeanMs">Mean signed error: the run's lean, early or late.</param>
/// <param name="Within10">Share (0 to 1) of the timed hits within ±10 ms; <paramref name="Within25"/> the same within ±25 ms.</param>
/// <param name="TrendMsPerMinute">Slope of the error over the run: positive is dragging, negative rushing.</param>
public readonly record struct RunTimingSummary(int Hits, double MeanMs, double MedianMs, double SpreadMs,
    double Within10, double Within25, double TrendMsPerMinute, int Early, int Late)
{
    /// <summary>The figures of a result; null when no hit was timed.</summary>
    public static RunTimingSummary? Of(TimingFigures f) => f.Count == 0 ? null
        : new RunTimingSummary(f.Count, f.All.Mean, f.All.Median, f.All.Sd, f.Within10, f.Within25, f.TrendMsPerMinute, f.All.Early, f.All.Late);

    /// <summary>Enough hits were timed for the figures to mean something.</summary>
    public bool Enough => Hits >= TimingFigures.MinimumHits;
}

/// <summary>Where a stored run came from.</summary>
public enum RunOrigin
{
    /// <summary>A challenge played in the app.</summary>
    App = 0,
    /// <summary>A tap list scored by the command line and recorded.</summary>
    TapList = 1,
}

/// <summary>
/// One finished challenge as the history keeps it: when, what was practised and how it was set up,
/// the score as the result showed it, and the hits. Everything the high score does not keep.
/// </summary>
public sealed class HistoryRun
{
    /// <summary>Row id once stored; 0 before.</summary>
    public long Id;
    /// <summary>When the result was shown, with the local offset of that moment.</summary>
    public DateTimeOffset PlayedAt;

    public int BeatIndex;
    public string BeatName = "";
    /// <summary>The beat's intervals in quanta, comma-separated (48 a beat; 0 makes the next gap a rest).</summary>
    public string BeatIntervals = "";
    /// <summary>The user beat's text as typed, for the user beat only.</summary>
    public string? UserBeat;

    public int Tempo;
    /// <summary>Challenge length chosen, in seconds.</summary>
    public int DurationSeconds;
    /// <summary>Seconds actually practised: the duration, or less when the run was stopped.</summary>
    public double PlayedSeconds;

    public bool MetronomeOn;
    public bool ReferenceOn;
    public InputSource Input;
    public RunOrigin Origin;

    public string ReferenceSound = "";
    public int ReferenceVolume;
    public string MetronomeSound = "";
    public int MetronomeVolume;
    public string HitSound = "";
    public int HitVolume;

    /// <summary>Display offset at tempo 30 (score units).</summary>
    public float Tempo30Offset;
    /// <summary>Offset added on top at tempo 240 (score units).</summary>
    public float Tempo240Offset;

    public ScoreBreakdown Score;
    public int Notes;
    public int PairedNotes;
    public int ScoredHits;

    public bool Cancelled;
    public bool NewHighScore;
    /// <summary>The app played the hits itself: kept, marked, and left out of the plots and the best.</summary>
    public bool Autoplay;

    /// <summary>Timing figures when they were computed for the run; null otherwise.</summary>
    public RunTimingSummary? Timing;
    /// <summary>The scored hits, in time order (empty when not recorded).</summary>
    public IReadOnlyList<HitRecord> Hits = Array.Empty<HitRecord>();

    /// <summary>Whether the run counts in plots, the best and the averages.</summary>
    public bool Counts => !Autoplay && !Cancelled;

    public HistoryRun Clone()
    {
        var copy = (HistoryRun)MemberwiseClone();
        copy.Hits = Hits is HitRecord[] array ? (HitRecord[])array.Clone() : Hits.ToArray();
        return copy;
    }
}
