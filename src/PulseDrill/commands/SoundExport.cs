using PulseDrill.Platform.Audio;
using PulseDrill.Sounds;

namespace PulseDrill.Commands;

/// <summary>Writes the built-in clips as WAV files.</summary>
public static class SoundExport
{
    /// <summary>
    /// Writes every built-in clip to <paramref name="dir"/> as <c>NAME.wav</c> (16-bit PCM, mono), creating the
    /// folder when needed. All or nothing: the files are written into a temporary folder inside
    /// <paramref name="dir"/> and moved into place only once every one of them is complete, so a full disk
    /// or a failed write leaves the folder as it was. Returns the paths written, in catalogue order.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string dir, int sampleRate = 48000) => WriteAll(dir, sampleRate, (p, c) => WavFile.Write(p, c));

    internal static IReadOnlyList<string> WriteAll(string dir, int sampleRate, Action<string, AudioClip> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        bool created = !Directory.Exists(dir);
        Directory.CreateDirectory(dir);
        string staging = Path.Combine(dir, $".pulsedrill-sounds-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var clips = SoundBank.Synthesize(sampleRate);
        try
        {
            Directory.CreateDirectory(staging);
            foreach (var clip in clips) write(Path.Combine(staging, clip.Name + ".wav"), clip);
        }
        catch
        {
            TryDelete(staging, recursive: true);
            if (created) TryDelete(dir, recursive: false);
            throw;
        }
        var paths = new List<string>();
        foreach (var clip in clips)
        {
            string path = Path.Combine(dir, clip.Name + ".wav");
            File.Move(Path.Combine(staging, clip.Name + ".wav"), path, overwrite: true);
            paths.Add(path);
        }
        TryDelete(staging, recursive: true);
        return paths;
    }

    private static void TryDelete(string dir, bool recursive)
    {
        try { Directory.Delete(dir, recursive); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
