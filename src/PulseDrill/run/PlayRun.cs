using PulseDrill.Engine;

namespace PulseDrill.Run;

/// <summary>A sound a run schedules: the metronome's click or the reference's note, at a time of the audio clock.</summary>
/// <param name="Metronome">The click (else the reference note).</param>
/// <param name="Pitch">1, or 2 for the click that starts a bar.</param>
/// <param name="Time">Audio-clock time it starts at.</param>
/// <param name="Volume">0 to 1.</param>
public readonly record struct RunSound(bool Metronome, float Pitch, double Time, float Volume);

/// <summary>What the looping play sounds with, as plain values: what is heard, how loud (percent), and the muted bars.</summary>
/// <param name="PlayBars">Bars heard and then <paramref name="MutedBars"/> bars with the metronome silent, in turn; none muted when 0.</param>
/// <param name="MuteReference">The reference is silent in the muted bars too.</param>
public readonly record struct PlayOptions(bool Metronome, bool Reference, float MetronomeVolume, float ReferenceVolume,
    int PlayBars = 0, int MutedBars = 0, bool MuteReference = false);

/// <summary>
/// The looping play of a beat as numbers: one cycle of the pattern read again and again on the run's
/// tempo map, the ticker's steps, and the clicks and notes each step schedules two beats (of the
/// first bar) ahead, the muted bars left silent. No scene and no clock of its own: the audio-clock
/// time of the run's start is given.
/// </summary>
public sealed class PlayRun
{
    public readonly BeatSequence Beat;
    public readonly TempoMap Tempo;
    /// <summary>What it sounds with; may change between steps (a volume moved while playing).</summary>
    public PlayOptions Options;
    public readonly RunTicker Ticker;
    /// <summary>Audio-clock time of the run's start: every sound is placed from it.</summary>
    public readonly double AudioStartTime;
    /// <summary>Seconds the sounds are scheduled ahead: two beats of the first bar.</summary>
    public readonly double Lead;
    /// <summary>Quanta of one cycle; 0 for a pattern with none.</summary>
    public readonly int Measure;

    private readonly int[] _beatPoints;
    private readonly int[] _metronomePoints;

    /// <param name="previous">A run that is no longer played, whose marks' arrays this one lays its own over where their sizes fit.</param>
    public PlayRun(BeatSequence beat, TempoMap tempo, PlayOptions options, double audioStartTime, PlayRun? previous = null)
    {
        Beat = beat;
        Tempo = tempo;
        Options = options;
        AudioStartTime = audioStartTime;
        Ticker = new RunTicker(tempo);
        Lead = CountIn.LeadInBeats * (tempo.QuantumOfBar(0) * ChallengeTimeline.QuantaPerBeat);
        int length = ChallengeTimeline.Length();
        Measure = ChallengeTimeline.CycleLength(beat, length);
        int cycle = Math.Max(Measure, 1), beats = ChallengeTimeline.BeatCount();
        _beatPoints = previous?._beatPoints.Length == cycle ? previous._beatPoints : new int[cycle];
        _metronomePoints = previous?._metronomePoints.Length == beats ? previous._metronomePoints : new int[beats];
        // The cycle lays only its own beats' marks: a reused array keeps none of the last pattern's.
        if (_metronomePoints == previous?._metronomePoints) Array.Clear(_metronomePoints);
        ChallengeTimeline.LayCycle(beat, Measure, _beatPoints, _metronomePoints);
    }

    /// <summary>How long a scheduled sound's player lives after it is scheduled (seconds): 6 s up to tempo 104, 2.6 s at 240.</summary>
    public float SoundLife => SoundLifeAt(Tempo.StartTempo);

    /// <summary>How long a scheduled sound's player lives at a lead tempo of <paramref name="tempo"/>, in seconds.</summary>
    public static float SoundLifeAt(int tempo) => Math.Clamp(624f / tempo, 2.6f, 6f);

    /// <summary>Whether bar <paramref name="bar"/> is one of the muted ones.</summary>
    public bool IsBarMuted(long bar) => IsMuted(bar, Options.PlayBars, Options.MutedBars);

    /// <summary>Whether bar <paramref name="bar"/> is muted when <paramref name="playBars"/> bars heard and <paramref name="mutedBars"/> muted take turns.</summary>
    public static bool IsMuted(long bar, int playBars, int mutedBars)
    {
        if (mutedBars <= 0 || bar < 0) return false;
        return bar % (playBars + mutedBars) >= playBars;
    }

    /// <summary>One ticker step: what it crossed, with the click and the note it schedules (null: none, or silent).</summary>
    public TickerCrossing Step(out RunSound? click, out RunSound? note)
    {
        var crossing = Ticker.Step();
        click = crossing.CrossedBeat ? Click(crossing.Beat) : null;
        note = crossing.CrossedQuantum && IsNote(crossing.Quantum) ? Note(crossing.Quantum) : null;
        return crossing;
    }

    /// <summary>The tempo whose beats lead the sounds and set their players' life.</summary>
    public int LeadTempo => Tempo.StartTempo;

    /// <summary>A note of the pattern starts at quantum <paramref name="q"/> of the run.</summary>
    public bool IsNote(long q) => Measure > 0 && _beatPoints[(int)(q % Measure)] == 1;

    /// <summary>The click of beat <paramref name="beat"/>: pitch 2 on a bar's first beat, none in a muted bar or with the metronome off.</summary>
    public RunSound? Click(long beat)
    {
        if (!Options.Metronome) return null;
        int mark = 0;
        int beatsPerCycle = (int)Math.Truncate(Beat.Measure / ChallengeTimeline.QuantaPerBeat);
        if (beatsPerCycle > 0) mark = _metronomePoints[(int)Math.Min(beat % beatsPerCycle, _metronomePoints.Length - 1)];
        if (IsBarMuted(beat / (ChallengeTimeline.QuantaPerBar / ChallengeTimeline.QuantaPerBeat))) mark = 0;
        if (mark is not (1 or 2)) return null;
        return new RunSound(true, mark, AudioStartTime + Tempo.BeatTime(beat) + Lead, Options.MetronomeVolume / 100);
    }

    /// <summary>The reference note of quantum <paramref name="q"/>; none with the reference off or silenced in a muted bar.</summary>
    public RunSound? Note(long q)
    {
        if (!Options.Reference) return null;
        if (Options.MuteReference && IsBarMuted(q / ChallengeTimeline.QuantaPerBar)) return null;
        return new RunSound(false, 1, AudioStartTime + Tempo.QuantumTime(q) + Lead, Options.ReferenceVolume / 100);
    }
}
