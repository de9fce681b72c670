namespace PulseDrill.Platform.Audio;

/// <summary>
/// Clips by resource name (case kept, no folder, no extension). A user's own file in the sounds folder
/// (<c>NAME.wav</c>, <c>.flac</c>, <c>.ogg</c> or <c>.mp3</c>) replaces the built-in clip of that name;
/// otherwise the built-in clip is used. The empty name and unknown names give null: no sound.
/// A user file that cannot be used is reported once on the error writer and the built-in clip takes
/// its place. Every clip comes out at the library's sample rate. Main thread only.
/// </summary>
public sealed class ClipLibrary : IClipProvider
{
    /// <summary>User file extensions, in the order they are looked for.</summary>
    public static readonly IReadOnlyList<string> UserExtensions = new[] { ".wav", ".flac", ".ogg", ".mp3" };

    private const long MaxUserFileBytes = 256L * 1024 * 1024;
    private const double MaxUserClipSeconds = 600;

    private readonly Dictionary<string, AudioClip?> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly IClipDecoder? _decoder;
    private readonly IBuiltInClips _builtIns;
    private readonly TextWriter _errors;

    /// <param name="builtIns">The app's own clips, used where no user file replaces them.</param>
    /// <param name="userFolder">Folder of the user's sound files; null for <see cref="DefaultUserFolder"/>, empty for none.</param>
    /// <param name="sampleRate">Rate every clip is converted to (the mixer's rate).</param>
    /// <param name="decoder">Decoder for formats other than WAV; without one those files are reported and skipped.</param>
    /// <param name="errors">Where unusable files are reported; standard error when null.</param>
    public ClipLibrary(IBuiltInClips builtIns, string? userFolder = null, int sampleRate = 48000, IClipDecoder? decoder = null, TextWriter? errors = null)
    {
        if (sampleRate < 8000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..384000");
        UserFolder = userFolder ?? DefaultUserFolder();
        SampleRate = sampleRate;
        _decoder = decoder;
        _builtIns = builtIns;
        _errors = errors ?? Console.Error;
    }

    public string UserFolder { get; }
    public int SampleRate { get; }

    /// <summary><c>$XDG_DATA_HOME/pulsedrill/sounds</c>, or <c>~/.local/share/pulsedrill/sounds</c> when that is unset or relative.</summary>
    public static string DefaultUserFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "pulsedrill", "sounds");
    }

    /// <summary>The clip of this name, or null for the empty name and for names that have no clip.</summary>
    public AudioClip? Load(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_cache.TryGetValue(name, out var cached)) return cached;
        AudioClip? clip = IsPlainName(name) ? LoadUncached(name) : null;
        _cache[name] = clip;
        return clip;
    }

    /// <summary>Loads every built-in clip (or its user replacement) now, so later loads cost nothing.</summary>
    public void Preload()
    {
        foreach (var n in _builtIns.Names) Load(n);
    }

    /// <summary>The user file that would replace <paramref name="name"/>, or null.</summary>
    public string? FindUserFile(string name)
    {
        if (string.IsNullOrEmpty(UserFolder) || !IsPlainName(name)) return null;
        foreach (var ext in UserExtensions)
        {
            string p = Path.Combine(UserFolder, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private AudioClip? LoadUncached(string name)
    {
        string? path = FindUserFile(name);
        if (path is not null)
        {
            try
            {
                return Conform(DecodeUserFile(path, name), name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Report(path, name, e.Message);
            }
        }
        var built = _builtIns.Make(name, SampleRate);
        return built;
    }

    private AudioClip DecodeUserFile(string path, string name)
    {
        long size = new FileInfo(path).Length;
        if (size == 0) throw new InvalidDataException("the file is empty");
        if (size > MaxUserFileBytes) throw new InvalidDataException($"the file is larger than {MaxUserFileBytes / (1024 * 1024)} MB");
        string ext = Path.GetExtension(path).ToLowerInvariant();
        AudioClip clip;
        if (ext == ".wav") clip = WavFile.Read(path, name, MaxUserClipSeconds);
        else if (_decoder is not null && _decoder.CanDecode(ext)) clip = _decoder.Decode(path, name, MaxUserClipSeconds);
        else throw new NotSupportedException($"{ext} files cannot be read by this build; use WAV");
        if (clip.Frames == 0) throw new InvalidDataException("the file holds no audio");
        if (clip.Length > MaxUserClipSeconds) throw new InvalidDataException($"the sound is longer than {MaxUserClipSeconds:0} seconds");
        return clip;
    }

    private AudioClip Conform(AudioClip clip, string name)
    {
        if (clip.SampleRate != SampleRate) clip = ClipResampler.Resample(clip, SampleRate);
        return clip.Name == name ? clip : clip.WithName(name);
    }

    private void Report(string path, string name, string reason)
    {
        if (!_reported.Add(path)) return;
        string fallback = _builtIns.Contains(name) ? $"the built-in \"{name}\" sound is used instead" : $"\"{name}\" stays silent";
        _errors.WriteLine($"pulsedrill: cannot use sound file {path}: {reason}; {fallback}.");
    }

    private static bool IsPlainName(string name)
        => name != "." && name != ".."
           && name.IndexOfAny(['/', '\\', '\0']) < 0
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
