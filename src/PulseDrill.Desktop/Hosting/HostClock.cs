using System.Diagnostics;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The clock the fixed steps are counted on: the audio clock once it moves (so every time a step
/// reads lines up with where sounds are placed), a wall clock until then.
/// </summary>
public sealed class HostClock
{
    private readonly AudioMixer _mixer;
    private readonly Func<bool> _audioStarted;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public HostClock(AudioMixer mixer, Func<bool> audioStarted)
    {
        _mixer = mixer;
        _audioStarted = audioStarted;
    }

    public bool OnAudioClock { get; private set; }

    /// <summary>Seconds since start on a steady wall clock (frame time).</summary>
    public double Wall => _wall.Elapsed.TotalSeconds;

    public double Now => OnAudioClock ? _mixer.Time : Wall;

    /// <summary>
    /// Moves to the audio clock when it has started; returns the jump (new reading minus old) so
    /// times already taken can be moved with it.
    /// </summary>
    public bool TrySwitchToAudio(out double jump)
    {
        jump = 0;
        if (OnAudioClock || !_audioStarted()) return false;
        double before = Wall;
        double audio = _mixer.Time;
        OnAudioClock = true;
        jump = audio - before;
        return true;
    }
}
