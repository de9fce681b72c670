using System.Collections.Concurrent;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// Clips by resource name (case kept, no folder, no extension). A user's own file in the sounds folder
/// (<c>NAME.wav</c>, <c>.flac</c>, <c>.ogg</c> or <c>.mp3</c>) replaces the built-in clip of that name;
/// otherwise the built-in clip is used. The empty name and unknown names give null: no sound.
/// A user file that cannot be used is reported once on the error writer and the built-in clip takes
/// its place; the user's clips together are held within <see cref="DefaultUserBudgetBytes"/> (or the
/// budget given), said once when a file does not fit. Every clip comes out at the library's sample rate.
/// <para>
/// A built-in clip is made when it is first needed, or ahead on a background thread
/// (<see cref="PrepareAhead"/>); whichever comes first makes it and the other waits for it, so a
/// clip asked for while it is still being made comes out whole. User files are read at a name's
/// first load, or, with <see cref="UserFilesLater"/>, only by <see cref="LoadUserFiles"/> (on a
/// background thread through <see cref="StartLoadingUserFiles"/>): until a name's file is in, the
/// name sounds with its built-in clip. <see cref="Load"/> is for the main thread.
/// </para>
/// </summary>
public sealed class ClipLibrary : IClipProvider
{
    /// <summary>User file extensions, in the order they are looked for.</summary>
    public static readonly IReadOnlyList<string> UserExtensions = new[] { ".wav", ".flac", ".ogg", ".mp3" };

    /// <summary>Most bytes of samples the user's clips may hold together: one 600 s stereo clip fits, a second does not.</summary>
    public const long DefaultUserBudgetBytes = 256L * 1024 * 1024;

    private readonly Dictionary<string, Lazy<AudioClip?>> _builtIn = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip?> _user = new(StringComparer.Ordinal);
    private readonly UserSoundFiles _files;
    private readonly IBuiltInClips _builtIns;
    private int _userFilesStarted;

    /// <param name="builtIns">The app's own clips, used where no user file replaces them.</param>
    /// <param name="userFolder">Folder of the user's sound files; null for <see cref="DefaultUserFolder"/>, empty for none.</param>
    /// <param name="sampleRate">Rate every clip is converted to (the mixer's rate).</param>
    /// <param name="decoder">Decoder for formats other than WAV; without one those files are reported and skipped.</param>
    /// <param name="errors">Where unusable files are reported; standard error when null.</param>
    /// <param name="userBudgetBytes">Most bytes of samples the user's clips may hold together.</param>
    public ClipLibrary(IBuiltInClips builtIns, string? userFolder = null, int sampleRate = 48000, IClipDecoder? decoder = null,
        TextWriter? errors = null, long userBudgetBytes = DefaultUserBudgetBytes)
    {
        if (sampleRate < 8000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..384000");
        UserFolder = userFolder ?? DefaultUserFolder();
        SampleRate = sampleRate;
        _builtIns = builtIns;
        foreach (var n in builtIns.Names)
            _builtIn[n] = new Lazy<AudioClip?>(() => builtIns.Make(n, sampleRate), LazyThreadSafetyMode.ExecutionAndPublication);
        _files = new UserSoundFiles(UserFolder, sampleRate, decoder, userBudgetBytes, errors ?? Console.Error, builtIns.Contains);
    }

    public string UserFolder { get; }
    public int SampleRate { get; }

    /// <summary>
    /// When set, <see cref="Load"/> never reads a user file itself (the app's main thread must not
    /// wait on the disk, nor on a file that never opens): <see cref="LoadUserFiles"/> does.
    /// </summary>
    public bool UserFilesLater { get; init; }

    /// <summary>Runs work off the calling thread: a background thread of the given name unless replaced (tests run it when they choose).</summary>
    public Action<string, Action> RunInBackground { get; init; } = StartThread;

    /// <summary>Bytes of samples the user's clips hold.</summary>
    public long UserBytesHeld => _files.BytesHeld;

    /// <summary>
    /// <c>$XDG_DATA_HOME/pulsedrill/sounds</c>, or <c>~/.local/share/pulsedrill/sounds</c> when that is unset or relative.
    /// </summary>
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
        if (string.IsNullOrEmpty(name) || !IsPlainName(name)) return null;
        if (!UserFilesLater && !_user.ContainsKey(name)) _user[name] = _files.Load(name);
        if (_user.TryGetValue(name, out var mine) && mine is not null) return mine;
        return _builtIn.TryGetValue(name, out var made) ? made.Value : null;
    }

    /// <summary>Makes these built-in clips, in this order, on a background thread, so that their first loads find them made.</summary>
    public void PrepareAhead(IEnumerable<string?> names)
    {
        var wanted = names.Where(n => n is not null && _builtIn.ContainsKey(n)).Select(n => _builtIn[n!]).ToArray();
        if (wanted.Length == 0) return;
        RunInBackground("clip synthesis", () =>
        {
            foreach (var clip in wanted) _ = clip.Value;
        });
    }

    /// <summary>Once: <see cref="LoadUserFiles"/> on a background thread.</summary>
    public void StartLoadingUserFiles(IEnumerable<string?> first)
    {
        if (Interlocked.Exchange(ref _userFilesStarted, 1) != 0) return;
        var names = first.ToArray();
        RunInBackground("sound files", () => LoadUserFiles(names));
    }

    /// <summary>
    /// Reads the user's files for the names in <paramref name="first"/>, then for every built-in name,
    /// on the calling thread; each name's clip is used from its next load on.
    /// </summary>
    public void LoadUserFiles(IEnumerable<string?> first)
    {
        foreach (var name in first.Concat(_builtIns.Names))
        {
            if (string.IsNullOrEmpty(name) || !IsPlainName(name) || _user.ContainsKey(name)) continue;
            _user[name] = _files.Load(name);
        }
    }

    private static void StartThread(string name, Action work) =>
        new Thread(() => work()) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal }.Start();

    private static bool IsPlainName(string name)
        => name != "." && name != ".."
           && name.IndexOfAny(['/', '\\', '\0']) < 0
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
