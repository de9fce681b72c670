namespace PulseDrill.Platform;

/// <summary>Preferences kept in memory only (tests, and the headless commands that must not write).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();

    public MemoryPreferenceStore() { }

    /// <summary>A copy of another store's values that never writes back to it.</summary>
    public static MemoryPreferenceStore CopyOf(JsonFilePreferenceStore source)
    {
        var m = new MemoryPreferenceStore();
        foreach (var (k, v) in source.Ints) m._ints[k] = v;
        foreach (var (k, v) in source.Strings) m._strings[k] = v;
        return m;
    }

    /// <summary>
    /// The settings a command runs with, as a private copy the run may change and the user's store
    /// never sees: the values of <paramref name="source"/> when there is one (of a store that cannot
    /// list its keys, those of <paramref name="keys"/> it has), otherwise those of the file at
    /// <paramref name="path"/> read without touching it (<see cref="ReadFile"/>), otherwise the defaults.
    /// </summary>
    public static MemoryPreferenceStore ForCommand(IPreferenceStore? source, string? path, TextWriter log, string prefix,
        (IEnumerable<string> Ints, IEnumerable<string> Strings)? keys = null)
    {
        switch (source)
        {
            case JsonFilePreferenceStore json:
                return CopyOf(json);
            case MemoryPreferenceStore memory:
                var m = new MemoryPreferenceStore();
                foreach (var (k, v) in memory.Ints) m._ints[k] = v;
                foreach (var (k, v) in memory.Strings) m._strings[k] = v;
                return m;
            case { } other:
                var copy = new MemoryPreferenceStore();
                if (keys is var (ints, strings))
                {
                    foreach (var k in ints)
                        if (other.HasKey(k)) copy.SetInt(k, other.GetInt(k, 0));
                    foreach (var k in strings)
                        if (other.HasKey(k)) copy.SetString(k, other.GetString(k, ""));
                }
                return copy;
        }
        return string.IsNullOrEmpty(path) ? new MemoryPreferenceStore() : ReadFile(path, log, prefix);
    }

    /// <summary>
    /// The values of a settings file, read without touching it; anything that cannot be used as
    /// settings gives the defaults and one line on <paramref name="log"/>.
    /// </summary>
    public static MemoryPreferenceStore ReadFile(string path, TextWriter log, string prefix)
    {
        var read = PreferenceFile.Read(path);
        var m = new MemoryPreferenceStore();
        if (read.State == PreferenceFileState.Read)
        {
            foreach (var (k, v) in read.Ints) m._ints[k] = v;
            foreach (var (k, v) in read.Strings) m._strings[k] = v;
        }
        else if (read.State != PreferenceFileState.Missing)
        {
            log.WriteLine($"{prefix}warning: the settings in '{path}' could not be read ({read.Reason}); using the defaults.");
        }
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
