/*
 * Checks the practice tools at two levels. TempoMap is asked directly for tempos and bar times,
 * while the other tests press Play or start a challenge on a headless engine and read labels, the
 * captured mix or the timing meter. Expected times count from AudioStartTime, read one frame after
 * the start, plus a lead-in of two beats: 1.2 s at tempo 100 and 1.0 s at 120. The clips are short
 * probes where the mix is examined, so each pulse found marks the exact frame of a note.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

/// <summary>The ramp, the muted bars and the timing meter in Play, and their absence from a challenge.</summary>
public class PracticeToolsTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Rounds to the nearest audio frame, so that computed times can be compared with pulse starts
    /// without a tolerance.
    /// </summary>
    private static long Frame(double t) => (long)Math.Round(t * Rate);

    /// <summary>
    /// The last step is cut short where it would pass the end: from 80 to 90 by 4, 88 is followed
    /// by 90 and not 92. Equal ends give a single level.
    /// </summary>
    [Theory]
    [InlineData(80, 120, 4, new[] { 80, 84, 88, 92, 96, 100, 104, 108, 112, 116, 120 })]
    [InlineData(120, 80, 10, new[] { 120, 110, 100, 90, 80 })]
    [InlineData(80, 90, 4, new[] { 80, 84, 88, 90 })]
    [InlineData(100, 100, 5, new[] { 100 })]
    public void A_ramp_climbs_or_falls_by_its_step_and_ends_on_the_end_tempo(int start, int end, int step, int[] levels)
    {
        var map = TempoMap.Ramp(start, end, step, 2, loop: false);
        Assert.Equal(levels, map.Levels);
        // Each level lasts two bars, so this bar is 50 past the last level's end, where the end
        // tempo must still hold.
        Assert.Equal(end, map.TempoOfBar(2 * levels.Length + 50));
    }

    [Fact]
    public void A_looping_ramp_falls_back_to_its_start_on_the_bar_line_after_the_end_tempo()
    {
        var map = TempoMap.Ramp(60, 120, 30, 1, loop: true); // 60, 90, 120, 60, 90, ...
        Assert.Equal(new[] { 60, 90, 120, 60, 90, 120, 60 }, Enumerable.Range(0, 7).Select(b => map.TempoOfBar(b)));
        // Each bar line is where the bar before it ends at that bar's own tempo.
        for (int b = 0; b < 7; b++)
            Assert.Equal(map.BarTime(b) + 240.0 / map.TempoOfBar(b), map.BarTime(b + 1), 9);
        // Bars last 240 / tempo seconds: 4 s at 60, about 2.667 s at 90 and 2 s at 120, so bar 3
        // starts at about 8.667 s.
        Assert.Equal(4 + 240.0 / 90 + 2, map.BarTime(3), 9);
    }

    [Fact]
    public void A_constant_map_gives_the_plain_products_of_the_counters()
    {
        var map = TempoMap.Constant(70);
        double q = (60.0 / 70) / 48;
        foreach (int n in new[] { 0, 1, 191, 192, 35135, 1_000_000 })
        {
            // Compared without a tolerance. Adding up bar after bar could differ from the plain
            // product in the last digits, so a constant map has to multiply.
            Assert.Equal(q * n, map.QuantumTime(n));
            Assert.Equal(q * n * 48, map.BeatTime(n));
        }
    }

    /// <summary>
    /// The stored tempo of 120 lies outside the ramp of 100, 105 and 110, one bar each, so a label
    /// shows at once which of the two it follows.
    /// </summary>
    private static EngineRig RampRig(params (string, int)[] more)
    {
        var settings = new List<(string, int)>
        {
            ("Beat", 0), ("Tempo", 120), ("RampOnOff", 1), ("RampStartTempo", 100), ("RampEndTempo", 110),
            ("RampStep", 5), ("RampBars", 1),
        };
        settings.AddRange(more);
        return new EngineRig(EngineRig.With(settings.ToArray()), new ProbeClips());
    }

    [Fact]
    public void The_tempo_label_follows_the_ramp_and_stop_ends_it_without_touching_the_stored_tempo()
    {
        var rig = RampRig();
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.Frame();
        Assert.Equal("100", gm.TempoText!.Value);
        // Bar 0 at tempo 100 lasts 2.4 s and is heard from 1.2 s (two beats at 100) on.
        rig.Host.RunFor(1.2 + 2.4 + 0.1);
        // It is now about 3.7 s after Play, and bar 1 began at 3.6 s.
        Assert.Equal("105", gm.TempoText.Value);
        Assert.Equal("BAR 2", rig.Practice.PracticeMarkText!.Value);
        // Bar 1 at tempo 105 lasts about 2.29 s and ends near 5.89 s. These 2.88 s lead to about
        // 6.58 s, inside bar 2.
        rig.Host.RunFor(2.4 * 1.2);
        Assert.Equal("110", gm.TempoText.Value);
        Assert.Equal(120, rig.Settings.Tempo);
        Assert.Equal(120, rig.Prefs.GetInt("Tempo", 0));

        gm.StopButton!.Click();
        rig.Host.Frame();
        Assert.Equal("120", gm.TempoText.Value);
        Assert.Equal("RAMP", rig.Practice.PracticeMarkText.Value);

        gm.PlayButton.Click();
        rig.Host.RunFor(1);
        // A second Play starts the ramp again from bar 0 and does not go on from the tempo where
        // Stop ended it.
        Assert.Equal("100", gm.TempoText.Value);
        Assert.Equal(100, gm.tempoMap.TempoOfBar(0));
    }

    [Fact]
    public void A_challenge_keeps_its_constant_tempo_and_every_click_with_a_ramp_and_muted_bars_on()
    {
        var rig = RampRig(("MuteOnOff", 1), ("MutePlayBars", 1), ("MuteBars", 1), ("MuteReference", 1), ("ReferenceSoundType", 0));
        var mix = new MixCapture(rig);
        rig.StartChallenge();
        rig.Host.Frame();
        double start = rig.Gm.AudioStartTime;
        rig.Host.RunFor(8);

        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.True(pulses.Count >= 12);
        // Twelve clicks span three bars. A ramp starting at 100 would space them 0.6 s apart, and
        // muting would remove beats 4 to 7, so either one leaking into a challenge fails here.
        for (int k = 0; k < 12; k++) Assert.Equal(Frame(start + 1.0 + 0.5 * k), pulses[k].Start);
        Assert.True(rig.Gm.tempoMap.IsConstant);
    }

    [Fact]
    public void Muted_bars_keep_the_metronome_swinging_and_the_reference_pulsing()
    {
        // Tempo 120 (no ramp), one bar played and one muted with the reference: bar 1 is 2 to 4 s after the lead.
        var rig = new EngineRig(EngineRig.With(("Beat", 0), ("Tempo", 120), ("MuteOnOff", 1), ("MutePlayBars", 1), ("MuteBars", 1), ("MuteReference", 1)), new ProbeClips());
        var gm = rig.Gm;
        var mix = new MixCapture(rig);
        gm.PlayButton!.Click();
        rig.Host.Frame();
        double start = gm.AudioStartTime;
        rig.Host.RunFor(start + 1.0 + 2.0 + 0.5 + 0.02 - rig.Host.Now); // just after the muted note of beat 5
        Assert.Equal("BAR 2 · MUTED", rig.Practice.PracticeMarkText!.Value);
        Assert.InRange(gm.ReferenceBeatPlayObject!.LocalScale.X, 0.8f, 1f); // the pulse of a muted note
        // Brings the run to 6.52 s after the audio start, just past the twelfth beat at 6.5 s, so
        // that the mix holds all the beats checked below.
        rig.Host.RunFor(3);

        var starts = ProbeClips.Pulses(mix.Left, mix.FirstFrame).Select(p => p.Start).ToHashSet();
        for (int k = 0; k < 12; k++)
        {
            // Beats 0 to 3 and 8 to 11 are heard, and 4 to 7 are silent. The reference is muted
            // too, so no pulse at all may start on those.
            bool heard = k / 4 % 2 == 0;
            Assert.Equal(heard, starts.Contains(Frame(start + 1.0 + 0.5 * k)));
        }
        Assert.NotEqual(0, gm.MetronomePlayObject!.LocalPosition.X);
    }

    private static EngineRig MeterRig(int beat, int deviation30 = 0, int deviation240 = 0) =>
        new(EngineRig.With(("Beat", beat), ("Tempo", 120), ("Tempo30Deviation", deviation30), ("Tempo240Deviation", deviation240), (OffsetDefaults.HeardTimeKey, 1)));

    /// <summary>
    /// Plays, then presses the right pad <paramref name="after"/> seconds after the heard time of note
    /// <paramref name="note"/>, the device hearing each frame <paramref name="heardLag"/> after its time.
    /// </summary>
    private static PulseDrill.Presentation.TimingMeter PressAfterNote(EngineRig rig, double noteSpacing, int note, double after, double heardLag = 0)
    {
        var gm = rig.Gm;
        rig.Services.Audio.Timing.HeardLag = heardLag;
        gm.PlayButton!.Click();
        rig.Host.Frame();
        // The 1.0 is two beats at tempo 120, so the caller's rig must use that tempo, and
        // noteSpacing must match its beat. A negative value for after presses early.
        double heard = gm.AudioStartTime + 1.0 + noteSpacing * note + heardLag;
        rig.Host.Schedule(InputEvent.KeyDown(heard + after, Key.J));
        rig.Host.Schedule(InputEvent.KeyUp(heard + after + 0.03, Key.J));
        // RunFor takes a duration, hence the subtraction. The extra 0.1 s covers the release of
        // the key and lets the meter take the hit.
        rig.Host.RunFor(heard + after + 0.1 - rig.Host.Now);
        return rig.Practice.PlayTimingMeter!;
    }

    [Theory]
    [InlineData(0, 0, 0.012, 0.012, 0)]        // on the scale as it is
    [InlineData(50, 235, 0.012, -0.0272485, 0)] // less the challenge's display offset at tempo 120 (39.25 ms)
    [InlineData(0, 0, -0.030, -0.030, 0)]
    [InlineData(0, 0, 0.0023, 0.0023, 0.017)]  // between two steps, on a device that plays 17 ms after the clock
    public void A_hit_shows_its_error_against_the_heard_note_by_its_own_time(int deviation30, int deviation240, double after, double expected, double heardLag)
    {
        var meter = PressAfterNote(MeterRig(0, deviation30, deviation240), 0.5, 6, after, heardLag);
        Assert.True(meter.GameObject.ActiveInHierarchy);
        Assert.NotNull(meter.LastError);
        Assert.Equal(expected, meter.LastError!.Value, 0.00001);
        Assert.Equal(meter.LastError, meter.Median);
    }

    /// <summary>
    /// The offset is subtracted: 20 ms late less 20 is 0, and 5 ms late less -7 is 12 ms.
    /// </summary>
    [Theory]
    [InlineData(20, 0.020, 0.0)]
    [InlineData(-7, 0.005, 0.012)]
    public void A_hit_is_shown_less_the_keyboard_offset(int keyboardMs, double after, double expected)
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 0), ("Tempo", 120), ("Tempo30Deviation", 0), ("Tempo240Deviation", 0),
            (OffsetDefaults.HeardTimeKey, 1), ("KeyboardLatencyMs", keyboardMs)));
        var meter = PressAfterNote(rig, 0.5, 6, after);
        Assert.Equal(expected, meter.LastError!.Value, 0.00001);
    }

    [Theory]
    [InlineData(0.040, 0.040)]  // nearer the note before
    [InlineData(0.200, -0.050)] // nearer the next note, a quarter second on
    public void A_hit_between_two_notes_pairs_with_the_nearer(double after, double expected)
    {
        // A press 0.2 s after note 3 is 0.05 s before note 4, hence the negative error in the
        // second case.
        var meter = PressAfterNote(MeterRig(4), 0.25, 3, after); // 8 Beat: notes 0.25 s apart
        Assert.InRange(meter.LastError!.Value, expected - 0.0005, expected + 0.0055);
    }

    [Fact]
    public void A_hit_long_before_the_first_note_is_a_miss_at_the_early_end()
    {
        var rig = MeterRig(0);
        var meter = PressAfterNote(rig, 0.5, 0, -0.4); // 0.4 s early, further than half way to the second note
        Assert.True(meter.LastWasMiss);
        Assert.Null(meter.LastError);
        Assert.Equal("MISS", meter.ErrorText!.Value);
        var tick = meter.Ticks.Single(t => t.GameObject.ActiveSelf);
        // A miss has no error to place it by, so its tick stands at the outermost point of the
        // early side.
        Assert.Equal(-meter.HalfWidth, tick.GameObject.LocalPosition.X);
    }

    [Fact]
    public void Ticks_fade_out_over_two_seconds_and_the_median_is_of_the_last_sixteen()
    {
        var rig = MeterRig(0);
        var meter = PressAfterNote(rig, 0.5, 4, 0.02);
        var tick = meter.Ticks.Single(t => t.GameObject.ActiveSelf);
        // The helper ran 0.1 s past the press, so the tick is now 1.0 s old, half way through its
        // fade. The next 1.1 s take it past the end.
        rig.Host.RunFor(0.9);
        Assert.InRange(tick.Color.A, 0.4f, 0.6f);
        rig.Host.RunFor(1.1);
        Assert.False(tick.GameObject.ActiveSelf);

        // The pressed hit (about +20 ms) leaves the window after sixteen more.
        for (int i = 0; i < 16; i++) meter.AddHit(i % 2 == 0 ? 0.090 : -0.010);
        // The window holds eight hits of 90 ms and eight of -10 ms, and the median is the mean of
        // the middle two, 40 ms. Were the pressed hit still among them, it would be about 20 ms.
        Assert.Equal(0.040, meter.Median!.Value, 9);
        // The text shows the latest hit, not the median, and is written with a true minus sign
        // instead of a hyphen.
        Assert.Equal("−10 ms", meter.ErrorText!.Value);
        Assert.Equal(meter.XOf(0.040), meter.MedianMarker!.GameObject.LocalPosition.X);
    }
}
