/*
 * Holds the resampler that reuses its weights per phase to the output of the direct one, over
 * upward and downward rate changes in mono and stereo.
 */
using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public sealed class ClipResamplerTests
{
    [Theory]
    [InlineData(44100, 48000, 1)]
    [InlineData(44100, 48000, 2)]
    [InlineData(192000, 48000, 2)]
    [InlineData(96000, 48000, 1)]
    [InlineData(22050, 48000, 2)]
    [InlineData(8000, 48000, 1)]
    [InlineData(48000, 44100, 2)]
    public void Weights_worked_out_once_per_phase_give_the_samples_of_the_kernel_worked_out_per_frame(int from, int to, int channels)
    {
        var random = new Random(7);
        // 44100 to 48000 reduces to 147:160, so 160 phases each recur 30 times in 4800 output
        // frames.
        var samples = new float[from / 10 * channels]; // 0.1 s of noise: every phase many times, and both edges
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 1.6 - 0.8);
        var clip = new AudioClip("noise", from, channels, samples);

        var fast = ClipResampler.Resample(clip, to);
        var direct = ClipResampler.ResampleDirect(clip, to);

        // Equal frame and channel counts come first, since the loop indexes both arrays by one
        // length.
        Assert.Equal((to, channels, direct.Frames), (fast.SampleRate, fast.Channels, fast.Frames));
        float worst = 0;
        for (int i = 0; i < fast.Samples.Length; i++) worst = Math.Max(worst, Math.Abs(fast.Samples[i] - direct.Samples[i]));
        Assert.True(worst < 1e-5f, $"largest difference {worst}");
    }
}
