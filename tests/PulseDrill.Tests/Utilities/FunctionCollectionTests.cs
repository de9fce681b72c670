/*
 * Exercises FunctionCollection inside a TestScene, covering its score count-up and its audio
 * snapshot switch. Make builds a new scene for each run, wiring a score label and an inactive
 * audio template. The count-up test then advances host frames and counts template copies, while
 * the snapshot test reads mixer targets directly.
 */
using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Presentation;
using PulseDrill.Tests.Platform;

namespace PulseDrill.Tests.Utilities;

public class FunctionCollectionTests
{
    private static (TestScene t, FunctionCollection f, Text label) Make()
    {
        var t = new TestScene();
        var o = t.Scene.Create("fx");
        var f = o.AddComponent<FunctionCollection>();
        f.ScoreText = t.Scene.Create("score").AddComponent<Text>();
        var template = t.Scene.Create("AudioObjectTemplate");
        template.AddComponent<AudioSource>();
        template.SetActive(false);
        f.AudioObjectTemplate = template;
        return (t, f, f.ScoreText);
    }

    /// <summary>Counts its copies into the counter the template's copy points at (copies share the reference).</summary>
    private sealed class CopyCounter : Component
    {
        public int[]? Made;
        protected override void Awake()
        {
            // Made is assigned only after AddComponent returns, so an Awake during that call finds
            // null and adds nothing to the count.
            if (Made != null) Made[0]++;
        }
    }

    [Theory]
    [InlineData(0, 0, 0, "0")]
    [InlineData(5, 1, 1, "6")]
    [InlineData(0, 600, 60, "600")]
    [InlineData(300, -100, 100, "200")]
    public void Count_up_shows_the_goal_and_sounds_once_per_counted_frame(int current, int delta, int sounds, string final)
    {
        var (t, f, label) = Make();
        var made = new int[1];
        f.AudioObjectTemplate!.AddComponent<CopyCounter>().Made = made;
        t.Host.Frame();
        f.StartTask(f.DisplayScoreAnimation(current, delta, "click_light"));
        // Read before any further frame runs, so the first step must already be on the label when
        // StartTask returns.
        string first = label.Value;
        // 200 frames outlast the longest case, which needs 100.
        t.Host.RunFrames(200);
        Assert.Equal(final, label.Value);
        Assert.Equal(sounds, made[0]);
        // Integer division truncates toward zero: 600 steps by 10 for 60 sounds, -100 by -1 for
        // 100.
        int step = delta is >= -59 and <= 59 ? (delta < 0 ? -1 : 1) : delta / 60;
        if (delta != 0) Assert.Equal((current + step).ToString(CultureInfo.InvariantCulture), first);
    }

    [Fact]
    public void Snapshot_switch_blends_to_mute_or_default()
    {
        var (t, f, _) = Make();
        var mixer = t.Scene.Services.Audio;
        int se = mixer.GetOrAddGroup("SE");
        f.Mixer = mixer;
        f.MuteAudioSnapshot = new MixerSnapshot("Mute").SetGain(0, 0f).SetGain(se, 0f);
        f.DefaultAudioSnapshot = new MixerSnapshot("Default").SetGain(0, 1f).SetGain(se, 1f);
        f.Mute();
        // Checks the target gain, so no frames need to pass.
        Assert.Equal(0f, mixer.GetGroupTargetGain(se));
        f.Unmute();
        Assert.Equal(1f, mixer.GetGroupTargetGain(se));
    }
}
