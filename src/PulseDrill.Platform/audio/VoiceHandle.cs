namespace PulseDrill.Platform.Audio;

/// <summary>
/// Identifies one started sound in an <see cref="AudioMixer"/>. The generation tells apart the
/// successive sounds that reuse one slot of the voice pool, so a stale handle never touches a
/// newer sound.
/// </summary>
public readonly record struct VoiceHandle(int Id, int Generation)
{
    public static readonly VoiceHandle None;
    public bool IsNone => Generation == 0;
}
