using BenchmarkDotNet.Attributes;
using PulseDrill.Platform.Audio;
using PulseDrill.Sounds;

namespace PulseDrill.Bench;

/// <summary>
/// Mixer cost and synthesis time.
/// MixOneSecond32Voices: one second of 48 kHz stereo with 32 looping voices at assorted pitches, rendered
/// in 512-frame buffers; its mean divided by 1 s is the fraction of real time (target below 1 %).
/// Render512Frames: one device-sized buffer; the allocation column must read 0 B (or "-").
/// SynthesizeBank: all built-in clips (target below 500 ms).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int Rate = 48000;
    private AudioMixer _mixer = null!;
    private readonly float[] _buffer = new float[512 * 2];

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(Rate);
        var clips = SoundBank.Synthesize(Rate);
        var stereo = new AudioClip("st", Rate, 2, Enumerable.Range(0, Rate * 2).Select(i => (float)Math.Sin(i * 0.01) * 0.5f).ToArray());
        int se = _mixer.GetOrAddGroup("SE");
        for (int i = 0; i < 32; i++)
        {
            // a mix of the usual case (unit pitch), resampled voices, and stereo clips
            var clip = i % 8 == 7 ? stereo : clips[i % clips.Count];
            float pitch = i % 4 == 0 ? 2f : i % 4 == 1 ? 0.75f : 1f;
            _mixer.Play(clip, pitch, 0.03f, true, 0, i % 2 == 0 ? se : 0);
        }
        _mixer.Render(_buffer);
    }

    [Benchmark]
    public void MixOneSecond32Voices()
    {
        for (int i = 0; i < Rate / 512; i++) _mixer.Render(_buffer);
        _mixer.Render(_buffer.AsSpan(0, (Rate % 512) * 2));
    }

    [Benchmark]
    public void Render512Frames() => _mixer.Render(_buffer);

    [Benchmark]
    public IReadOnlyList<AudioClip> SynthesizeBank() => SoundBank.Synthesize(Rate);
}
