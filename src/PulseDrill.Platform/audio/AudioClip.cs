namespace PulseDrill.Platform.Audio;

/// <summary>
/// A PCM clip: interleaved float samples in -1..1, mono or stereo.
/// The clip takes ownership of the sample array; nothing writes to it afterwards,
/// so the audio thread can read it without any synchronisation.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    public int Frames { get; }
    public double Length => Frames / (double)SampleRate;

    /// <summary>
    /// Builds a clip from decoded data with any channel count: more than two channels are
    /// folded down to stereo (odd channels left, even channels right), non-finite samples
    /// become 0 and everything is clamped to -1..1.
    /// </summary>
    public static AudioClip FromInterleaved(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channel count must be positive");
        var acc = new ClipAccumulator(name, sampleRate, channels, samples.Length / channels);
        acc.Append(samples[..(samples.Length / channels * channels)]);
        return acc.ToClip();
    }

    internal static float Sanitize(float s) => float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;

    /// <summary>A copy of this clip under another name.</summary>
    public AudioClip WithName(string name) => new(name, SampleRate, Channels, Samples);

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
