namespace PulseDrill.Platform;

/// <summary>Key-value store of integers and texts that persists across runs.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Gets what was changed onto the disk now, without waiting for the usual delay (Stop, Idle).</summary>
    void Flush() { }
}
