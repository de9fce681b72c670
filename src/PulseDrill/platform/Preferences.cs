/*
 * Stores named integers and texts either in memory or in a JSON file. Both stores keep the two
 * kinds in separate dictionaries and answer reads from them without touching the disk. The file
 * store fills its dictionaries once, in its constructor, and each set that changes something
 * rewrites the whole file from them. A file that fails to load is renamed first; if even that
 * fails, saving is switched off for the life of the object. The memory store can be seeded from a
 * file store and then lives apart from it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PulseDrill.Platform;

/// <summary>Key-value store of integers and texts that persists across runs.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    /// <summary>
    /// True for a key of either kind, so GetInt can still return its default for a key that holds a
    /// text.
    /// </summary>
    bool HasKey(string key);
}

/// <summary>Preferences kept in memory only (tests, and the headless commands that must not write).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();

    public MemoryPreferenceStore() { }

    /// <summary>A copy of another store's values that never writes back to it.</summary>
    public static MemoryPreferenceStore CopyOf(JsonFilePreferenceStore source)
    {
        // Copies entry by entry, so later sets on either store don't show in the other.
        var m = new MemoryPreferenceStore();
        foreach (var (k, v) in source.Ints) m._ints[k] = v;
        foreach (var (k, v) in source.Strings) m._strings[k] = v;
        return m;
    }

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => _strings[key] = value;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, string> Strings => _strings;
}

/// <summary>
/// Preferences in one JSON file, rewritten atomically (temporary file, flush, rename) on every change.
/// A file that cannot be read or parsed is moved aside under a new name with a warning, and the
/// store starts empty, so nothing the user saved is silently overwritten.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly TextWriter _log;

    public JsonFilePreferenceStore(string path, TextWriter? log = null)
    {
        // Made absolute once, so a later change of the working directory can't redirect saves.
        FilePath = Path.GetFullPath(path);
        // Must be set before Load, which may write a warning to it.
        _log = log ?? Console.Error;
        Load();
    }

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, if that happened at load.</summary>
    public string? QuarantinedPath { get; private set; }
    internal IReadOnlyDictionary<string, int> Ints => _ints;
    internal IReadOnlyDictionary<string, string> Strings => _strings;

    /// <summary>The default file: $XDG_CONFIG_HOME/pulsedrill/preferences.json (or the platform's equivalent).</summary>
    public static string DefaultPath()
    {
        string? baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An unset, empty or relative value is ignored, as a relative one would make the location
        // depend on the working directory.
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(baseDir, "pulsedrill", "preferences.json");
    }

    private void Load()
    {
        // A missing file is a normal first run: the store starts empty and the first change
        // creates the file.
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            // Valid JSON with another top level, such as an array or null, takes the same path as
            // a syntax error.
            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                // Nulls, arrays and nested objects are skipped without failing the load.
                if (node is not JsonValue v) continue;
                // The order of tries matters: whole numbers first, then texts, then other numbers
                // within int range, cut toward zero, so 2.7 loads as 2. Booleans and numbers out
                // of range match none and are skipped.
                if (v.TryGetValue<int>(out var i)) _ints[key] = i;
                else if (v.TryGetValue<string>(out var s)) _strings[key] = s;
                else if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) _ints[key] = (int)d;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // Drops entries read before the failure, so the store never starts half loaded.
            _ints.Clear();
            _strings.Clear();
            Quarantine(ex.Message);
        }
    }

    private void Quarantine(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        string target = FilePath + ".corrupt-" + stamp;
        // The stamp only resolves seconds, so a taken name gets -1, then -2, and so on.
        for (int n = 1; File.Exists(target); n++) target = FilePath + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, target);
            QuarantinedPath = target;
            _log.WriteLine($"pulsedrill: warning: preferences file '{FilePath}' could not be read ({reason}); kept it as '{target}' and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.WriteLine($"pulsedrill: warning: preferences file '{FilePath}' could not be read ({reason}) nor moved aside ({ex.Message}); settings will not be saved this run.");
            // Makes Save return at once, which leaves the unreadable file in place; sets still
            // work in memory.
            _readOnly = true;
        }
    }

    private bool _readOnly;

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        // An unchanged value causes no disk write.
        if (_ints.TryGetValue(key, out var old) && old == value && !_strings.ContainsKey(key)) return;
        // A key lives in one dictionary only, so setting an integer discards a text of the same
        // name, and SetString does the reverse.
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key)) return;
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    private bool _warnedWrite;

    private void Save()
    {
        if (_readOnly) return;
        var root = new JsonObject();
        // Sorted by ordinal key, integers before texts, so the same values give the same file
        // whatever order they were set in.
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = v;
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = v;
        string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            // Lies in the target's own directory so the rename stays on one volume; the process ID
            // keeps two running instances off each other's temporary file.
            string tmp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                // The writer's flush only reaches the stream; this one pushes the data to disk
                // before the rename replaces the old file.
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Warns once per store. The new value stays in memory, and the next change tries again
            // with all values.
            if (!_warnedWrite)
            {
                _log.WriteLine($"pulsedrill: warning: could not save preferences to '{FilePath}': {ex.Message}");
                _warnedWrite = true;
            }
        }
    }
}
