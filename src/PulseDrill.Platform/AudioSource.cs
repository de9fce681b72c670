using PulseDrill.Platform.Audio;

namespace PulseDrill.Platform;

/// <summary>
/// A sound player on a scene object: clip, pitch, volume and looping; plays at once or at a time of
/// the audio clock. Destroying the source (or its object) cancels a scheduled sound and silences a
/// sounding one.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Pitch = 1f;
    private float _volume = 1f;
    public bool Loop;
    /// <summary>Mixer group the source plays through (0 = the default group).</summary>
    public int Group;
    private VoiceHandle _voice = VoiceHandle.None;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (!_voice.IsNone) Scene.Services.Audio.SetVolume(_voice, _volume);
        }
    }

    protected override void OnCloned()
    {
        _voice = VoiceHandle.None;
        ScheduledTime = double.NaN;
    }

    /// <summary>Plays from the start as soon as possible; a source plays one sound at a time.</summary>
    public void Play() => PlayScheduled(double.NaN);

    /// <summary>Starts at audio-clock time <paramref name="time"/> (seconds).</summary>
    public void PlayScheduled(double time)
    {
        Stop();
        if (Clip == null) return;
        ScheduledTime = time;
        _voice = Scene.Services.Audio.Play(Clip, Pitch, _volume, Loop, time, Group);
    }

    /// <summary>The audio-clock time the last sound was placed at (NaN: with the next frame mixed, or none yet).</summary>
    public double ScheduledTime { get; private set; } = double.NaN;

    public void Stop()
    {
        if (_voice.IsNone) return;
        Scene.Services.Audio.Stop(_voice);
        _voice = VoiceHandle.None;
    }

    public bool IsPlaying => !_voice.IsNone && Scene.Services.Audio.IsPlaying(_voice);

    /// <summary>Loads a clip by resource name (no folder, no extension); the empty name gives none.</summary>
    public void SetClip(string name) => Clip = Scene.Services.Clips.Load(name);

    protected override void OnDestroy() => Stop();
}
