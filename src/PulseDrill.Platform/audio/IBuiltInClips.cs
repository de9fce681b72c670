namespace PulseDrill.Platform.Audio;

/// <summary>The clips an app ships with, made on request at a given rate; user files may replace them by name.</summary>
public interface IBuiltInClips
{
    /// <summary>Every built-in name, in the app's order.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>True when <paramref name="name"/> (case-sensitive) is a built-in clip.</summary>
    bool Contains(string name);

    /// <summary>The built-in clip of this name at <paramref name="sampleRate"/>, or null when there is none.</summary>
    AudioClip? Make(string name, int sampleRate);
}

/// <summary>Built-in clip sets the engine itself knows.</summary>
public static class BuiltInClips
{
    /// <summary>No built-in clips: only user files sound.</summary>
    public static IBuiltInClips None { get; } = new Empty();

    private sealed class Empty : IBuiltInClips
    {
        public IReadOnlyList<string> Names => Array.Empty<string>();
        public bool Contains(string name) => false;
        public AudioClip? Make(string name, int sampleRate) => null;
    }
}
