namespace PulseDrill.Platform.Audio;

/// <summary>
/// Builds a clip from decoded blocks of interleaved samples with any channel count, folding more than
/// two channels down to stereo (odd channels left, even channels right) as each block arrives, so a
/// decoder never holds more than one block of the source's own channels. Non-finite samples become 0
/// and everything is clamped to -1..1. With a frame limit, the block that would pass it throws
/// <see cref="InvalidDataException"/> (<see cref="ClipTooLong"/>) at once instead of decoding the rest of a long file.
/// </summary>
public sealed class ClipAccumulator
{
    /// <summary>Highest source rate taken when the length is limited, so a limited clip stays a bounded size.</summary>
    public const int MaxBoundedRate = 192000;

    private readonly string _name;
    private readonly int _rate, _sourceChannels;
    private readonly long _maxFrames;
    private readonly double _maxSeconds;
    private float[] _out;
    private long _frames;
    private int _pending; // samples of a frame split across two blocks
    private readonly float[] _partial;

    /// <param name="expectedFrames">Frames the source says it holds (a hint: the buffer starts at that size); 0 when unknown.</param>
    /// <param name="maxSeconds">Longest clip accepted; <see cref="double.PositiveInfinity"/> for no limit.</param>
    public ClipAccumulator(string name, int sampleRate, int channels, long expectedFrames = 0, double maxSeconds = double.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channel count must be positive");
        _name = name;
        _rate = sampleRate;
        _sourceChannels = channels;
        OutputChannels = channels == 1 ? 1 : 2;
        _maxSeconds = maxSeconds;
        if (double.IsFinite(maxSeconds) && sampleRate > MaxBoundedRate)
            throw new InvalidDataException($"unsupported sample rate {sampleRate} Hz (at most {MaxBoundedRate} Hz)");
        _maxFrames = double.IsFinite(maxSeconds) ? (long)Math.Floor(maxSeconds * sampleRate) : Array.MaxLength / OutputChannels;
        _maxFrames = Math.Min(_maxFrames, Array.MaxLength / OutputChannels);
        if (expectedFrames > _maxFrames) throw TooLong();
        _out = new float[Math.Max(expectedFrames, 0) * OutputChannels];
        _partial = new float[channels];
    }

    public int OutputChannels { get; }

    /// <summary>Frames taken so far.</summary>
    public long Frames => _frames;

    /// <summary>Appends interleaved samples of the source's channel count; a block may end inside a frame.</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            if (_pending > 0 || samples.Length < _sourceChannels)
            {
                int take = Math.Min(_sourceChannels - _pending, samples.Length);
                samples[..take].CopyTo(_partial.AsSpan(_pending));
                _pending += take;
                samples = samples[take..];
                if (_pending == _sourceChannels)
                {
                    _pending = 0;
                    AppendWhole(_partial);
                }
                continue;
            }
            int whole = samples.Length / _sourceChannels * _sourceChannels;
            AppendWhole(samples[..whole]);
            samples = samples[whole..];
        }
    }

    private void AppendWhole(ReadOnlySpan<float> samples)
    {
        long frames = samples.Length / _sourceChannels;
        if (_frames + frames > _maxFrames) throw TooLong();
        Reserve(_frames + frames);
        var dst = _out.AsSpan((int)(_frames * OutputChannels), (int)(frames * OutputChannels));
        if (_sourceChannels <= 2)
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = AudioClip.Sanitize(samples[i]);
        }
        else
        {
            int c = _sourceChannels, left = (c + 1) / 2, right = c / 2;
            for (int f = 0; f < frames; f++)
            {
                float l = 0, r = 0;
                var frame = samples.Slice(f * c, c);
                for (int k = 0; k < c; k++)
                {
                    float s = AudioClip.Sanitize(frame[k]);
                    if ((k & 1) == 0) l += s; else r += s;
                }
                dst[f * 2] = Math.Clamp(l / left, -1f, 1f);
                dst[f * 2 + 1] = Math.Clamp(r / right, -1f, 1f);
            }
        }
        _frames += frames;
    }

    private void Reserve(long frames)
    {
        long need = frames * OutputChannels;
        if (need <= _out.Length) return;
        long grown = Math.Max(need, Math.Max(4096, (long)_out.Length * 2));
        grown = Math.Min(grown, _maxFrames * OutputChannels);
        Array.Resize(ref _out, (int)grown);
    }

    /// <summary>The clip of every whole frame appended.</summary>
    public AudioClip ToClip()
    {
        long used = _frames * OutputChannels;
        if (used != _out.Length) Array.Resize(ref _out, (int)used);
        return new AudioClip(_name, _rate, OutputChannels, _out);
    }

    private InvalidDataException TooLong() => ClipTooLong.Error(_maxSeconds);
}
