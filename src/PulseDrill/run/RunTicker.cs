using PulseDrill.Engine;
using PulseDrill.Settings;

namespace PulseDrill.Run;

/// <summary>What one ticker step crossed: a beat's start, a quantum's start, or neither (−1).</summary>
public readonly record struct TickerCrossing(long Beat, long Quantum)
{
    public bool CrossedBeat => Beat >= 0;
    public bool CrossedQuantum => Quantum >= 0;
}

/// <summary>
/// The score ticker's clock: 5 ms a step, and the next beat and quantum whose start it has not yet
/// crossed, timed by the run's tempo map. A quantum lasts longer than a step at every tempo, so one
/// step crosses at most one beat start and one quantum start.
/// </summary>
public sealed class RunTicker
{
    public TempoMap Tempo;
    /// <summary>The ticker's clock in seconds from the run's start.</summary>
    public double Clock;
    /// <summary>The next quantum whose start the ticker has not crossed.</summary>
    public int QuantumCounter;
    /// <summary>The next beat whose start the ticker has not crossed.</summary>
    public int BeatCounter;

    public RunTicker(TempoMap tempo) => Tempo = tempo;

    /// <summary>Back to the run's start with <paramref name="tempo"/>.</summary>
    public void Reset(TempoMap tempo)
    {
        Tempo = tempo;
        Clock = 0;
        QuantumCounter = 0;
        BeatCounter = 0;
    }

    /// <summary>Moves the clock one step on and says which beat and quantum starts it crossed (their counters move past them).</summary>
    public TickerCrossing Step()
    {
        double old = Clock;
        Clock = old + ConstVariablesCollection.FIXED_TIMESTAMP;
        long beat = -1, quantum = -1;
        double beatStart = Tempo.BeatTime(BeatCounter);
        if (old <= beatStart && beatStart < Clock) beat = BeatCounter++;
        double quantumStart = Tempo.QuantumTime(QuantumCounter);
        if (old <= quantumStart && quantumStart < Clock) quantum = QuantumCounter++;
        return new TickerCrossing(beat, quantum);
    }
}
