using System.Globalization;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// The user's own sound files in one folder: <c>NAME.wav</c>, <c>.flac</c>, <c>.ogg</c> or <c>.mp3</c>,
/// found by name, decoded and converted to one sample rate, the clips together held within a memory
/// budget. Only a path whose final target is a regular file is opened (a FIFO would keep the open
/// waiting for a writer); anything else, and every file that cannot be used, is reported once on the
/// error writer. Safe to call from any one thread at a time.
/// </summary>
internal sealed class UserSoundFiles
{
    public const long MaxFileBytes = 256L * 1024 * 1024;
    public const double MaxClipSeconds = 600;

    private readonly string _folder;
    private readonly int _sampleRate;
    private readonly IClipDecoder? _decoder;
    private readonly long _budgetBytes;
    private readonly TextWriter _errors;
    private readonly Func<string, bool> _hasBuiltIn;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _held;
    private bool _budgetReported;

    public UserSoundFiles(string folder, int sampleRate, IClipDecoder? decoder, long budgetBytes, TextWriter errors, Func<string, bool> hasBuiltIn)
    {
        _folder = folder;
        _sampleRate = sampleRate;
        _decoder = decoder;
        _budgetBytes = budgetBytes;
        _errors = errors;
        _hasBuiltIn = hasBuiltIn;
    }

    /// <summary>Bytes of samples in the clips loaded so far.</summary>
    public long BytesHeld
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>The regular file that would replace <paramref name="name"/>, or null; other kinds of file on the way are reported.</summary>
    public string? Find(string name)
    {
        if (string.IsNullOrEmpty(_folder)) return null;
        foreach (var ext in ClipLibrary.UserExtensions)
        {
            string path = Path.Combine(_folder, name + ext);
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Regular) return path;
            // A missing file is no file; a folder of that name was never one to use.
            if (kind is FileKind.Missing or FileKind.Directory) continue;
            Report(path, name, kind == FileKind.Unknown ? "it cannot be looked at" : $"it is {FileKinds.Describe(kind)}, not a regular file");
        }
        return null;
    }

    /// <summary>The user's clip for <paramref name="name"/> at the library's rate, or null when there is no usable file.</summary>
    public AudioClip? Load(string name)
    {
        string? path = Find(name);
        if (path is null) return null;
        long room;
        lock (_gate) room = _budgetBytes - _held;
        if (room <= 0)
        {
            ReportBudget(path);
            return null;
        }
        // The longest clip that could still fit (one channel at the library's rate), so that a file
        // too long for what is left is refused from its header or its first blocks.
        double roomSeconds = room / (double)(sizeof(float) * _sampleRate);
        double limit = Math.Min(MaxClipSeconds, roomSeconds);
        try
        {
            var clip = Conform(Decode(FileKinds.FinalTarget(path), name, limit), name);
            long bytes = (long)clip.Samples.Length * sizeof(float);
            lock (_gate)
            {
                if (bytes <= _budgetBytes - _held)
                {
                    _held += bytes;
                    return clip;
                }
            }
            ReportBudget(path);
            return null;
        }
        catch (InvalidDataException e) when (ClipTooLong.Is(e, out double passed) && passed < MaxClipSeconds)
        {
            ReportBudget(path);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(path, name, e.Message);
            return null;
        }
    }

    private AudioClip Decode(string path, string name, double maxSeconds)
    {
        long size = new FileInfo(path).Length;
        if (size == 0) throw new InvalidDataException("the file is empty");
        if (size > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB");
        string ext = Path.GetExtension(path).ToLowerInvariant();
        AudioClip clip;
        if (ext == ".wav") clip = WavFile.Read(path, name, maxSeconds);
        else if (_decoder is not null && _decoder.CanDecode(ext)) clip = _decoder.Decode(path, name, maxSeconds);
        else throw new NotSupportedException($"{ext} files cannot be read by this build; use WAV");
        if (clip.Frames == 0) throw new InvalidDataException("the file holds no audio");
        if (clip.Length > maxSeconds) throw ClipTooLong.Error(maxSeconds);
        return clip;
    }

    private AudioClip Conform(AudioClip clip, string name)
    {
        if (clip.SampleRate != _sampleRate) clip = ClipResampler.Resample(clip, _sampleRate);
        return clip.Name == name ? clip : clip.WithName(name);
    }

    private void Report(string path, string name, string reason)
    {
        lock (_gate)
            if (!_reported.Add(path)) return;
        string fallback = _hasBuiltIn(name) ? $"the built-in \"{name}\" sound is used instead" : $"\"{name}\" stays silent";
        _errors.WriteLine($"pulsedrill: cannot use sound file {path}: {reason}; {fallback}.");
    }

    private void ReportBudget(string path)
    {
        lock (_gate)
        {
            if (_budgetReported) return;
            _budgetReported = true;
        }
        _errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pulsedrill: the sound files hold more than {_budgetBytes / (1024.0 * 1024):0.#} MB of audio in all: {path} and any others that do not fit are not loaded, and their built-in sounds are used."));
    }
}
