namespace PulseDrill.Platform.Audio;

/// <summary>Median of a small window without allocating (for the audio thread).</summary>
internal static class Medians
{
    /// <summary>Median of <paramref name="values"/>, sorted by insertion into <paramref name="scratch"/> (at least as long).</summary>
    public static double Of(ReadOnlySpan<double> values, Span<double> scratch)
    {
        int n = values.Length;
        for (int i = 0; i < n; i++)
        {
            double v = values[i];
            int j = i - 1;
            while (j >= 0 && scratch[j] > v) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = v;
        }
        return n % 2 == 1 ? scratch[n / 2] : (scratch[n / 2 - 1] + scratch[n / 2]) / 2;
    }
}
