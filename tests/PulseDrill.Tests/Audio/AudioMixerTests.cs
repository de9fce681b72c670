/*
 * Checks AudioMixer by its output: each test builds its own mixer at 48000 frames a second, queues
 * voices with Play, renders interleaved stereo buffers and examines the samples. Most clips hold
 * one constant level, so a non-zero output frame means a voice is sounding and the value gives its
 * gain. RenderLeft drives the mixer's clock as it collects the left channel, while Advance moves
 * that clock without giving samples, so the order of Play, Render and Advance calls decides which
 * frames a voice covers. Start times are in seconds and become frames when multiplied by Rate.
 */
using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = 48000;

    /// <summary>A clip whose every sample is <paramref name="value"/>: any output frame shows whether it sounds.</summary>
    private static AudioClip Constant(int frames, float value = 0.5f, int channels = 1)
        => new("dc", Rate, channels, Enumerable.Repeat(value, frames * channels).ToArray());

    /// <summary>Renders <paramref name="totalFrames"/> frames in buffers of the given sizes (cycled) and returns the left channel.</summary>
    private static float[] RenderLeft(AudioMixer m, int totalFrames, params int[] bufferSizes)
    {
        // The last buffer is cut to what remains, so the mixer moves on by exactly totalFrames and
        // a later call continues at the next frame. With 1000 frames and a size of 512, the
        // buffers are 512 and 488.
        var left = new float[totalFrames];
        int done = 0, k = 0;
        while (done < totalFrames)
        {
            int n = Math.Min(bufferSizes[k++ % bufferSizes.Length], totalFrames - done);
            var buf = new float[n * 2];
            m.Render(buf);
            for (int i = 0; i < n; i++) left[done + i] = buf[i * 2];
            done += n;
        }
        return left;
    }

    /// <summary>
    /// Gives -1 when nothing sounds, which the silence tests compare against.
    /// </summary>
    private static int FirstNonZero(float[] x) => Array.FindIndex(x, v => v != 0);
    private static int LastNonZero(float[] x) => Array.FindLastIndex(x, v => v != 0);

    /// <summary>
    /// Each case puts the start at a different place relative to the buffer edges. The fractional
    /// ones pin the rounding: 1000.4 must start at frame 1000 and 1000.6 at frame 1001.
    /// </summary>
    [Theory]
    [InlineData(0.0, 512)]          // the very first frame
    [InlineData(512.0, 512)]        // exactly on a buffer boundary
    [InlineData(511.0, 512)]        // last frame of a buffer
    [InlineData(700.0, 333)]        // inside a buffer of odd size
    [InlineData(1000.4, 97)]        // between frames: rounds down
    [InlineData(1000.6, 97)]        // between frames: rounds up
    [InlineData(4801.0, 1)]         // one-frame buffers
    [InlineData(12345.0, 4099)]     // a buffer larger than the mixer's control chunk
    public void A_voice_scheduled_at_T_starts_at_frame_round_T_times_rate(double startFrame, int bufferSize)
    {
        var m = new AudioMixer(Rate);
        double t = startFrame / Rate;
        m.Play(Constant(300), 1, 1, false, t);
        // Two sizes are alternated so that buffer edges drift against the mixer's own steps. The
        // extra 1000 frames hold the whole 300-frame clip and silence after it, so the last
        // non-zero frame is the clip's real end.
        var left = RenderLeft(m, (int)startFrame + 1000, bufferSize, bufferSize + 2);
        long expected = (long)Math.Round(t * Rate);
        Assert.Equal(expected, FirstNonZero(left));
        Assert.Equal(expected + 299, LastNonZero(left));
    }

    [Fact]
    public void Starts_scheduled_in_different_buffers_keep_exact_distances()
    {
        var m = new AudioMixer(Rate);
        var click = Constant(10);
        // half a second apart, rendered in uneven device-like buffers
        for (int i = 0; i < 6; i++) m.Play(click, 1, 1, false, 0.25 + i * 0.5);
        // The last click covers frames 132000 to 132009, inside the 144100 rendered here. None of
        // the sizes divides the 24000-frame spacing evenly with the others, so the clicks fall at
        // varied offsets within a buffer.
        var left = RenderLeft(m, Rate * 3 + 100, 388, 512, 451, 360);
        // An onset is a non-zero frame after a zero one, or at frame 0, so a ten-frame click
        // counts once.
        var onsets = new List<int>();
        for (int i = 0; i < left.Length; i++)
            if (left[i] != 0 && (i == 0 || left[i - 1] == 0)) onsets.Add(i);
        Assert.Equal(new[] { 12000, 36000, 60000, 84000, 108000, 132000 }, onsets);
    }

    [Fact]
    public void A_start_time_already_past_plays_with_the_next_frame_rendered()
    {
        var m = new AudioMixer(Rate);
        m.Advance(1000);
        m.Play(Constant(50, 0.25f), 1, 1, false, 0.001); // frame 48, long gone
        // A start time that is not a number also means the next frame.
        m.Play(Constant(50, 0.25f), 1, 1, false, double.NaN);
        var left = RenderLeft(m, 200, 64);
        Assert.Equal(0, FirstNonZero(left));
        Assert.Equal(0.5f, left[0]); // both voices sound together at once
        // A late voice plays from its first sample and keeps its full 50 frames; the lateness is
        // not cut off the clip.
        Assert.Equal(49, LastNonZero(left));
    }

    /// <summary>
    /// The length is the clip's frames divided by the pitch: 1000 / 1.5 is 666.7, so 667 is
    /// expected. The check allows one frame either way for how the end is rounded.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 500)]
    [InlineData(0.5f, 2000)]
    [InlineData(1.5f, 667)]
    public void Pitch_resamples_the_clip_and_scales_its_length(float pitch, int expectedFrames)
    {
        var m = new AudioMixer(Rate);
        m.Play(Constant(1000), pitch, 1, false, 0);
        var left = RenderLeft(m, 3000, 256);
        Assert.Equal(0, FirstNonZero(left));
        Assert.InRange(LastNonZero(left) + 1, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Pitch_two_plays_a_tone_an_octave_higher()
    {
        var m = new AudioMixer(Rate);
        // One second of 500 Hz lasts half a second at pitch 2, so it still covers the quarter
        // second rendered below.
        var sine = new AudioClip("s", Rate, 1, Enumerable.Range(0, Rate).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 500 * i / Rate))).ToArray());
        m.Play(sine, 2f, 1, false, 0);
        var left = RenderLeft(m, Rate / 4, 480);
        int crossings = 0;
        // Each cycle has one rising crossing, so 1000 Hz over 0.25 s gives about 250. The tone's
        // start at frame 0 has no frame before it and is not counted, hence the margin of one.
        for (int i = 1; i < left.Length; i++) if (left[i - 1] < 0 && left[i] >= 0) crossings++;
        Assert.InRange(crossings, 249, 251); // 1000 Hz over a quarter second
    }

    [Fact]
    public void Stop_before_the_start_time_cancels_the_voice()
    {
        var m = new AudioMixer(Rate);
        var h = m.Play(Constant(500), 1, 1, false, 0.1);
        RenderLeft(m, 1000, 512);
        // The voice is due at frame 4800 and only 1000 are rendered, yet a scheduled voice already
        // counts as playing.
        Assert.True(m.IsPlaying(h));
        m.Stop(h);
        Assert.False(m.IsPlaying(h));
        // These 24000 frames run well past frame 4800, so a voice that had not been cancelled
        // would be heard here.
        var left = RenderLeft(m, Rate / 2, 512);
        Assert.Equal(-1, FirstNonZero(left));
    }

    [Fact]
    public void Stop_after_the_start_silences_the_voice_within_two_milliseconds()
    {
        var m = new AudioMixer(Rate);
        // The voice loops, so only Stop can end it.
        var h = m.Play(Constant(Rate), 1, 1, true, 0);
        var before = RenderLeft(m, 1000, 500);
        Assert.Equal(0.5f, before[^1]);
        m.Stop(h);
        var after = RenderLeft(m, 2000, 500);
        // Two milliseconds are 96 frames. The voice may fade within them instead of cutting off at
        // once, but the level must not rise on the way down.
        Assert.True(LastNonZero(after) < Rate * 2 / 1000, $"still sounding at frame {LastNonZero(after)}");
        for (int i = 1; i <= LastNonZero(after); i++) Assert.True(after[i] <= after[i - 1], "the stop ramp only falls");
        Assert.False(m.IsPlaying(h));
    }

    [Fact]
    public void IsPlaying_follows_a_one_shot_voice_until_its_last_frame_is_rendered()
    {
        var m = new AudioMixer(Rate);
        var h = m.Play(Constant(1000), 1, 1, false, 0.01); // frames 480..1479
        Assert.True(m.IsPlaying(h));
        // The clock is now at frame 1400, 80 frames before the voice's end; the next 200 frames
        // take it past frame 1479.
        RenderLeft(m, 1400, 100);
        Assert.True(m.IsPlaying(h));
        RenderLeft(m, 200, 100);
        Assert.False(m.IsPlaying(h));
        Assert.False(m.IsPlaying(VoiceHandle.None));
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_voice_that_reuses_its_slot()
    {
        // With a single voice, the second Play has to take the slot the first one left.
        var m = new AudioMixer(Rate, maxVoices: 1);
        var first = m.Play(Constant(10), 1, 1, false, 0);
        RenderLeft(m, 100, 100);
        var second = m.Play(Constant(Rate), 1, 1, true, 0);
        // The slot number is the same but the handles differ, so a handle must be compared as a
        // whole and not by Id alone.
        Assert.Equal(first.Id, second.Id);
        Assert.NotEqual(first, second);
        // Had either call reached the new voice, the level checked at the end would not be 0.5.
        m.Stop(first);
        m.SetVolume(first, 0);
        Assert.False(m.IsPlaying(first));
        Assert.True(m.IsPlaying(second));
        Assert.Equal(0.5f, RenderLeft(m, 200, 100)[^1]);
    }

    [Fact]
    public void When_every_voice_is_busy_Play_gives_None_until_one_ends()
    {
        var m = new AudioMixer(Rate, maxVoices: 2);
        Assert.False(m.Play(Constant(100), 1, 1, false, 0).IsNone);
        Assert.False(m.Play(Constant(100), 1, 1, false, 0).IsNone);
        // A full mixer refuses the new voice and leaves the sounding ones alone.
        Assert.True(m.Play(Constant(100), 1, 1, false, 0).IsNone);
        // 200 frames outlast both 100-frame voices, which frees their slots.
        m.Advance(200);
        Assert.False(m.Play(Constant(100), 1, 1, false, 0).IsNone);
    }

    [Fact]
    public void A_null_clip_plays_nothing_and_renders_silence()
    {
        var m = new AudioMixer(Rate);
        var h = m.Play(null, 1, 1, false, 0);
        Assert.True(h.IsNone);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(-1, FirstNonZero(RenderLeft(m, 1000, 256)));
    }

    [Fact]
    public void Thirty_overlapping_full_scale_voices_never_exceed_one()
    {
        var m = new AudioMixer(Rate);
        // The fixed seed gives the same pitches and start times on each run.
        var rng = new Random(7);
        // Both channels carry the same square wave: i / 2 is the frame, and the sign flips every
        // 40 frames.
        var square = new AudioClip("sq", Rate, 2, Enumerable.Range(0, Rate * 2).Select(i => (i / 2 / 40) % 2 == 0 ? 1f : -1f).ToArray());
        var full = Constant(Rate / 2, 1f);
        var negative = Constant(Rate / 2, -1f);
        for (int i = 0; i < 30; i++)
        {
            var clip = (i % 3) switch { 0 => square, 1 => full, _ => negative };
            // Pitches lie between 0.5 and 1.5 and starts within the first 50 ms, so the voices
            // overlap heavily. Ten clips at +1 and ten square waves at +1 can add up to 20 before
            // limiting.
            m.Play(clip, (float)(0.5 + rng.NextDouble()), 1, i % 4 == 0, rng.NextDouble() * 0.05);
        }
        var buf = new float[2 * 441];
        float peak = 0;
        bool sawSignal = false;
        for (int b = 0; b < Rate / 441; b++)
        {
            m.Render(buf);
            foreach (float x in buf)
            {
                Assert.True(float.IsFinite(x));
                peak = Math.Max(peak, Math.Abs(x));
                if (Math.Abs(x) > 0.5f) sawSignal = true;
            }
        }
        // Without this, a mixer that gave only silence would pass the peak check.
        Assert.True(sawSignal);
        Assert.True(peak <= 1f, $"peak {peak}");
    }

    [Fact]
    public void A_quiet_voice_passes_through_the_limiter_unchanged()
    {
        var m = new AudioMixer(Rate);
        m.Play(Constant(100, 0.9f), 1, 1, false, 0);
        var left = RenderLeft(m, 100, 100);
        // Equality is exact from the first frame to the last, so neither a start fade nor any
        // limiter gain may touch a signal below full scale.
        Assert.All(left, v => Assert.Equal(0.9f, v));
    }

    [Fact]
    public void A_mono_clip_sounds_on_both_channels_and_a_stereo_clip_keeps_its_sides()
    {
        var m = new AudioMixer(Rate);
        m.Play(Constant(10, 0.25f), 1, 1, false, 0);
        var stereo = new AudioClip("st", Rate, 2, Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? 0.5f : -0.125f).ToArray());
        m.Play(stereo, 1, 1, false, 0);
        var buf = new float[20];
        m.Render(buf);
        // Left is 0.25 + 0.5 and right is 0.25 - 0.125; swapped sides would give other sums.
        Assert.Equal(0.75f, buf[0]);
        Assert.Equal(0.125f, buf[1]);
    }

    [Fact]
    public void A_looping_voice_repeats_without_a_gap_until_stopped()
    {
        var m = new AudioMixer(Rate);
        var ramp = new AudioClip("r", Rate, 1, new[] { 0.1f, 0.2f, 0.3f });
        var h = m.Play(ramp, 1, 1, true, 0);
        // Four-frame buffers against a three-frame clip make the loop wrap both inside a buffer
        // and at its edge.
        var left = RenderLeft(m, 10, 4);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, left);
        Assert.True(m.IsPlaying(h));
    }

    [Fact]
    public void SetVolume_scales_a_sounding_voice_from_the_next_buffer_on()
    {
        var m = new AudioMixer(Rate);
        var h = m.Play(Constant(Rate), 1, 0.5f, false, 0);
        Assert.Equal(0.25f, RenderLeft(m, 100, 100)[^1]);
        m.SetVolume(h, 1f);
        // Only the buffer's last frame is checked, which leaves the mixer room to ramp to the new
        // volume within it.
        Assert.Equal(0.5f, RenderLeft(m, 100, 100)[^1]);
    }

    [Fact]
    public void Advance_moves_the_clock_ends_voices_and_starts_scheduled_ones_like_Render()
    {
        var m = new AudioMixer(Rate);
        var done = m.Play(Constant(1000), 1, 1, false, 0);
        var later = m.Play(Constant(1000), 1, 1, false, 1.0);
        m.Advance(Rate / 2);
        Assert.Equal(Rate / 2, m.FramesRendered);
        Assert.Equal(0.5, m.Time);
        Assert.False(m.IsPlaying(done));
        Assert.True(m.IsPlaying(later));
        // The clock reaches frame 48500. The later voice covers frames 48000 to 48999, so 500
        // frames are left and the last one heard is index 499.
        m.Advance(Rate / 2 + 500); // half way through the later voice
        var left = RenderLeft(m, 1000, 1000);
        Assert.Equal(499, LastNonZero(left));
    }

    [Fact]
    public void Time_follows_the_clock_source_when_one_is_set()
    {
        var m = new AudioMixer(Rate);
        m.Advance(Rate);
        Assert.Equal(1.0, m.Time);
        m.ClockSource = new FixedClock(3.25);
        Assert.Equal(3.25, m.Time);
        // The clock source changes Time only; Position still counts rendered frames.
        Assert.Equal(1.0, m.Position);
    }

    /// <summary>
    /// Its reading does not move, so Time can be compared exactly.
    /// </summary>
    private sealed class FixedClock(double now) : IAudioClock
    {
        public double Now => now;
    }

    [Fact]
    public void More_commands_than_the_queue_holds_are_delivered_in_order()
    {
        var m = new AudioMixer(Rate, maxVoices: 1);
        var h = m.Play(Constant(Rate), 1, 1, true, 0);
        // Nothing is rendered meanwhile, so the commands pile up. These volumes give levels of 0.1
        // and 0.2, which cannot be mistaken for the 0.5 of the final volume.
        for (int i = 0; i < 10000; i++) m.SetVolume(h, i % 2 == 0 ? 0.2f : 0.4f);
        m.SetVolume(h, 1f);
        // The ring holds a few thousand commands; the rest wait on the main thread and go out with
        // its next calls, so the last volume set wins after a few buffers.
        var levels = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            levels.Add(RenderLeft(m, 64, 64)[^1]);
            Assert.True(m.IsPlaying(h));
        }
        // Shows that the queue really overflowed: the final volume had not yet arrived with the
        // first buffer.
        Assert.NotEqual(0.5f, levels[0]);
        Assert.Equal(0.5f, levels[^1]);
    }

    [Fact]
    public void Group_gain_scales_only_its_group_and_the_master_scales_all()
    {
        var m = new AudioMixer(Rate);
        int se = m.GetOrAddGroup("SE");
        int bgm = m.GetOrAddGroup("BGM");
        // Asking for an existing name gives the same group back.
        Assert.Equal(se, m.GetOrAddGroup("SE"));
        m.Play(Constant(Rate, 0.25f), 1, 1, true, 0, se);
        m.Play(Constant(Rate, 0.125f), 1, 1, true, 0, bgm);
        m.SetGroupGain(se, 0f);
        Assert.Equal(0.125f, RenderLeft(m, 128, 128)[^1]);
        m.SetGroupGain(se, 1f);
        // Group 0 is the master: (0.25 + 0.125) * 0.5 is 0.1875.
        m.SetGroupGain(0, 0.5f);
        Assert.Equal(0.1875f, RenderLeft(m, 128, 128)[^1]);
    }

    [Fact]
    public void A_snapshot_blend_reaches_its_target_after_half_a_second_of_rendered_audio()
    {
        var m = new AudioMixer(Rate);
        int se = m.GetOrAddGroup("SE");
        // Sets no gains; a group that a snapshot leaves out counts as gain 1, which is what brings
        // the master back below.
        var normal = new MixerSnapshot("Default");
        var mute = new MixerSnapshot("Mute").SetGain(0, 0f);
        m.Play(Constant(Rate * 2, 0.5f), 1, 1, true, 0, se);

        m.TransitionToSnapshots(new[] { mute, normal }, new[] { 1f, 0f }, 0.5);
        var left = RenderLeft(m, Rate, 509);
        // Frame 12000 is halfway through the 24000-frame blend, so the gain is about 0.5. Two
        // decimals allow for gains that move in steps.
        Assert.Equal(0.25f, left[Rate / 4], 2);        // half way
        Assert.True(left[Rate / 2 - 100] > 0);          // not yet silent just before 0.5 s
        // silent from 0.5 s on (gains move once per control chunk of 64 frames)
        Assert.All(left[(Rate / 2 + 64)..], v => Assert.Equal(0f, v));
        Assert.Equal(0f, m.GetGroupGain(0));

        m.TransitionToSnapshots(new[] { mute, normal }, new[] { 0f, 1f }, 0.5);
        // Advance has to run the blend just as rendering does.
        m.Advance(Rate / 2);
        Assert.Equal(1f, m.GetGroupGain(0));
        Assert.Equal(0.5f, RenderLeft(m, 64, 64)[^1]);
    }

    [Fact]
    public void Snapshot_weights_blend_the_gains()
    {
        var m = new AudioMixer(Rate);
        int bgm = m.GetOrAddGroup("BGM");
        var a = new MixerSnapshot("a").SetGain(bgm, 0f);
        var b = new MixerSnapshot("b").SetGain(bgm, 1f);
        // Weights are taken relative to their sum: (3 * 0 + 1 * 1) / 4 is 0.25.
        m.TransitionToSnapshots(new[] { a, b }, new[] { 3f, 1f }, 0);
        // Even a blend of zero length takes effect only once the mixer moves on, so one frame is
        // needed before reading the gains.
        m.Advance(1);
        Assert.Equal(0.25f, m.GetGroupGain(bgm));
        Assert.Equal(1f, m.GetGroupGain(0));
        Assert.Throws<ArgumentException>(() => m.TransitionToSnapshots(new[] { a }, new[] { 1f, 2f }, 0));
    }
}
