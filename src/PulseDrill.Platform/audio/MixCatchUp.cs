namespace PulseDrill.Platform.Audio;

/// <summary>
/// Brings a mixer on virtual time up to a time of its clock: renders the frames still due, in
/// blocks of at most <see cref="MaxBlockFrames"/>, into a sink, or only moves the clock when there
/// is none. The headless host and whatever mixes a run without a scene render the same blocks.
/// </summary>
public sealed class MixCatchUp
{
    public const int MaxBlockFrames = 4096;

    private float[] _buffer = Array.Empty<float>();

    /// <summary>Renders (or, without <paramref name="sink"/>, advances) <paramref name="mixer"/> up to frame round(<paramref name="time"/> × rate).</summary>
    public void To(AudioMixer mixer, double time, Action<ReadOnlySpan<float>>? sink)
    {
        long target = (long)Math.Round(time * mixer.SampleRate);
        long frames = target - mixer.FramesRendered;
        if (frames <= 0) return;
        if (sink == null)
        {
            mixer.Advance(frames);
            return;
        }
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, MaxBlockFrames);
            if (_buffer.Length < n * 2) _buffer = new float[n * 2];
            var span = _buffer.AsSpan(0, n * 2);
            mixer.Render(span);
            sink(span);
            frames -= n;
        }
    }
}
