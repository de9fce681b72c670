using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>
/// One challenge in the whole app scene on virtual time, with pad presses handed to the real
/// controller before chosen fixed steps; by default without display offset, so a press on a
/// note's step lies on the note.
/// </summary>
internal sealed class AppRun
{
    public readonly MemoryPreferenceStore Store = new();
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;
    public readonly ScorePopup Popup;
    public AppSettings Settings => Gm.Settings;
    public PulseDrill.History.HistoryRecorder History => Scene.FindComponent<PulseDrill.History.HistoryRecorder>()!;

    public AppRun(int tempo, int duration, int beat = 0, int tempo30 = 0, int tempo240 = 0)
    {
        Scene = new Scene(PlatformServices.CreateHeadless(preferences: Store));
        Gm = SceneBuilder.Build(Scene).GameManager;
        Host = new HeadlessHost(Scene);
        Assert.True(Host.RunUntil(() => Gm.currentState == State.Idle && Gm.stateCount > 0, 5));
        Popup = Gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;
        Settings.Tempo = tempo;
        Settings.Duration = duration;
        Settings.Beat = beat;
        Settings.MetronomeOnOff = 1;
        Settings.ReferenceOnOff = 1;
        Settings.Tempo30Deviation = tempo30 / 1000f;
        Settings.Tempo240Deviation = tempo240 / 1000f;
        Settings.SetInt("Tempo30Deviation", tempo30);
        Settings.SetInt("Tempo240Deviation", tempo240);
        Settings.BgmOnOff = false;
    }

    /// <summary>Steps from the end of the count-in ("START") for a time in seconds.</summary>
    public static long StepsAfterStart(double seconds) => (long)Math.Round(seconds / ConstVariablesCollection.FIXED_TIMESTAMP, MidpointRounding.AwayFromZero);

    /// <summary>ChallengeEnd's step before which <see cref="Challenge"/> calls its duringEnd action: shortly before the result opens.</summary>
    public const int DuringEndStep = GameManager.ResultDelaySteps - 10;

    /// <summary>
    /// Runs the challenge with presses at the given step offsets from START and waits for the
    /// result; optionally presses Stop at a step offset, and calls duringEnd once while "END" shows.
    /// </summary>
    public void Challenge(IEnumerable<(long Step, PadType Pad)> presses, Action? duringEnd = null, long stopAt = long.MaxValue) =>
        Challenge(presses.Select(p => (p.Step, p.Pad, HitVelocity.None)), duringEnd, stopAt);

    /// <summary>As <see cref="Challenge(IEnumerable{ValueTuple{long, PadType}}, Action?, long)"/>, each press struck as hard as its velocity says.</summary>
    public void Challenge(IEnumerable<(long Step, PadType Pad, float Velocity)> presses, Action? duringEnd = null, long stopAt = long.MaxValue)
    {
        Gm.ChallengeButtonPushed();
        long entry = Host.Loop.StepsRun;
        Gm.GetQuantum();
        long runStart = entry + PulseDrill.Run.CountIn.RunStartCount(Gm.StepsPerBeat);
        var schedule = presses.Select(p => (Step: runStart + p.Step, p.Pad, p.Velocity)).OrderBy(p => p.Step).ToList();
        int next = 0;
        Host.Loop.BeforeStep = step =>
        {
            while (next < schedule.Count && schedule[next].Step <= step)
            {
                if (Gm.currentState == State.Challenge) Gm.PadButtonProc(schedule[next].Pad, InputKind.Keyboard, schedule[next].Velocity);
                next++;
            }
            if (step - runStart >= stopAt && Gm.currentState == State.Challenge) Gm.StopButtonPushed(false);
            if (duringEnd != null && Gm.currentState == State.ChallengeEnd && Gm.stateCount == DuringEndStep)
            {
                duringEnd();
                duringEnd = null;
            }
        };
        Assert.True(Host.RunUntil(() => Gm.currentState == State.ChallengeScore && Popup.GetInitialized(), 300));
        Host.Loop.BeforeStep = null;
    }

    /// <summary>
    /// Runs the challenge with live key presses (each held 30 ms) at the given seconds from START,
    /// delivered as input events of those times, and returns the result's timing figures.
    /// </summary>
    public TimingFigures ChallengeWithKeys(IEnumerable<(double Seconds, Key Key)> presses)
    {
        Gm.ChallengeButtonPushed();
        long entry = Host.Loop.StepsRun;
        Gm.GetQuantum();
        double start = Host.Loop.StepTime(entry + PulseDrill.Run.CountIn.RunStartCount(Gm.StepsPerBeat));
        foreach (var (seconds, key) in presses)
        {
            Host.Schedule(InputEvent.KeyDown(start + seconds, key));
            Host.Schedule(InputEvent.KeyUp(start + seconds + 0.03, key));
        }
        Assert.True(Host.RunUntil(() => Gm.currentState == State.ChallengeScore && Popup.GetInitialized(), 60));
        return TimingFigures.From(Popup.runRecord!, Popup.pairing!);
    }

    /// <summary>Every beat from START to the end of the run, the left pad's key and the right pad's in turn.</summary>
    public static IEnumerable<(double Seconds, Key Key)> EveryBeatBothKeys(int tempo, int duration, Func<double, double> shift) =>
        EveryBeat(tempo, duration).Select((t, i) => (shift(t), i % 2 == 0 ? Key.F : Key.J));

    public void Challenge(IEnumerable<double> seconds, PadType pad = PadType.Right) =>
        Challenge(seconds.Select(t => (StepsAfterStart(t), pad)));

    /// <summary>One press on every beat from START to the end of the run.</summary>
    public static IEnumerable<double> EveryBeat(int tempo, int duration)
    {
        double beat = 60.0 / tempo;
        for (int i = 0; i * beat <= duration + 1e-9; i++) yield return i * beat;
    }

    public string Label(string row) => Scene.Find(ScorePopup.BodyPath + row + "/Text")!.GetComponent<Text>()!.Value;

    public float[] Components() => new[]
    {
        Popup.countDifferenceScore, Popup.slipScore, Popup.durationScore, Popup.difficultyScore,
        Popup.metronomeOnOffScore, Popup.referenceOnOffScore, Popup.totalScore,
    };
}
