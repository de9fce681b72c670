namespace PulseDrill.Platform.Audio;

/// <summary>
/// Renders the mix for a device that takes it a period at a time and says, at each period, its frame
/// count and how many frames after the period's start its first frame is heard (JACK: the playback
/// latency of the ports it goes to). Where the device's frame line stands on the wall clock comes
/// from the periods' own calls: each period starts at the earliest "call time minus frames so far /
/// rate" of the last 256 periods (<see cref="CaptureOrigin"/>), so a late call moves nothing, and a
/// call the count shows came before its period began is forgotten. (JACK's own time of a frame, <c>jack_frames_to_time</c>, wandered by several milliseconds
/// for a while after each late period of its dummy driver; the frame count does not.) The mix stays
/// on the device's frame line (<see cref="PeriodTimeline"/>: a period the device ran without it is
/// skipped, never played late); the audio clock follows the frame being heard
/// (<see cref="HeardPositionFollower"/>), so a sound placed at clock time T is heard when the clock
/// reads T; the press delay is how far ahead of the clock a period starts, at the furthest, plus a
/// period and a press's way to the mixer (<see cref="PressDelayGauge"/>). Audio thread only; no
/// allocation.
/// </summary>
public sealed class PeriodRenderer
{
    private readonly AudioMixer _mixer;
    private readonly SmoothedAudioClock _clock;
    private readonly HeardPositionFollower _follower;
    private readonly PressDelayGauge _pressDelay;
    private readonly PeriodTimeline _timeline;
    private readonly CaptureOrigin _origin;
    private readonly double _rate;
    private readonly int _period;
    private uint _lastCount;
    private int _lastFrames;

    /// <param name="periodFrames">The device's period when it opened, for the press delay (a press waits for the next period at most); a period of another length later counts as it comes.</param>
    public PeriodRenderer(AudioMixer mixer, SmoothedAudioClock clock, int periodFrames)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(periodFrames);
        _rate = mixer.SampleRate;
        _follower = new HeardPositionFollower(clock, mixer.SampleRate);
        _period = periodFrames;
        _pressDelay = new PressDelayGauge(mixer.Timing, periodFrames / _rate);
        _timeline = new PeriodTimeline(mixer.SampleRate);
        _origin = new CaptureOrigin(mixer.SampleRate);
    }

    /// <summary>Periods the device ran without the mix, and the frames skipped for them.</summary>
    public long Losses => _timeline.Losses;

    /// <inheritdoc cref="PeriodTimeline.LostFrames"/>
    public long LostFrames => _timeline.LostFrames;

    /// <summary>Frames skipped before the last period rendered because the device had run without the mix.</summary>
    public long LastLoss { get; private set; }

    /// <summary>Times a steady difference moved the clock at once.</summary>
    public long ClockJumps => _follower.ClockJumps;

    /// <summary>
    /// One period, called as it starts: <paramref name="deviceCount"/> is the device's frame count at
    /// its start, <paramref name="latencyFrames"/> how many frames later its first frame is heard
    /// (negative while the device cannot say yet: nothing is followed then). Renders into
    /// <paramref name="interleavedStereo"/> and returns the mix frame it starts at.
    /// </summary>
    public long Render(uint deviceCount, int latencyFrames, Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        LastLoss = 0;
        double wall = _clock.WallSeconds;
        double heardIn = double.NaN;
        if (!_clock.Started)
        {
            // First period: the mix starts where the host's time stands.
            _mixer.Advance(_clock.FramesToSkip(_mixer.FramesRendered, frames));
            _timeline.Begin(deviceCount, _mixer.FramesRendered);
            _origin.Observe(wall, _timeline.Device);
        }
        else
        {
            long lost = _timeline.Begin(deviceCount, _mixer.FramesRendered);
            // A count that moved on less than the last call's frames says that call came before a
            // period started (PipeWire's JACK library calls once before its graph's first cycle,
            // with the count that cycle gives again): its time says nothing of the periods' starts.
            if (unchecked(deviceCount - _lastCount) < (uint)_lastFrames) _origin.Reset();
            _origin.Observe(wall, _timeline.Device);
            if (latencyFrames >= 0) heardIn = _origin.SystemTimeOf(_timeline.Device + latencyFrames) - wall;
            if (lost > 0)
            {
                _mixer.Advance(lost);
                LastLoss = lost;
            }
            if (double.IsFinite(heardIn))
            {
                _follower.Observe(_mixer.FramesRendered - heardIn * _rate);
                _mixer.Timing.ReportedLatency = heardIn;
            }
            long skip = _follower.TakeSkip();
            if (skip > 0) _mixer.Advance(skip);
            double lead = _follower.Lead;
            if (!double.IsNaN(lead))
            {
                _mixer.Timing.HeardLag = lead;
                // The gauge counts one period of the opening length on top of the furthest start; a
                // longer period (a server that changed its size: PipeWire's does as its clients ask)
                // holds a press back that much longer.
                _pressDelay.Observe(_mixer.FramesRendered / _rate - _clock.Reading + (frames - _period) / _rate);
            }
        }
        _lastCount = deviceCount;
        _lastFrames = frames;
        long first = _mixer.FramesRendered;
        double handed = _clock.Reading;
        _mixer.Render(interleavedStereo);
        if (!_clock.Started) _clock.OnBuffer(first, frames);
        _mixer.Timing.Writes.Add(first, handed);
        return first;
    }
}
