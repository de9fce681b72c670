using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public class MixerThreadTests
{
    [Fact]
    public void Only_the_thread_that_commands_the_mixer_may_start_and_stop_voices()
    {
        var mixer = new AudioMixer(48000);
        var clip = new AudioClip("c", 48000, 1, new float[480]);
        var voice = mixer.Play(clip);
        Exception? fromOther = null;
        var t = new Thread(() =>
        {
            try { mixer.Stop(voice); }
            catch (Exception e) { fromOther = e; }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(fromOther);
        mixer.Stop(voice); // the owner still may
        // Rendering is the other side's business and may happen on any one thread.
        var render = new Thread(() => mixer.Render(new float[960]));
        render.Start();
        render.Join();
        Assert.False(mixer.IsPlaying(voice));
    }
}
