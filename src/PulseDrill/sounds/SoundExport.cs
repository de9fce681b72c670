using PulseDrill.Platform.Audio;

namespace PulseDrill.Sounds;

/// <summary>Writes the built-in clips as WAV files.</summary>
public static class SoundExport
{
    /// <summary>
    /// Writes every built-in clip to <paramref name="dir"/> as <c>NAME.wav</c> (16-bit PCM, mono), creating the
    /// folder when needed. Each file is written atomically. Returns the paths written, in catalogue order.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string dir, int sampleRate = 48000)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (var clip in SoundBank.Synthesize(sampleRate))
        {
            string path = Path.Combine(dir, clip.Name + ".wav");
            WavFile.Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }
}
