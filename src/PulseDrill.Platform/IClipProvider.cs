using PulseDrill.Platform.Audio;

namespace PulseDrill.Platform;

/// <summary>Audio clips by resource name (no folder, no extension); the empty or an unknown name gives none.</summary>
public interface IClipProvider
{
    AudioClip? Load(string name);
}
