using System.Globalization;

namespace PulseDrill.Platform;

/// <summary>
/// Preferences in one JSON file. Changes are kept in memory at once and written together a little
/// later, off the caller's thread (<see cref="SaveDelay"/>), at once after <see cref="Flush"/>, and
/// on <see cref="Dispose"/>. A save writes only the keys this run changed over a fresh read of the
/// file, so two running copies keep each other's changes, and keys the app does not know survive.
/// Only a regular file is read or replaced; a symbolic link is written through to its target. A
/// replacement keeps the file's permission bits, owner and hard links, and a file its owner made
/// read-only is not written (<see cref="FileReplace"/>).
/// A file that is not a settings file is moved aside (when <c>maySetAside</c>), or left as it is
/// with the store working in memory; so is anything that is not a regular file.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore, IDisposable
{
    public static readonly TimeSpan SaveDelay = TimeSpan.FromMilliseconds(400);

    private readonly object _lock = new();
    private readonly object _saveLock = new();
    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _strings;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly TextWriter _log;
    private readonly ISaveScheduler _scheduler;
    private bool _writes;
    private bool _warnedWrite;
    private bool _disposed;

    /// <param name="writes">False: read the file, never write it (scripted runs).</param>
    /// <param name="maySetAside">True only for the app's own file at its default place.</param>
    public JsonFilePreferenceStore(string path, TextWriter? log = null, bool writes = true, bool maySetAside = true, ISaveScheduler? scheduler = null)
        : this(path, log, writes, maySetAside, scheduler, PreferenceFile.Read(path)) { }

    internal JsonFilePreferenceStore(string path, TextWriter? log, bool writes, bool maySetAside, ISaveScheduler? scheduler, PreferenceFileContent read)
    {
        FilePath = Path.GetFullPath(path);
        _log = log ?? Console.Error;
        _scheduler = scheduler ?? new TimerSaveScheduler();
        _writes = writes;
        TargetPath = read.TargetPath;
        State = read.State;
        _ints = new Dictionary<string, int>(read.Ints, StringComparer.Ordinal);
        _strings = new Dictionary<string, string>(read.Strings, StringComparer.Ordinal);
        string where = $"preferences file '{FilePath}'";
        switch (read.State)
        {
            case PreferenceFileState.Read:
            case PreferenceFileState.Missing:
                if (_writes) PreferenceFile.RemoveLeftovers(TargetPath);
                break;
            case PreferenceFileState.NotSettings when maySetAside && writes && FileKinds.FactsOf(TargetPath) is not { ReadOnly: true }:
                SetAside(read.Reason);
                break;
            case PreferenceFileState.NotSettings:
                Warn($"{where} could not be read as settings ({read.Reason}); left it as it is and started from defaults, which are kept in memory only.");
                break;
            case PreferenceFileState.KeepsNothing:
                Warn($"{where} is a character device: no settings are read or kept this run.");
                break;
            default:
                Warn($"{where} cannot be used ({read.Reason}); left it as it is and started from defaults, which are kept in memory only.");
                break;
        }
    }

    /// <summary>The path as given (made absolute).</summary>
    public string FilePath { get; }
    /// <summary>The file that is read and replaced: <see cref="FilePath"/> with symbolic links followed.</summary>
    public string TargetPath { get; }
    public PreferenceFileState State { get; }
    /// <summary>Where an unreadable file was moved, if that happened at load.</summary>
    public string? QuarantinedPath { get; private set; }
    /// <summary>Whether changes reach the file.</summary>
    public bool Writes => _writes;
    /// <summary>Saves that wrote the file (for tests and diagnostics).</summary>
    public int SaveCount { get; private set; }

    internal IReadOnlyDictionary<string, int> Ints => _ints;
    internal IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>The default file: $XDG_CONFIG_HOME/pulsedrill/preferences.json (or the platform's equivalent).</summary>
    public static string DefaultPath()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(baseDir, "pulsedrill", "preferences.json");
    }

    private void Warn(string message)
    {
        _writes = false;
        _log.WriteLine("pulsedrill: warning: " + message);
    }

    private void SetAside(string? reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = TargetPath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = TargetPath + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(TargetPath, target);
            QuarantinedPath = target;
            _log.WriteLine($"pulsedrill: warning: preferences file '{FilePath}' could not be read ({reason}); kept it as '{target}' and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences file '{FilePath}' could not be read ({reason}) nor moved aside ({ex.Message}); settings will not be saved this run.");
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (_lock) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (_lock) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            if (_ints.TryGetValue(key, out var old) && old == value && !_strings.ContainsKey(key)) return;
            _strings.Remove(key);
            _ints[key] = value;
            Changed(key);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_lock)
        {
            if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key)) return;
            _ints.Remove(key);
            _strings[key] = value;
            Changed(key);
        }
    }

    private void Changed(string key)
    {
        if (!_writes || _disposed) return;
        bool first = _changed.Count == 0;
        _changed.Add(key);
        if (first) _scheduler.Request(SaveDelay, Save);
    }

    /// <summary>Starts writing what changed now (off the caller's thread).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_changed.Count > 0 && !_disposed) _scheduler.Request(TimeSpan.Zero, Save);
        }
    }

    /// <summary>Writes what changed, on the caller's thread: the keys this run changed over a fresh read of the file.</summary>
    public void Save()
    {
        lock (_saveLock)
        {
            List<(string Key, string? Raw)> changes;
            lock (_lock)
            {
                if (_changed.Count == 0 || !_writes) return;
                changes = _changed.Select(k => (k, RawValue(k))).ToList();
                _changed.Clear();
            }
            var fresh = PreferenceFile.Read(TargetPath);
            Dictionary<string, string> entries;
            switch (fresh.State)
            {
                case PreferenceFileState.Read:
                    entries = fresh.Raw;
                    break;
                case PreferenceFileState.Missing:
                    entries = new Dictionary<string, string>(StringComparer.Ordinal);
                    break;
                case PreferenceFileState.NotSettings:
                    // Spoilt while this run was going on: write everything this run holds.
                    entries = Snapshot();
                    break;
                default:
                    WarnWrite($"'{TargetPath}' is no longer a regular file ({fresh.Reason})");
                    return;
            }
            foreach (var (key, raw) in changes)
            {
                if (raw == null) entries.Remove(key);
                else entries[key] = raw;
            }
            try
            {
                PreferenceFile.Write(TargetPath, entries);
                SaveCount++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                WarnWrite(ex is ReadOnlyFileException ? ex.Message + "; the settings are kept in memory" : ex.Message);
                lock (_lock)
                    foreach (var (key, _) in changes) _changed.Add(key); // tried again with the next change
            }
        }
    }

    private string? RawValue(string key) =>
        _ints.TryGetValue(key, out int i) ? PreferenceFile.RawOf(i)
        : _strings.TryGetValue(key, out var s) ? PreferenceFile.RawOf(s) : null;

    private Dictionary<string, string> Snapshot()
    {
        lock (_lock)
        {
            var all = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in _ints) all[k] = PreferenceFile.RawOf(v);
            foreach (var (k, v) in _strings) all[k] = PreferenceFile.RawOf(v);
            return all;
        }
    }

    private void WarnWrite(string reason)
    {
        if (_warnedWrite) return;
        _warnedWrite = true;
        _log.WriteLine($"pulsedrill: warning: could not save preferences to '{FilePath}': {reason}");
    }

    /// <summary>Writes what is still unsaved and stops saving later.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _scheduler.Cancel();
        Save();
        lock (_lock) _disposed = true;
    }
}
