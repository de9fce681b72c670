namespace PulseDrill.Platform.Audio;

/// <summary>
/// Offline sample-rate conversion of whole clips with a windowed-sinc kernel (Blackman window,
/// 16 zero crossings each side), band-limited below the lower of the two Nyquist frequencies.
/// Used when a clip is loaded, never on the audio thread.
/// </summary>
public static class ClipResampler
{
    private const int HalfTaps = 16;

    public static AudioClip Resample(AudioClip clip, int targetRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetRate);
        if (clip.SampleRate == targetRate) return clip;
        int ch = clip.Channels;
        double ratio = targetRate / (double)clip.SampleRate; // output frames per input frame
        int outFrames = (int)Math.Ceiling(clip.Frames * ratio);
        var src = clip.Samples;
        var dst = new float[outFrames * ch];
        double cutoff = Math.Min(1.0, ratio) * 0.97; // as a fraction of the input Nyquist
        double width = HalfTaps / cutoff;            // kernel half-width in input frames
        for (int o = 0; o < outFrames; o++)
        {
            double centre = o / ratio;
            int first = (int)Math.Ceiling(centre - width), last = (int)Math.Floor(centre + width);
            // Frames outside the clip are silence, so the kernel is simply cut at the edges.
            double accL = 0, accR = 0;
            for (int i = Math.Max(first, 0); i <= last && i < clip.Frames; i++)
            {
                double x = i - centre;
                double w = Kernel(x * cutoff) * Window(x / width) * cutoff;
                accL += w * src[i * ch];
                if (ch == 2) accR += w * src[i * 2 + 1];
            }
            dst[o * ch] = AudioClip.Sanitize((float)accL);
            if (ch == 2) dst[o * 2 + 1] = AudioClip.Sanitize((float)accR);
        }
        return new AudioClip(clip.Name, targetRate, ch, dst);
    }

    private static double Kernel(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double Window(double u)
    {
        // Blackman over u in [-1, 1]
        if (u <= -1 || u >= 1) return 0;
        double a = Math.PI * (u + 1);
        return 0.42 - 0.5 * Math.Cos(a) + 0.08 * Math.Cos(2 * a);
    }
}
