using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

public class TimelineTests
{
    private const double X = 0.03999999910593033;

    private static (EngineRig Rig, GameManager Gm) Built(int beat, int tempo = 120)
    {
        var rig = new EngineRig(EngineRig.With(("Beat", beat), ("Tempo", tempo)));
        rig.Gm.SetScoreForChallenge();
        return (rig, rig.Gm);
    }

    /// <summary>Quanta of the active notes, read back from their positions.</summary>
    private static List<long> NoteQuanta(GameManager gm)
    {
        float ox = gm.CenterCircleObject!.Position.X;
        return gm.notes.Where(n => n.ActiveSelf).Select(n => (long)Math.Round((n.Position.X - ox) / X)).ToList();
    }

    [Fact]
    public void Four_beat_fills_the_whole_timeline()
    {
        var (_, gm) = Built(0);
        Assert.Equal(35136, gm.notes.Count);
        Assert.Equal(732, gm.notes.Count(n => n.ActiveSelf));
        Assert.Equal(183, gm.measureDivisions.Count(n => n.ActiveSelf));
        Assert.Equal(732, gm.scoreIndicators.Count(n => n.ActiveSelf));
        // Active objects are a prefix of each pool, in time order.
        Assert.True(gm.notes.Take(732).All(n => n.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 732).Select(k => 48L * k), NoteQuanta(gm));
        for (int q = 0; q < gm.beatPoints.Count; q++) Assert.Equal(q % 48 == 0 ? 1 : 0, gm.beatPoints[q]);
        for (int k = 0; k < 732; k++)
        {
            Assert.Equal(k % 4 == 0 ? 2 : 1, gm.metronomePoints[k]);
            var c = gm.scoreIndicators[k].GetComponent<SpriteRenderer>()!.Color;
            Assert.Equal(k % 4 == 0 ? GameManager.BarIndicatorColor : GameManager.BeatIndicatorColor, c);
        }
        Assert.Equal(0, gm.metronomePoints[732]);
        Assert.True(gm.notes.Take(732).All(n => n.GetComponent<SpriteRenderer>()!.Color == Color.White));

        // Bar line 2 and indicator 8 stand at quantum 384, the end of the count-in.
        Assert.Equal(gm.measureDivisions[2].Position.X, gm.scoreIndicators[8].Position.X);
        Assert.Equal(gm.CenterCircleObject!.Position.Y + 0.65f, gm.scoreIndicators[8].Position.Y);
    }

    /// <summary>Every object of quantum q stands at Ox + q × X as one product, even at the far end of the timeline.</summary>
    [Fact]
    public void Far_objects_stand_at_their_exact_product_position()
    {
        var (_, gm) = Built(0);
        double ox = gm.CenterCircleObject!.Position.X;
        var last = gm.notes[731];
        Assert.Equal((float)(ox + 35088 * X), last.Position.X);
        Assert.Equal((float)(ox + 182 * 192 * X), gm.measureDivisions[182].Position.X);
        Assert.Equal((float)(ox + 731 * 48 * X), gm.scoreIndicators[731].Position.X);

        // A running single-precision sum would have drifted by more than a quantum by now.
        float sum = (float)ox;
        for (int q = 0; q < 35088; q++) sum += 0.04f;
        Assert.True(Math.Abs(sum - last.Position.X) > X, $"running sum {sum} vs {last.Position.X}");
        Assert.True(Math.Abs(ox + 35088 * 0.04 - last.Position.X) < 1e-3);
    }

    public static TheoryData<int, long[]> FirstBars => new()
    {
        // 4 Beat Variation(1): opens with a rest of 24.
        { 3, new long[] { 24, 72, 120, 168, 216 } },
        // 8 Beat Variation(1): a rest of 12, then eighths.
        { 5, new long[] { 12, 36, 60, 84, 108, 132, 156, 180, 204 } },
        // 16 Beat Variation(1): only the first 12 of its 15 entries make a bar.
        { 7, new long[] { 0, 12, 24, 48, 60, 72, 96, 108, 120, 144, 156, 168, 192 } },
        // 16 Beat Triplet: 24 notes a bar, the 25th entry is never read.
        { 16, Enumerable.Range(0, 25).Select(k => 8L * k).ToArray() },
        // 1 Beat: one note per bar over a 384-quantum cycle.
        { 1, new long[] { 0, 192, 384, 576 } },
    };

    [Theory]
    [MemberData(nameof(FirstBars))]
    public void Patterns_with_rests_and_surplus_entries_lay_out_as_read(int beat, long[] firstNotes)
    {
        var (_, gm) = Built(beat);
        var quanta = NoteQuanta(gm);
        Assert.Equal(firstNotes, quanta.Take(firstNotes.Length));
        Assert.Equal(firstNotes[0] == 0 ? 1 : 0, gm.beatPoints[0]);
        Assert.Equal(quanta.Count, gm.beatPoints.Count(p => p == 1));
        Assert.Equal(quanta.Count, quanta.Distinct().Count());
    }

    [Fact]
    public void Positions_and_marks_do_not_depend_on_the_tempo()
    {
        var (rigSlow, slow) = Built(20, 30);
        var slowX = slow.notes.Select(n => n.Position.X).ToArray();
        var slowPoints = slow.beatPoints.ToArray();
        double slowSpeed = slow.CalculateScoreMoveSpeed();
        Assert.Equal(1 / 24.0, slow.quantum, 15);

        slow.Settings.Tempo = 240;
        slow.SetScoreForChallenge();
        Assert.Equal(1 / 192.0, slow.quantum, 15);
        Assert.Equal(slowX, slow.notes.Select(n => n.Position.X).ToArray());
        Assert.Equal(slowPoints, slow.beatPoints.ToArray());
        Assert.Equal(0.12 * X, slowSpeed, 12);
        Assert.Equal(0.96 * X, slow.CalculateScoreMoveSpeed(), 12);
        GC.KeepAlive(rigSlow);
    }

    [Fact]
    public void A_user_beat_with_a_rest_gives_notes_at_0_and_144()
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 26)));
        rig.Gm.OnInputCompleted(new List<int> { 48, 0, 96, 48 });
        rig.Gm.SetScoreForChallenge();
        Assert.Equal(new long[] { 0, 144, 192, 336, 384 }, NoteQuanta(rig.Gm).Take(5));
    }

    /// <summary>
    /// Patterns that cannot fill a cycle: a measure of 0 (empty or all zeros) lays out nothing, and
    /// a cycle whose entries run out before the measure ends where they ran out.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new long[0])]
    [InlineData(new[] { 0 }, new long[0])]
    [InlineData(new[] { 0, 0, 0 }, new long[0])]
    public void A_user_beat_of_zeros_lays_out_no_notes(int[] intervals, long[] expected)
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 26)));
        var gm = rig.Gm;
        gm.OnInputCompleted(intervals.ToList());
        gm.SetScoreForChallenge();
        Assert.Equal(expected, NoteQuanta(gm));
        Assert.All(gm.beatPoints, p => Assert.Equal(0, p));
        Assert.Equal(183, gm.measureDivisions.Count(n => n.ActiveSelf));

        // Play with it neither hangs nor fails, and schedules no reference note; the clock runs on.
        gm.PlayButton!.Click();
        rig.Host.RunFor(1.5);
        Assert.Equal(State.Play, gm.currentState);
        Assert.Equal(0, rig.Count("AudioSourceReference"));
        Assert.True(gm.metronomeCounter >= 2);
    }

    [Theory]
    [InlineData(new double[] { 96, 48 }, new long[] { 0, 96, 144, 240, 288, 384 })]
    [InlineData(new double[] { 48, 0 }, new long[] { 0, 48, 96, 144 })]
    [InlineData(new double[] { 0, 48, 0 }, new long[] { })]
    public void A_cycle_whose_entries_run_out_ends_where_they_do(double[] intervals, long[] firstNotes)
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 26)));
        var gm = rig.Gm;
        var user = gm.beatTypes[26];
        user.Intervals = intervals;
        user.Measure = 192;
        gm.SetScoreForChallenge();
        var quanta = NoteQuanta(gm);
        Assert.Equal(firstNotes, quanta.Take(firstNotes.Length));
        if (firstNotes.Length == 0) Assert.Empty(quanta);
    }

    [Fact]
    public void A_play_build_keeps_no_mark_of_the_previous_pattern()
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 26)));
        var gm = rig.Gm;
        gm.OnInputCompleted(new List<int> { 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12, 12 });
        gm.SetScoreForChallenge();
        gm.OnInputCompleted(new List<int> { 96, 96 });
        gm.SetScoreForPlay();
        for (int q = 0; q < 192; q++) Assert.Equal(q is 0 or 96 ? 1 : 0, gm.beatPoints[q]);
        Assert.Equal(new[] { 2, 1, 1, 1 }, gm.metronomePoints.Take(4));
    }

    [Fact]
    public void A_play_build_of_a_480_quantum_beat_marks_ten_beats()
    {
        var (_, gm) = Built(24);
        gm.SetScoreForPlay();
        Assert.Equal(new[] { 2, 1, 1, 1, 2, 1, 1, 1, 2, 1 }, gm.metronomePoints.Take(10));
    }

    [Fact]
    public void A_new_challenge_build_removes_the_last_runs_hit_marks()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 240)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.Frame(); // the build runs in the first Challenge step
        for (int i = 0; i < 20; i++)
        {
            gm.PadButtonProc(i % 2 == 0 ? PadType.Left : PadType.Right);
            rig.Host.RunFor(0.05);
        }
        var marks = gm.userHitNotes.ToList();
        Assert.Equal(20, marks.Count);
        Assert.Equal(20, gm.UserHitNotesBaseSprite!.ChildCount);

        gm.SetScoreForChallenge();
        Assert.Empty(gm.userHitNotes);
        // They leave the score (kept, hidden, for the next run's hits).
        Assert.All(marks, m => Assert.False(m.ActiveInHierarchy));
        Assert.Equal(0, gm.UserHitNotesBaseSprite.ChildCount);
    }
}
