using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Run;

public class ChallengeRunTests
{
    private static BeatSequence Beat(string name) => Catalogues.Beats().First(b => b.Name == name);

    /// <summary>A run with its entry at step 0 of a clock starting at 0, hits in seconds from START.</summary>
    private static (ChallengeRun Run, int Outside) Play(BeatSequence beat, ChallengeOptions options, params RunInput[] fromStart)
    {
        var run = new ChallengeRun(beat, options);
        var clock = new StepClock(0);
        double start = clock.StepTime(run.RunStartCount);
        int outside = run.Play(fromStart.Select(h => h with { Time = start + h.Time }), clock, 0);
        return (run, outside);
    }

    private static RunInput[] EveryBeat(int tempo, int duration, PadType pad = PadType.Right)
    {
        var hits = new List<RunInput>();
        for (int i = 0; i * 60.0 / tempo <= duration + 1e-9; i++) hits.Add(new RunInput(i * 60.0 / tempo, pad));
        return hits.ToArray();
    }

    [Theory]
    // tempo, first count of the run, count that switches the parts off, first count-down value
    [InlineData(120, 1000, 1000, 0)]
    [InlineData(70, 1715, 1715, 0)]
    [InlineData(150, 800, 800, -1)]
    [InlineData(30, 4000, 4000, 0)]
    [InlineData(240, 500, 500, 0)]
    public void The_count_in_is_ten_beats_of_steps_with_the_lead_in_silent(int tempo, long runStart, long switchCount, int firstCountDown)
    {
        var run = new ChallengeRun(Beat("4 Beat"), new ChallengeOptions { Tempo = tempo, Duration = 10, Metronome = false });
        Assert.Equal(runStart, run.RunStartCount);
        var steps = new List<ChallengeStep>();
        while (run.Count <= runStart) steps.Add(run.Step());

        Assert.Equal(ChallengePhase.Entry, steps[0].Phase);
        int firstMove = steps.FindIndex(s => s.Phase == ChallengePhase.CountDown);
        // The score stands through the lead-in: two beats of steps.
        Assert.True(steps.Skip(1).Take(firstMove - 1).All(s => s.Phase == ChallengePhase.LeadIn));
        Assert.Equal(Math.Ceiling(2 * run.StepsPerBeat), firstMove);
        Assert.Equal(firstCountDown, steps[firstMove].CountDown);
        Assert.Equal(switchCount, steps.FindIndex(s => s.Phase == ChallengePhase.Switch));
        Assert.False(steps[(int)switchCount].MetronomeHeard);
        Assert.True(steps[(int)switchCount - 1].MetronomeHeard);
        // Time counts from the switch step on: one step's worth after it.
        Assert.Equal(ConstVariablesCollection.FIXED_TIMESTAMP, run.ElapsedTime, 12);
        Assert.Equal(firstMove == 0 ? 0 : runStart + 1 - firstMove, run.ScoreSteps);
    }

    [Fact]
    public void A_run_ends_in_the_first_step_past_its_duration_and_five_quanta()
    {
        // Tempo 30: a quantum is 1/24 s, so the run ends once 10.208 s have been counted.
        var run = new ChallengeRun(Beat("4 Beat"), new ChallengeOptions { Tempo = 30, Duration = 10 });
        long counted = 0;
        while (!run.Ended)
        {
            var s = run.Step();
            if (!s.Ended && s.Phase is ChallengePhase.Switch or ChallengePhase.Run) counted++;
        }
        Assert.True(run.Valid);
        Assert.InRange(run.EndSeconds, 10 + 5 / 24.0, 10 + 5 / 24.0 + 0.0051);
        Assert.Equal(counted, (long)Math.Round(run.EndSeconds / ConstVariablesCollection.FIXED_TIMESTAMP));
    }

    [Fact]
    public void Hits_on_every_beat_of_4_beat_score_90_9()
    {
        var (run, outside) = Play(Beat("4 Beat"), new ChallengeOptions { Tempo = 120, Duration = 90 }, EveryBeat(120, 90));
        var r = run.Result();
        Assert.Equal(0, outside);
        Assert.Equal(181, r.Pairing.NoteCount);
        Assert.Equal(181, r.Pairing.PairedNotes);
        Assert.Equal(new ScoreBreakdown(20, 70, 0, 0.9f, 0, 0, 90.9f), r.Score);
        Assert.All(r.Timing.Hits, h => Assert.Equal(0, h.ErrorMs, 9));
    }

    [Fact]
    public void Early_late_extra_and_missing_hits_are_paired_and_judged()
    {
        // 4 Beat at 120: a note every 0.5 s. Beat 1 is 30 ms late, beat 2 is 20 ms early, beat 3
        // is missed (no hit inside its window), and one extra hit lies halfway between beats 5 and 6.
        var hits = EveryBeat(120, 10).Select(h => h.Time switch
        {
            0.5 => h with { Time = 0.53 },
            1.0 => h with { Time = 0.98 },
            _ => h,
        }).Where(h => h.Time != 1.5).Append(new RunInput(2.75, PadType.Left)).OrderBy(h => h.Time).ToArray();
        var (run, _) = Play(Beat("4 Beat"), new ChallengeOptions { Tempo = 120, Duration = 10 }, hits);
        var r = run.Result();
        var errors = r.Timing.Hits.ToDictionary(h => h.Note - r.Pairing.Start, h => h.ErrorMs);
        Assert.Equal(30, errors[1], 6);
        Assert.Equal(-20, errors[2], 6);
        Assert.False(errors.ContainsKey(3));
        Assert.Equal(-1, r.Pairing.HitOf[3]);
        Assert.Equal(1, r.Judgements.Miss);
        Assert.Equal(1, r.Judgements.Good);   // the 20 ms early one
        Assert.Equal(1, r.Judgements.Ok);     // the 30 ms late one
        // The extra hit pairs with beat 5 or 6 (the nearer hit wins each), so it is no note's but one extra.
        Assert.Equal(1, r.Judgements.Extra);
    }

    [Theory]
    // kind, latency of that kind in ms: the press is judged that much earlier; the mark stays where it was handled
    [InlineData(InputKind.Keyboard, 30)]
    [InlineData(InputKind.Midi, -12)]
    [InlineData(InputKind.Microphone, 45)]
    [InlineData(InputKind.Autoplay, 0)]
    public void Each_input_kind_has_its_latency_taken_off_the_press_and_not_off_the_mark(InputKind kind, int latencyMs)
    {
        var latency = new double[(int)InputKind.MAX_INPUT_KIND];
        latency[(int)InputKind.Keyboard] = 0.030;
        latency[(int)InputKind.Midi] = -0.012;
        latency[(int)InputKind.Microphone] = 0.045;
        var options = new ChallengeOptions { Tempo = 120, Duration = 10, InputLatency = latency };
        var hits = EveryBeat(120, 10).Select(h => h with { Time = h.Time + latencyMs / 1000.0, Kind = kind }).ToArray();
        var (run, _) = Play(Beat("4 Beat"), options, hits);
        var plain = Play(Beat("4 Beat"), new ChallengeOptions { Tempo = 120, Duration = 10 }, hits.Select(h => h with { Kind = InputKind.Keyboard }).ToArray()).Run;

        // The marks (and the six components) do not move with the latency...
        Assert.Equal(plain.Hits.Select(h => h.Position), run.Hits.Select(h => h.Position));
        Assert.Equal(plain.Result().Score, run.Result().Score);
        // ...the press is timed as made, which puts every press on its note.
        Assert.All(run.Result().Timing.Hits, h => Assert.Equal(0, h.ErrorMs, 6));
    }

    [Fact]
    public void The_display_offset_moves_the_marks_against_the_notes()
    {
        // 0.04 units is one quantum: at tempo 30 with a tempo-30 offset of 0.08 every mark stands two quanta early.
        var hits = EveryBeat(30, 20);
        var plain = Play(Beat("4 Beat"), new ChallengeOptions { Tempo = 30, Duration = 20 }, hits).Run;
        var shifted = Play(Beat("4 Beat"), new ChallengeOptions { Tempo = 30, Duration = 20, Tempo30Deviation = 0.08f }, hits).Run;
        for (int i = 0; i < hits.Length; i++)
            Assert.Equal(plain.Hits[i].Position - 2, shifted.Hits[i].Position, 4);
    }

    [Fact]
    public void Hits_before_the_entry_or_after_the_end_are_outside_the_run()
    {
        var options = new ChallengeOptions { Tempo = 120, Duration = 10 };
        var (run, outside) = Play(Beat("4 Beat"), options,
            new RunInput(-5.1, PadType.Left), new RunInput(-4.9, PadType.Left), new RunInput(0, PadType.Left), new RunInput(60, PadType.Left));
        Assert.Equal(2, outside);
        Assert.Equal(2, run.Hits.Count);
        // The one of the count-in is before the end of the count-in and counts as none of the scored hits.
        var r = run.Result();
        Assert.Equal(1, r.Pairing.CountInHits);
        Assert.Equal(1, r.Pairing.ScoredHits);
    }

    [Fact]
    public void A_stopped_run_scores_nothing_and_keeps_how_long_it_ran()
    {
        var run = new ChallengeRun(Beat("4 Beat"), new ChallengeOptions { Tempo = 120, Duration = 30 });
        while (run.Count < run.RunStartCount + 400) run.Step();
        run.Stop(false);
        var r = run.Result();
        Assert.False(r.Record.Valid);
        Assert.Equal(default, r.Score);
        Assert.Equal(2.0, run.EndSeconds, 9);
        Assert.True(run.Step().Ended);
    }

    [Theory]
    [InlineData("32 Beat", "4 Beat", 240)]
    [InlineData("4 Beat", "16 Beat Triplet", 120)]
    public void A_run_on_storage_an_earlier_run_used_scores_as_a_fresh_run_and_leaves_the_earlier_record_alone(string first, string second, int tempo)
    {
        var options = new ChallengeOptions { Tempo = tempo, Duration = 8 };
        var timeline = new ChallengeTimeline(options.TimelineMargin);
        var hits = new List<RunHit>();
        var clock = new StepClock(0);

        var earlier = new ChallengeRun(Beat(first), options, timeline, hits);
        double start = clock.StepTime(earlier.RunStartCount);
        earlier.Play(EveryBeat(tempo, 8).Select(h => h with { Time = start + h.Time * 0.99 }), clock, 0);
        var kept = earlier.Result();
        var keptNotes = kept.Record.NotePositions.ToArray();
        var keptHits = kept.Record.Hits.ToArray();

        var again = new ChallengeRun(Beat(second), options, timeline, hits);
        var fresh = new ChallengeRun(Beat(second), options);
        foreach (var run in new[] { again, fresh })
            run.Play(EveryBeat(tempo, 8, PadType.Left).Select(h => h with { Time = start + h.Time + 0.01 }), clock, 0);
        var (a, f) = (again.Result(), fresh.Result());

        Assert.Equal(f.Record.NotePositions, a.Record.NotePositions);
        Assert.Equal(f.Record.Hits, a.Record.Hits);
        Assert.Equal(fresh.Timeline.BeatPoints, again.Timeline.BeatPoints);
        Assert.Equal(fresh.Timeline.MetronomePoints, again.Timeline.MetronomePoints);
        Assert.Equal((f.Range, f.Score), (a.Range, a.Score));
        Assert.Equal(keptNotes, kept.Record.NotePositions);
        Assert.Equal(keptHits, kept.Record.Hits);
        Assert.NotEqual(keptNotes.Length, a.Record.NotePositions.Length);
    }

    [Fact]
    public void A_timeline_of_another_length_than_the_options_give_is_refused() =>
        Assert.Throws<ArgumentException>(() => new ChallengeRun(Beat("4 Beat"), new ChallengeOptions { TimelineMargin = 96 },
            new ChallengeTimeline(), new List<RunHit>()));
}
