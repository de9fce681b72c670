namespace PulseDrill.Platform.Audio;

/// <summary>An audio clock in seconds.</summary>
public interface IAudioClock
{
    double Now { get; }
}
