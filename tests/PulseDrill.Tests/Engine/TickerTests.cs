/*
 * Runs the engine in a simulated host and checks when reference and metronome sounds start and at
 * which pitch. Each test builds a rig with its settings, attaches a MixCapture, starts a challenge
 * or Play, and lets the host run for a fixed time. Where start times matter, one frame is stepped
 * first, because AudioStartTime is read as the origin of the expected times. The pulses found in
 * the left channel are then compared with frame numbers computed from that origin.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// Sound scheduling read off the rendered mix: every clip is a rectangle of 96 frames, so a pulse's
/// first frame is the scheduled frame and its length tells the pitch (48 frames at pitch 2).
/// </summary>
public class TickerTests
{
    private const int Rate = 48000;

    private static EngineRig Rig(params (string, int)[] settings) => new(EngineRig.With(settings), new ProbeClips());

    /// <summary>
    /// Converts seconds to a frame index, rounding so that a binary fraction just below a whole
    /// frame does not lose one: 0.5 s gives 24000.
    /// </summary>
    private static long Frame(double t) => (long)Math.Round(t * Rate);

    [Fact]
    public void Reference_notes_of_a_challenge_start_two_beats_after_the_build()
    {
        // 4 Beat at tempo 120, metronome sound silent: only the reference is heard.
        var rig = Rig(("Beat", 0), ("Tempo", 120), ("MetronomeSoundType", 0));
        var mix = new MixCapture(rig);
        rig.StartChallenge();
        rig.Host.Frame();
        double start = rig.Gm.AudioStartTime;
        rig.Host.RunFor(5);

        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.True(pulses.Count >= 8);
        for (int k = 0; k < 8; k++)
        {
            // At tempo 120 a beat lasts 0.5 s, so the two-beat lead is 1.0 s and pulse 3 is due at
            // start + 2.5. The start must match to the frame; only the length has a frame of
            // slack.
            Assert.Equal(Frame(start + 1.0 + 0.5 * k), pulses[k].Start);
            Assert.InRange(pulses[k].Length, 95, 96);
        }
    }

    [Fact]
    public void Metronome_clicks_an_octave_up_on_every_bar_start()
    {
        var rig = Rig(("Beat", 0), ("Tempo", 120), ("ReferenceSoundType", 0));
        var mix = new MixCapture(rig);
        rig.StartChallenge();
        rig.Host.Frame();
        double start = rig.Gm.AudioStartTime;
        rig.Host.RunFor(5);

        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.True(pulses.Count >= 8);
        for (int k = 0; k < 8; k++)
        {
            Assert.Equal(Frame(start + 1.0 + 0.5 * k), pulses[k].Start);
            // Pulses 0 and 4 open bars of four beats; played at pitch 2, their 96 frames shrink to
            // 48.
            if (k % 4 == 0) Assert.InRange(pulses[k].Length, 47, 48);
            else Assert.InRange(pulses[k].Length, 95, 96);
        }
    }

    [Fact]
    public void A_switched_off_reference_is_heard_only_for_what_was_scheduled_before_beat_ten()
    {
        var rig = Rig(("Beat", 0), ("Tempo", 120), ("MetronomeSoundType", 0), ("ReferenceOnOff", 0));
        var mix = new MixCapture(rig);
        rig.StartChallenge();
        rig.Host.Frame();
        double start = rig.Gm.AudioStartTime;
        // Beat 9 sounds at start + 5.5, so ten seconds leave ample time for an unwanted eleventh
        // note, which the whole-sequence comparison below would catch.
        rig.Host.RunFor(10);

        // Beats 0 to 9 are crossed before the switch step (count 1000); each sounds two beats later.
        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.Equal(Enumerable.Range(0, 10).Select(k => Frame(start + 1.0 + 0.5 * k)), pulses.Select(p => p.Start));
        Assert.False(rig.Gm.challengeReferenceOnOff);
        Assert.False(rig.Gm.NotesBaseSprite!.ActiveSelf);
    }

    [Fact]
    public void Stop_during_play_silences_what_was_scheduled_for_the_next_two_beats()
    {
        var rig = Rig(("Beat", 0), ("Tempo", 120));
        var mix = new MixCapture(rig);
        rig.Gm.PlayButton!.Click();
        rig.Host.RunFor(2.2);
        // Read before the click, so it marks the boundary: pulses may start before this frame,
        // none from it onwards.
        long stopFrame = rig.Services.Audio.FramesRendered;
        // Sources must exist at this point, or the empty check at the end would prove nothing
        // about the stop.
        Assert.NotEmpty(rig.Scene.FindWithTag("audio"));
        rig.Gm.StopButton!.Click();
        rig.Host.RunFor(2);

        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.NotEmpty(pulses);
        Assert.All(pulses, p => Assert.True(p.Start < stopFrame, $"pulse at {p.Start} after the stop at {stopFrame}"));
        Assert.Empty(rig.Scene.FindWithTag("audio"));
    }

    [Fact]
    public void Play_with_the_metronome_off_schedules_no_click_and_does_not_swing()
    {
        var rig = Rig(("Beat", 1), ("Tempo", 120), ("MetronomeOnOff", 0));
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(3);
        Assert.Equal(0, rig.Count("AudioSourceMetronome"));
        // Three seconds at tempo 120 span six beats; the counter has to advance although no click
        // is scheduled.
        Assert.True(gm.metronomeCounter >= 5);
        Assert.Equal(0, gm.MetronomePlayObject!.LocalPosition.X);
        Assert.True(rig.Count("AudioSourceReference") > 0);
    }

    [Fact]
    public void Play_reads_a_two_bar_beat_modulo_its_cycle_and_swings_the_metronome()
    {
        // 1 Beat (384 quanta): clicks on every beat, the accent every fourth, read modulo the eight beats of the cycle.
        var rig = Rig(("Beat", 1), ("Tempo", 240), ("ReferenceSoundType", 0));
        var gm = rig.Gm;
        var mix = new MixCapture(rig);
        gm.PlayButton!.Click();
        rig.Host.Frame();
        double start = gm.AudioStartTime;
        rig.Host.RunFor(0.4);
        Assert.NotEqual(0, gm.MetronomePlayObject!.LocalPosition.X);
        rig.Host.RunFor(5);

        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        Assert.True(pulses.Count >= 16);
        for (int k = 0; k < 16; k++)
        {
            // At tempo 240 a beat lasts 0.25 s and the lead is 0.5 s. Sixteen pulses cover two
            // cycles, so pulse 8 checks the wrap back to the first beat.
            Assert.Equal(Frame(start + 0.5 + 0.25 * k), pulses[k].Start);
            Assert.InRange(pulses[k].Length, k % 4 == 0 ? 47 : 95, k % 4 == 0 ? 48 : 96);
        }
    }

    [Fact]
    public void Play_repeats_the_reference_of_a_two_bar_beat_from_its_first_quantum()
    {
        var rig = Rig(("Beat", 1), ("Tempo", 240), ("MetronomeSoundType", 0));
        var mix = new MixCapture(rig);
        rig.Gm.PlayButton!.Click();
        rig.Host.Frame();
        double start = rig.Gm.AudioStartTime;
        rig.Host.RunFor(5);

        // Notes at quanta 0 and 192 of the 384-quantum cycle: one a second at tempo 240.
        var pulses = ProbeClips.Pulses(mix.Left, mix.FirstFrame);
        // Pulse 2 is quantum 0 of the second cycle, due at start + 2.5; a cycle that failed to
        // repeat would end after two notes.
        Assert.Equal(Enumerable.Range(0, 5).Select(k => Frame(start + 0.5 + 1.0 * k)), pulses.Take(5).Select(p => p.Start));
    }
}
