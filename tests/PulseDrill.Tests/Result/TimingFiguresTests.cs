/*
 * Checks the timing statistics of a run and the offset suggestion drawn from them. Most tests
 * build a RunRecord by hand with chosen errors, pair its hits with its notes through RunPairing,
 * and compare what TimingFigures.From returns with figures worked out on paper. The last test
 * plays a whole run through AppRun, applies the suggestion, replays the same presses and undoes
 * the change. Positions are in quanta, 48 to a beat, while errors are in milliseconds, so the
 * tempo enters each conversion.
 */
using PulseDrill.Engine;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

public class TimingFiguresTests
{
    private const int Tempo = 120;
    /// <summary>
    /// One quantum at 120 BPM lasts 500 / 48, about 10.417 ms.
    /// </summary>
    private static readonly double QuantumMs = 60000.0 / Tempo / 48;

    /// <summary>
    /// A recorded run at 120 with a note every beat from the end of the count-in and one hit per
    /// note at the given error, plus a count-in hit and a note left unhit at the end.
    /// </summary>
    private static TimingFigures Run(double[] errorsMs, Func<int, PadType>? pad = null)
    {
        int n = errorsMs.Length;
        var notes = Enumerable.Range(0, n + 10).Select(i => 384.0 + i * 48).ToArray(); // note 0 ends the count-in, unscored
        var hits = new List<RunHit> { new(340, PadType.Right) }; // made in the count-in, near note 0
        // Hit i belongs to note i + 1 because note 0 is left out of the range. An error of 20 ms
        // becomes 20 / 10.417 = 1.92 quanta after the note, far nearer to it than to its
        // neighbours.
        for (int i = 0; i < n; i++) hits.Add(new RunHit(notes[i + 1] + errorsMs[i] / QuantumMs, pad?.Invoke(i) ?? PadType.Right));
        // The end note is inclusive, so the range holds n + 1 notes for n hits and its last note
        // has none.
        var r = new RunRecord { Tempo = Tempo, NotePositions = notes, Hits = hits.ToArray(), StartNote = 1, EndNote = n + 1 };
        return TimingFigures.From(r, RunPairing.Pair(r));
    }

    private static double[] Repeat(int n, Func<int, double> f) => Enumerable.Range(0, n).Select(f).ToArray();

    /// <summary>
    /// The spread is the population one: errors of 15 and -15 in turn give exactly 15. For -30 to
    /// 30 in steps of 1 it is the square root of (61 * 61 - 1) / 12 = 310, about 17.6. The limits
    /// are inclusive, so -10 to 10 makes 21 of 61, and the single zero error counts as neither
    /// early nor late.
    /// </summary>
    public static IEnumerable<object[]> Patterns() => new[]
    {
        // errors, mean, median, sd, within 10, within 25, early, late
        new object[] { Repeat(40, _ => 20), 20.0, 20.0, 0.0, 0.0, 1.0, 0, 40 },
        new object[] { Repeat(40, i => i % 2 == 0 ? 15 : -15), 0.0, 0.0, 15.0, 0.0, 1.0, 20, 20 },
        new object[] { Repeat(61, i => -30 + i), 0.0, 0.0, Math.Sqrt((61.0 * 61 - 1) / 12), 21 / 61.0, 51 / 61.0, 30, 30 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Hand_made_runs_give_their_figures(double[] errors, double mean, double median, double sd, double within10, double within25, int early, int late)
    {
        var f = Run(errors);
        Assert.Equal(errors.Length, f.Count); // the count-in hit and the unhit notes are left out
        Assert.Equal(errors, f.Hits.Select(h => h.ErrorMs), (a, b) => Math.Abs(a - b) < 1e-9);
        Assert.Equal(mean, f.All.Mean, 9);
        Assert.Equal(median, f.All.Median, 9);
        Assert.Equal(sd, f.All.Sd, 9);
        Assert.Equal(within10, f.Within10, 9);
        Assert.Equal(within25, f.Within25, 9);
        Assert.Equal((early, late), (f.All.Early, f.All.Late));
        Assert.False(f.TooFew);
    }

    [Fact]
    public void A_steady_drift_is_a_trend_beyond_the_spread_and_steady_or_alternating_errors_are_not()
    {
        // −30 to +30 ms over 60 beats at 120, that is 30 s: 120 ms per minute.
        var drift = Run(Repeat(61, i => -30 + i));
        Assert.Equal(120, drift.TrendMsPerMinute, 6);
        Assert.True(drift.TrendBeyondSpread);

        var steady = Run(Repeat(40, _ => 20));
        Assert.Equal(0, steady.TrendMsPerMinute, 9);
        Assert.False(steady.TrendBeyondSpread);
        // These errors start late and end early, so a line through them need not be quite flat;
        // what matters is that it stays within the spread.
        Assert.False(Run(Repeat(40, i => i % 2 == 0 ? 15 : -15)).TrendBeyondSpread);
    }

    [Fact]
    public void Figures_split_by_pad_show_the_hand_that_drifts()
    {
        var f = Run(Repeat(40, i => i % 2 == 0 ? 20 : -10), i => i % 2 == 0 ? PadType.Left : PadType.Right);
        // Rounded first because tuples compare exactly, and the trip through quanta and back can
        // leave tiny errors in the doubles.
        Assert.Equal((20, 20.0, 20.0, 0.0, 0, 20), (f.Left.Count, Math.Round(f.Left.Mean, 9), Math.Round(f.Left.Median, 9), Math.Round(f.Left.Sd, 9), f.Left.Early, f.Left.Late));
        Assert.Equal((20, -10.0, -10.0, 0.0, 20, 0), (f.Right.Count, Math.Round(f.Right.Mean, 9), Math.Round(f.Right.Median, 9), Math.Round(f.Right.Sd, 9), f.Right.Early, f.Right.Late));
        Assert.Equal(0, f.External.Count);
        Assert.Equal(5, f.All.Mean, 9);
        // 20 ms falls in bin (20 + 100) / 5 = 24 and -10 ms in bin 18, each the lower edge of its
        // bin.
        Assert.Equal(20, f.HistogramLeft[TimingFigures.BinOf(20)]);
        Assert.Equal(20, f.HistogramRight[TimingFigures.BinOf(-10)]);
    }

    /// <summary>
    /// The bin is (ms + 100) / 5 rounded down and held to 0..39. Thus -95.01 gives 0.998 and bin 0,
    /// -0.01 gives 19.998 and bin 19, and 100 would give 40 but joins the last bin.
    /// </summary>
    [Theory]
    [InlineData(-150, 0)]
    [InlineData(-100, 0)]
    [InlineData(-95.01, 0)]
    [InlineData(-95, 1)]
    [InlineData(0, 20)]
    [InlineData(-0.01, 19)]
    [InlineData(99.9, 39)]
    [InlineData(100, 39)]
    [InlineData(400, 39)]
    public void Histogram_bins_are_5_ms_from_minus_100_with_outliers_at_the_ends(double ms, int bin) =>
        Assert.Equal(bin, TimingFigures.BinOf(ms));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void Fewer_than_8_scored_hits_are_too_few_and_nothing_divides_by_zero(int n)
    {
        var f = Run(Repeat(n, _ => 12));
        Assert.True(f.TooFew);
        Assert.Equal(n, f.Count);
        // IsFinite rejects both NaN and infinity. Every hit here is on the right pad, so the left
        // figures come from an empty set even with 7 hits.
        foreach (double v in new[] { f.All.Mean, f.All.Median, f.All.Sd, f.Within10, f.Within25, f.TrendMsPerMinute, f.Left.Mean, f.Right.Sd })
            Assert.True(double.IsFinite(v));
        Assert.Null(OffsetSuggestion.For(new RunRecord(), f));
    }

    [Fact]
    public void A_hit_between_two_notes_is_timed_once_against_the_nearer()
    {
        // Notes 48 quanta apart; one hit 20 quanta after note 1 is inside both windows of notes 1 and 2.
        var r = new RunRecord
        {
            Tempo = Tempo,
            NotePositions = new double[] { 384, 432, 480, 528 },
            StartNote = 0,
            EndNote = 3,
            Hits = new[] { new RunHit(384, PadType.Left), new RunHit(452, PadType.Left), new RunHit(528, PadType.Left) }
        };
        var p = RunPairing.Pair(r);
        // HitOf is indexed by note. The hit at 452 is 20 quanta after note 1 and 28 before note 2,
        // so both notes pair with hit 1, yet it is timed once, against note 1, and three errors
        // remain for four notes.
        Assert.Equal(new[] { 0, 1, 1, 2 }, p.HitOf);
        var f = TimingFigures.From(r, p);
        Assert.Equal(new[] { 0.0, 20 * QuantumMs, 0.0 }, f.Hits.Select(h => h.ErrorMs));
    }

    [Fact]
    public void The_suggestion_moves_the_offset_by_the_same_milliseconds_at_every_tempo()
    {
        // 20 ms late: the tempo-30 coefficient grows by 19.2 thousandths and the growth to 240 by 134.4.
        var s = OffsetSuggestion.ForLatency(20);
        Assert.Equal(19.2, s.Tempo30Change, 5);
        Assert.Equal(134.4, s.Tempo240Change, 4);
        foreach (int tempo in new[] { 30, 96, 120, 200, 240 })
        {
            // The offset grows in a straight line with tempo, as 20 ms covers more quanta the
            // faster the beat. At 30 BPM it is 0.48 quanta and at 240 it is 3.84, eight times as
            // many, so the total must reach 8 * 19.2 = 153.6 = 19.2 + 134.4.
            double units = (s.Tempo30Change + s.Tempo240Change * (tempo - 30) / 210) / 1000;
            double quanta = units / ScorePopup.ScoreUnitsPerQuantum;
            Assert.Equal(20, quanta * 60000.0 / tempo / 48, 4);
        }
    }

    [Fact]
    public void No_suggestion_for_a_stopped_or_autoplayed_run_or_fewer_than_16_hits()
    {
        // The same figures serve the first three checks, so just the flags of the record differ.
        // Sixteen hits are the fewest that give a suggestion, twice the eight at which TooFew
        // ends.
        var enough = Run(Repeat(16, _ => 20));
        Assert.NotNull(OffsetSuggestion.For(new RunRecord(), enough));
        Assert.Null(OffsetSuggestion.For(new RunRecord { Valid = false }, enough));
        Assert.Null(OffsetSuggestion.For(new RunRecord { IsAutoplay = true }, enough));
        Assert.Null(OffsetSuggestion.For(new RunRecord(), Run(Repeat(15, _ => 20))));
    }

    [Fact]
    public void Applying_the_suggestion_of_presses_40_ms_late_brings_a_rerun_of_them_to_median_0_and_undo_restores_it()
    {
        var presses = AppRun.EveryBeat(Tempo, 30).Select(t => t + 0.040).ToList();
        var first = new AppRun(Tempo, 30);
        first.Challenge(presses);
        var figures = TimingFigures.From(first.Popup.runRecord!, first.Popup.pairing!);
        Assert.Equal(40, figures.All.Median, 6);
        var suggestion = OffsetSuggestion.For(first.Popup.runRecord!, figures)!;

        var undo = suggestion.Apply(first.Settings);
        int t30 = first.Store.GetInt("Tempo30Deviation", -1), t240 = first.Store.GetInt("Tempo240Deviation", -1);
        // Offsets are stored as whole thousandths: 40 * 0.96 = 38.4 becomes 38 and 40 * 6.72 =
        // 268.8 becomes 269.
        Assert.Equal((38, 269), (t30, t240)); // 0.96 and 6.72 thousandths per ms
        Assert.Equal(t30 / 1000f, first.Settings.Tempo30Deviation);

        // A fresh run starts with the stored offsets and gets the same late presses, so a change
        // in the median comes from the offsets alone.
        var again = new AppRun(Tempo, 30, tempo30: t30, tempo240: t240);
        again.Challenge(presses);
        var after = TimingFigures.From(again.Popup.runRecord!, again.Popup.pairing!);
        Assert.InRange(after.All.Median, -5, 5); // within one step

        // Undo acts on the first run's settings and store, so the two offsets had to be read
        // before it. Both places must return to 0, and the default of -1 shows that the zeros were
        // really stored.
        undo();
        Assert.Equal(0f, first.Settings.Tempo30Deviation);
        Assert.Equal(0f, first.Settings.Tempo240Deviation);
        Assert.Equal((0, 0), (first.Store.GetInt("Tempo30Deviation", -1), first.Store.GetInt("Tempo240Deviation", -1)));
    }
}
