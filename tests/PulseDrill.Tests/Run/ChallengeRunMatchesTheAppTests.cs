using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Run;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Run;

/// <summary>
/// The model against the app: one challenge played by the whole scene with presses stamped between
/// steps, and the same presses handed to a <see cref="ChallengeRun"/> on the same step clock, give the
/// same hits, the same scored range and the same score, to the bit.
/// </summary>
public class ChallengeRunMatchesTheAppTests
{
    public static TheoryData<int, int, int, int, int, int, bool> Cases() => new()
    {
        // tempo, duration, beat, tempo-30 offset, tempo-240 offset, keyboard latency ms, reference and metronome on
        { 120, 10, 0, 0, 0, 0, true },
        { 30, 12, 3, 50, 235, 20, true },
        { 240, 10, 9, 120, 300, -15, false },
        { 70, 11, 14, 7, 11, 3, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_of_the_model_is_the_apps_run(int tempo, int duration, int beatIndex, int tempo30, int tempo240, int latencyMs, bool on)
    {
        var store = new MemoryPreferenceStore();
        var scene = new Scene(PlatformServices.CreateHeadless(preferences: store));
        var gm = SceneBuilder.Build(scene).GameManager;
        var host = new HeadlessHost(scene);
        Assert.True(host.RunUntil(() => gm.currentState == State.Idle && gm.stateCount > 0, 5));
        var popup = gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;
        gm.Settings.Tempo = tempo;
        gm.Settings.Duration = duration;
        gm.Settings.Beat = beatIndex;
        gm.Settings.MetronomeOnOff = on ? 1 : 0;
        gm.Settings.ReferenceOnOff = on ? 1 : 0;
        gm.Settings.Tempo30Deviation = tempo30 / 1000f;
        gm.Settings.Tempo240Deviation = tempo240 / 1000f;
        gm.Settings.BgmOnOff = false;
        gm.Settings.Latency.Set(InputKind.Keyboard, latencyMs);

        gm.ChallengeButtonPushed();
        long entry = host.Loop.StepsRun;
        var clock = host.Loop.Clock;
        // The scoring command runs on the same clock, where a freshly started app enters a challenge.
        Assert.Equal((ScoreCommand.RunClock, ScoreCommand.EntryStep), (clock, entry));
        var model = new ChallengeRun(Catalogues.Beats()[beatIndex], new ChallengeOptions
        {
            Tempo = tempo,
            Duration = duration,
            Metronome = on,
            Reference = on,
            Tempo30Deviation = tempo30 / 1000f,
            Tempo240Deviation = tempo240 / 1000f,
            InputLatency = new[] { latencyMs / 1000.0, 0, 0, 0, 0 },
        });
        double start = clock.StepTime(entry + model.RunStartCount);
        // Presses near every note from the count-in on, off by a few ms each way, and a few extra ones.
        var random = new Random(tempo * 31 + beatIndex);
        var inputs = new List<RunInput>();
        for (double t = -3; t < duration + 0.5; t += 0.05 + random.NextDouble() * 0.4)
            inputs.Add(new RunInput(start + t + (random.NextDouble() - 0.5) * 0.03, random.Next(3) switch { 0 => PadType.Left, 1 => PadType.Right, _ => PadType.Both }));

        var due = inputs.Select(i => (Step: clock.StepFor(i.Time), Input: i)).ToList();
        int next = 0;
        host.Loop.BeforeStep = step =>
        {
            for (; next < due.Count && due[next].Step <= step; next++)
            {
                var input = due[next].Input;
                if (gm.currentState == State.Challenge && due[next].Step > entry)
                    scene.Ui.HandleAt(input.Time, () => gm.PadButtonProc(input.Pad));
            }
        };
        // While "END" shows the score stands as the run left it: the range worked out from the run's
        // numbers is the one read from the objects.
        Assert.True(host.RunUntil(() => gm.currentState == State.ChallengeEnd, duration + 30));
        var circle = gm.CenterCircleObject!.Position.X;
        var read = RangeScan.Full(circle, gm.measureDivisions[2].Position.X, gm.notes, gm.scoreIndicators, gm.measureDivisions);
        var worked = RangeScan.FromRun(gm.challengeRun!, gm.notes, gm.scoreIndicators, gm.measureDivisions);
        Assert.Equal((read.CircleX, read.Bar2X, read.StartIndex, read.EndIndex, read.PlacedCount), (worked.CircleX, worked.Bar2X, worked.StartIndex, worked.EndIndex, worked.PlacedCount));
        Assert.Equal((read.StartNote, read.EndNote), (worked.StartNote, worked.EndNote));
        Assert.Equal(read.UnreachedNotes, worked.UnreachedNotes);
        Assert.Equal(read.UnreachedIndicators, worked.UnreachedIndicators);
        Assert.Equal(read.UnreachedBars, worked.UnreachedBars);
        Assert.True(host.RunUntil(() => gm.currentState == State.ChallengeScore && popup.GetInitialized(), 10));
        host.Loop.BeforeStep = null;

        model.Play(inputs, clock, entry);
        var result = model.Result();
        var app = popup.runRecord!;
        Assert.Equal(app.Hits, result.Record.Hits);
        Assert.Equal((app.StartNote, app.EndNote), (result.Record.StartNote, result.Record.EndNote));
        Assert.Equal(app.NotePositions, result.Record.NotePositions);
        Assert.Equal(new ScoreBreakdown(popup.countDifferenceScore, popup.slipScore, popup.durationScore, popup.difficultyScore,
            popup.metronomeOnOffScore, popup.referenceOnOffScore, popup.totalScore), result.Score);
        Assert.Equal(gm.scoreSteps, model.ScoreSteps);
        Assert.Equal(gm.CenterCircleObject!.Position.X, model.Options.CircleX);
    }
}
