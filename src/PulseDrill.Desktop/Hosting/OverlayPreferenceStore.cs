using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// A preference store with a few values given for this run only (like --skin): they are read in
/// place of the stored ones and never written, until the app itself sets that key.
/// </summary>
public sealed class OverlayPreferenceStore : IPreferenceStore
{
    private readonly IPreferenceStore _inner;
    private readonly Dictionary<string, int> _ints;

    public OverlayPreferenceStore(IPreferenceStore inner, IDictionary<string, int> ints)
    {
        _inner = inner;
        _ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
    }

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        // Writing back the value this run was given is the app echoing it, not the user choosing it.
        if (_ints.TryGetValue(key, out var given) && given == value) return;
        _ints.Remove(key);
        _inner.SetInt(key, value);
    }

    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _ints.ContainsKey(key) || _inner.HasKey(key);
    public void Flush() => _inner.Flush();
}
