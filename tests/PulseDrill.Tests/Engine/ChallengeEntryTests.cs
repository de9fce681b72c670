using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Run;
using PulseDrill.Tests.Result;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// Entering a challenge lays the run out on storage the controller keeps from run to run: it
/// allocates no storage once the first challenge has sized it, and what outlives a run (its
/// result, the history's record) is its own copy, which the next challenge does not touch.
/// </summary>
public class ChallengeEntryTests
{
    [Fact]
    public void Entering_a_challenge_again_allocates_no_storage()
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 6), ("Tempo", 240), ("Duration", 180)));
        var gm = rig.Gm;
        gm.ChallengePlaneObject!.SetActive(true);
        gm.SetScoreForChallenge(); // the first build sizes the note list and compiles the code
        gm.challengeRun!.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        gm.SetScoreForChallenge();
        gm.challengeRun!.Step(); // the entry step
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The run's own few objects, and no array: the smallest it lays out is the beat marks.
        int beatMarks = ChallengeTimeline.BeatCount() * sizeof(int);
        Assert.True(bytes < beatMarks, $"entering a challenge allocated {bytes} B (the beat marks alone are {beatMarks} B)");
    }

    [Fact]
    public void A_shown_result_and_its_history_record_stay_as_they_were_when_the_next_challenge_runs()
    {
        var app = new AppRun(240, 10, beat: 13);
        var presses = Enumerable.Range(0, 300).Select(i => ((long)Math.Round(i * 6.25) + i % 3 - 1, i % 4 == 0 ? PadType.Left : PadType.Right));
        app.Challenge(presses);
        var record = app.Popup.runRecord!;
        var last = app.History.LastRun!;
        var notes = record.NotePositions.ToArray();
        var hits = record.Hits.ToArray();
        var historyHits = last.Hits.ToArray();
        var timed = app.Popup.timingFigures!.Hits.ToArray();
        Assert.True(hits.Length > 250, $"{hits.Length} hits");

        // Another beat, laid out over the same timeline, and hits of its own on the same list.
        app.Popup.Close();
        Assert.True(app.Host.RunUntil(() => app.Gm.currentState == State.Idle && app.Gm.stateCount > 0, 5));
        app.Settings.Beat = 0;
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(3);
        for (int i = 0; i < 40; i++)
        {
            app.Gm.PadButtonProc(PadType.Right);
            app.Host.RunFor(0.05);
        }
        Assert.Equal(State.Challenge, app.Gm.currentState);
        Assert.Equal(40, app.Gm.runHits.Count);
        Assert.NotEqual(notes.Length, app.Gm.runNoteQuanta.Count);

        Assert.Same(record, app.Popup.runRecord);
        Assert.Equal(notes, record.NotePositions);
        Assert.Equal(hits, record.Hits);
        Assert.Same(last, app.History.LastRun);
        Assert.Equal(historyHits, last.Hits);
        Assert.Equal(timed, app.Popup.timingFigures!.Hits);
    }

    public enum Change { Tempo, Duration, MetronomeOff, ReferenceOff, Tempo30Offset, Tempo240Offset, KeyboardLatency, MidiLatency }

    [Theory]
    [InlineData(Change.Tempo)]
    [InlineData(Change.Duration)]
    [InlineData(Change.MetronomeOff)]
    [InlineData(Change.ReferenceOff)]
    [InlineData(Change.Tempo30Offset)]
    [InlineData(Change.Tempo240Offset)]
    [InlineData(Change.KeyboardLatency)]
    [InlineData(Change.MidiLatency)]
    public void A_setting_changed_since_the_last_challenge_is_what_the_next_one_runs_with(Change change)
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120), ("Duration", 30)));
        var gm = rig.Gm;
        var s = rig.Settings;
        gm.SetScoreForChallenge();
        switch (change)
        {
            case Change.Tempo: s.Tempo = 150; break;
            case Change.Duration: s.Duration = 60; break;
            case Change.MetronomeOff: s.MetronomeOnOff = 0; break;
            case Change.ReferenceOff: s.ReferenceOnOff = 0; break;
            case Change.Tempo30Offset: s.Tempo30Deviation = 0.25f; break;
            case Change.Tempo240Offset: s.Tempo240Deviation = -0.5f; break;
            case Change.KeyboardLatency: s.Latency.Set(InputKind.Keyboard, 30); break;
            case Change.MidiLatency: s.Latency.Set(InputKind.Midi, -20); break;
        }
        gm.SetScoreForChallenge();

        var o = gm.challengeRun!.Options;
        Assert.Equal((s.Tempo, s.Duration, s.MetronomeOnOff == 1, s.ReferenceOnOff == 1, s.Tempo30Deviation, s.Tempo240Deviation),
            (o.Tempo, o.Duration, o.Metronome, o.Reference, o.Tempo30Deviation, o.Tempo240Deviation));
        Assert.Equal(PulseDrill.Settings.InputLatency.Kinds.Select(s.Latency.Seconds), PulseDrill.Settings.InputLatency.Kinds.Select(o.LatencyOf));
        Assert.Equal(TempoMap.QuantumSeconds(s.Tempo), gm.challengeRun.Ticker.Tempo.QuantumOfBar(0));
    }
}
