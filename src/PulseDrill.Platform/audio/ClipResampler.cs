namespace PulseDrill.Platform.Audio;

/// <summary>
/// Offline sample-rate conversion of whole clips with a windowed-sinc kernel (Blackman window,
/// 16 zero crossings each side), band-limited below the lower of the two Nyquist frequencies.
/// Used when a clip is loaded, never on the audio thread. Where the two rates have a short common
/// period (44.1 kHz, 96 kHz, 192 kHz, 8 kHz ... to 48 kHz), the kernel's weights repeat with it and
/// are worked out once per phase of that period, not once per output frame.
/// </summary>
public static class ClipResampler
{
    private const int HalfTaps = 16;

    /// <summary>Longest period, in output frames, whose weights are kept in a table.</summary>
    internal const int MaxPhases = 4096;

    public static AudioClip Resample(AudioClip clip, int targetRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetRate);
        if (clip.SampleRate == targetRate) return clip;
        int g = Gcd(clip.SampleRate, targetRate);
        int phases = targetRate / g;
        return phases <= MaxPhases ? ResampleByPhase(clip, targetRate, phases, clip.SampleRate / g) : ResampleDirect(clip, targetRate);
    }

    /// <summary>The kernel worked out afresh for every output frame: any pair of rates.</summary>
    internal static AudioClip ResampleDirect(AudioClip clip, int targetRate)
    {
        int ch = clip.Channels;
        var (ratio, cutoff, width) = Shape(clip.SampleRate, targetRate);
        int outFrames = (int)Math.Ceiling(clip.Frames * ratio);
        var src = clip.Samples;
        var dst = new float[outFrames * ch];
        for (int o = 0; o < outFrames; o++)
        {
            double centre = o / ratio;
            int first = (int)Math.Ceiling(centre - width), last = (int)Math.Floor(centre + width);
            // Frames outside the clip are silence, so the kernel is simply cut at the edges.
            double accL = 0, accR = 0;
            for (int i = Math.Max(first, 0); i <= last && i < clip.Frames; i++)
            {
                double w = Weight(i - centre, cutoff, width);
                accL += w * src[i * ch];
                if (ch == 2) accR += w * src[i * 2 + 1];
            }
            dst[o * ch] = AudioClip.Sanitize((float)accL);
            if (ch == 2) dst[o * 2 + 1] = AudioClip.Sanitize((float)accR);
        }
        return new AudioClip(clip.Name, targetRate, ch, dst);
    }

    /// <summary>
    /// Output frame m × <paramref name="phases"/> + r stands at input frame m × <paramref name="step"/>
    /// + r × step / phases: its taps lie at the same offsets, with the same weights, as those of frame r.
    /// </summary>
    private static AudioClip ResampleByPhase(AudioClip clip, int targetRate, int phases, int step)
    {
        int ch = clip.Channels;
        var (ratio, cutoff, width) = Shape(clip.SampleRate, targetRate);
        int outFrames = (int)Math.Ceiling(clip.Frames * ratio);
        int taps = 2 * (int)Math.Ceiling(width) + 2;
        var firstTap = new int[phases];
        var tapCount = new int[phases];
        var weights = new double[phases * taps];
        for (int r = 0; r < phases; r++)
        {
            double centre = r * (double)step / phases;
            int first = (int)Math.Ceiling(centre - width), last = (int)Math.Floor(centre + width);
            firstTap[r] = first;
            tapCount[r] = last - first + 1;
            for (int k = 0; k < tapCount[r]; k++) weights[r * taps + k] = Weight(first + k - centre, cutoff, width);
        }
        var src = clip.Samples;
        var dst = new float[outFrames * ch];
        for (int o = 0; o < outFrames; o++)
        {
            int r = o % phases;
            long first = (long)(o / phases) * step + firstTap[r];
            int from = (int)Math.Max(0, -first), to = (int)Math.Min(tapCount[r], clip.Frames - first);
            double accL = 0, accR = 0;
            var w = weights.AsSpan(r * taps, taps);
            if (ch == 1)
            {
                for (int k = from; k < to; k++) accL += w[k] * src[first + k];
            }
            else
            {
                for (int k = from; k < to; k++)
                {
                    long i = (first + k) * 2;
                    accL += w[k] * src[i];
                    accR += w[k] * src[i + 1];
                }
            }
            dst[o * ch] = AudioClip.Sanitize((float)accL);
            if (ch == 2) dst[o * 2 + 1] = AudioClip.Sanitize((float)accR);
        }
        return new AudioClip(clip.Name, targetRate, ch, dst);
    }

    /// <summary>Output frames per input frame, the cutoff as a fraction of the input Nyquist, and the kernel's half-width in input frames.</summary>
    private static (double Ratio, double Cutoff, double Width) Shape(int sourceRate, int targetRate)
    {
        double ratio = targetRate / (double)sourceRate;
        double cutoff = Math.Min(1.0, ratio) * 0.97;
        return (ratio, cutoff, HalfTaps / cutoff);
    }

    private static double Weight(double x, double cutoff, double width) => Kernel(x * cutoff) * Window(x / width) * cutoff;

    private static double Kernel(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double Window(double u)
    {
        // Blackman over u in [-1, 1]
        if (u <= -1 || u >= 1) return 0;
        double a = Math.PI * (u + 1);
        return 0.42 - 0.5 * Math.Cos(a) + 0.08 * Math.Cos(2 * a);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
