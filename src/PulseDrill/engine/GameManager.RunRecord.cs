using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>Quantum of every note the challenge build placed, in note order.</summary>
    public readonly List<long> runNoteQuanta = new();
    /// <summary>Every hit of the challenge, in the order made, where it fell on the score and from which pad.</summary>
    public readonly List<RunHit> runHits = new(1024);
    /// <summary>5 ms moves the challenge score has made since it was laid out.</summary>
    public long scoreSteps;
    /// <summary>The run was played by the app itself; its record says so.</summary>
    public bool runIsAutoplay;

    /// <summary>The display offset in force at the current tempo, in score units.</summary>
    public float DisplayOffsetNow() =>
        RunRecord.OffsetAt(Settings.Tempo30Deviation, Settings.Tempo240Deviation, Settings.Tempo);

    /// <summary>
    /// Notes where the hit that has just been marked stands on the score, at the same position the
    /// mark has, and where the press itself stands: before the mark by as long as it came before the
    /// step that handled it, on the time line of what is heard; and how hard it was struck, where its input says.
    /// </summary>
    private void RecordHit(PadType type, in PressTiming press, float velocity)
    {
        double position = RunRecord.HitQuantum(scoreSteps, Settings.Tempo, DisplayOffsetNow(), X_SCORE_OFFSET);
        runHits.Add(new RunHit(position, type, position - press.Early / quantum, velocity));
    }

    /// <summary>The numbers of the run that has just ended, for the result and whatever keeps it.</summary>
    public RunRecord BuildRunRecord()
    {
        var notes = new double[runNoteQuanta.Count];
        for (int i = 0; i < notes.Length; i++) notes[i] = runNoteQuanta[i];
        return new RunRecord
        {
            Tempo = Settings.Tempo,
            DisplayOffset = DisplayOffsetNow(),
            Tempo30Deviation = Settings.Tempo30Deviation,
            Tempo240Deviation = Settings.Tempo240Deviation,
            NotePositions = notes,
            Hits = runHits.ToArray(),
            IsAutoplay = runIsAutoplay,
        };
    }
}
