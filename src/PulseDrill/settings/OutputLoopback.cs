using PulseDrill.Platform;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Settings;

/// <summary>
/// MEASURE OUTPUT: clicks played through the output while the microphone listens. For each click,
/// the time its first frame was handed to the device (its block's, <see cref="WriteLog"/>, plus its
/// place in the block) and the time the
/// microphone captured it (the capture stream's own timing, its latency taken off) give how long the
/// output took to make it heard: the output's true latency, which is what a device the sound server
/// cannot see into (Bluetooth headphones, an external interface) adds. A click is found as the first
/// captured sample above half the loudest in the 400 ms after it was written, over a floor of
/// −50 dBFS. The median of the clicks found is the result; fewer than half found is no result.
/// </summary>
public sealed class OutputLoopback
{
    public const int Clicks = 8;
    public const double Spacing = 0.4;
    /// <summary>How far after a click's write its sound is looked for (seconds).</summary>
    public const double Window = 0.35;
    public static readonly float Floor = MathF.Pow(10, -50 / 20f);

    private readonly double[] _clickTimes = new double[Clicks];
    private readonly long[] _clickFrames = new long[Clicks];
    private readonly double[] _written = new double[Clicks];
    private readonly float[] _peaks = new float[Clicks];
    private readonly double[] _found = new double[Clicks];
    private readonly List<(double Start, float[] Samples)> _steps = new();
    private readonly int _rate;

    public OutputLoopback(double firstClick, int sampleRate)
    {
        _rate = sampleRate;
        for (int i = 0; i < Clicks; i++)
        {
            _clickTimes[i] = firstClick + i * Spacing;
            _clickFrames[i] = (long)Math.Round(_clickTimes[i] * sampleRate);
            _written[i] = _found[i] = double.NaN;
        }
    }

    /// <summary>Host times the clicks are placed at on the audio clock.</summary>
    public IReadOnlyList<double> ClickTimes => _clickTimes;

    /// <summary>The last click's window has passed: the result can be read.</summary>
    public bool IsOver(double now) => now > _clickTimes[^1] + Window + 0.1;

    /// <summary>Each frame: when the clicks were written, and the steps the microphone captured.</summary>
    public void Observe(WriteLog writes, CaptureSteps steps, Span<float> scratch)
    {
        for (int i = 0; i < Clicks; i++)
            if (double.IsNaN(_written[i]) && writes.TryTimeOf(_clickFrames[i], out double t, out long blockStart))
                _written[i] = t + (_clickFrames[i] - blockStart) / (double)_rate; // the block's frames follow its first
        while (steps.TryRead(float.PositiveInfinity, out var step, scratch))
            _steps.Add((step.StartTime, scratch[..steps.StepFrames].ToArray()));
    }

    /// <summary>The median latency in seconds of the clicks found (NaN when fewer than half were), and how many were.</summary>
    public (double Latency, int Found) Result()
    {
        var latencies = new List<double>();
        for (int i = 0; i < Clicks; i++)
        {
            if (double.IsNaN(_written[i])) continue;
            double from = _written[i], to = from + Window;
            float peak = 0;
            foreach (var (start, samples) in _steps)
            {
                if (start > to || start + samples.Length / (double)_rate < from) continue;
                for (int k = 0; k < samples.Length; k++)
                {
                    double t = start + k / (double)_rate;
                    if (t >= from && t <= to) peak = Math.Max(peak, MathF.Abs(samples[k]));
                }
            }
            _peaks[i] = peak;
            if (peak < Floor) continue;
            double found = double.NaN;
            foreach (var (start, samples) in _steps)
            {
                if (start > to || start + samples.Length / (double)_rate < from) continue;
                for (int k = 0; k < samples.Length && double.IsNaN(found); k++)
                {
                    double t = start + k / (double)_rate;
                    if (t >= from && t <= to && MathF.Abs(samples[k]) > peak / 2) found = t;
                }
                if (!double.IsNaN(found)) break;
            }
            _found[i] = found;
            if (!double.IsNaN(found)) latencies.Add(found - from);
        }
        if (latencies.Count * 2 < Clicks) return (double.NaN, latencies.Count);
        latencies.Sort();
        int n = latencies.Count;
        double median = n % 2 == 1 ? latencies[n / 2] : (latencies[n / 2 - 1] + latencies[n / 2]) / 2;
        return (median, n);
    }
}
