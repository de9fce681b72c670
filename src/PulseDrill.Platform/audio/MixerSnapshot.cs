namespace PulseDrill.Platform.Audio;

/// <summary>
/// A named set of mixer-group gains. Groups the snapshot does not mention keep unity gain.
/// Snapshots are plain main-thread data; <see cref="AudioMixer.TransitionToSnapshots"/> turns a
/// weighted blend of them into gain ramps on the audio thread.
/// </summary>
public sealed class MixerSnapshot
{
    private readonly Dictionary<int, float> _gains = new();

    public MixerSnapshot(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Linear gain of a group in this snapshot (1 when not set).</summary>
    public float GetGain(int group) => _gains.TryGetValue(group, out var g) ? g : 1f;

    /// <summary>Sets the linear gain of a group (clamped to 0..4); returns this snapshot.</summary>
    public MixerSnapshot SetGain(int group, float gain)
    {
        if (group < 0 || group >= AudioMixer.MaxGroups) throw new ArgumentOutOfRangeException(nameof(group), group, "no such mixer group");
        _gains[group] = AudioMixer.ClampGain(gain, 4f);
        return this;
    }

    /// <summary>Sets the gain of a group in decibels; -80 dB and below is silence.</summary>
    public MixerSnapshot SetGainDb(int group, float decibels)
        => SetGain(group, decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f));

    public override string ToString() => Name;
}
