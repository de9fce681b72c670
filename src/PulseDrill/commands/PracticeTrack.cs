using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Run;

namespace PulseDrill.Commands;

/// <summary>
/// Renders the sounds of a run (the looping play of a <see cref="PlayRun"/>, or a
/// <see cref="ChallengeRun"/>) through a mixer on virtual time, without a scene, the way a headless
/// host runs the app: 60 frames a second, the fixed steps between them, the mix rendered up to each
/// step's time and each frame's end. The run starts at the first step after the first frame (where
/// a started app's Play or Challenge button starts it); each sound is placed on the audio clock when
/// its step schedules it, and its player is let go once its life has passed, at a frame (a click of
/// Play counted from the end of its step's frame, as the metronome's swing waits for it), which
/// silences whatever of it still sounds; a challenge's end lets every player go at once.
/// </summary>
public sealed class PracticeTrack
{
    public const double FrameRate = 60;

    private readonly AudioMixer _mixer;
    private readonly AudioClip? _metronome, _reference;
    private readonly StepClock _clock;
    private readonly double _frameInterval = 1.0 / FrameRate;
    private readonly List<(double ResumeTime, long AfterFrame, VoiceHandle Voice)> _playing = new();
    private readonly MixCatchUp _catchUp = new();
    private long _frames;
    private long _step;
    private double _now;

    /// <summary>The step that enters Play.</summary>
    public const long EntryStep = 1;

    public PracticeTrack(AudioMixer mixer, AudioClip? metronome, AudioClip? reference)
    {
        _mixer = mixer;
        _metronome = metronome;
        _reference = reference;
        _clock = new StepClock(_frameInterval);
    }

    /// <summary>The audio-clock time of the step that enters Play: the run's start.</summary>
    public double StartTime => _clock.StepTime(EntryStep);

    /// <summary>The first frame: start-up, and the first step, before anything is collected.</summary>
    public void StartUp()
    {
        double end = ++_frames * _frameInterval;
        for (long last = _clock.TargetStep(end); _step <= last; _step++) Wake(Math.Max(_now, _clock.StepTime(_step)), null);
        Wake(end, null);
    }

    /// <summary>One frame of <paramref name="run"/>: its steps, the mix to the frame's end into <paramref name="sink"/>, the players let go.</summary>
    public void Frame(PlayRun run, Action<ReadOnlySpan<float>> sink) => Frame(new PlaySteps(run), sink);

    /// <summary>One frame of a challenge: as for Play; the players still alive when the run ends are all let go then.</summary>
    public void Frame(ChallengeRun run, double audioStart, float metronomeVolume, float referenceVolume, Action<ReadOnlySpan<float>> sink) =>
        Frame(new ChallengeSteps(run, audioStart, metronomeVolume, referenceVolume), sink);

    /// <summary>The steps of a run as the track plays them: each step's click and note, and whether the run ended in it.</summary>
    private interface ISteps
    {
        float SoundLife { get; }
        /// <summary>One step; true when the run ends in it.</summary>
        bool Step(out RunSound? click, out RunSound? note);
        /// <summary>A click's player waits for the end of its frame before its life counts (the play's swing does).</summary>
        bool ClickLifeFromFrameEnd { get; }
    }

    private readonly struct PlaySteps(PlayRun run) : ISteps
    {
        public float SoundLife => run.SoundLife;
        public bool ClickLifeFromFrameEnd => true;
        public bool Step(out RunSound? click, out RunSound? note)
        {
            run.Step(out click, out note);
            return false;
        }
    }

    private readonly struct ChallengeSteps(ChallengeRun run, double audioStart, float metronomeVolume, float referenceVolume) : ISteps
    {
        public float SoundLife => PlayRun.SoundLifeAt(run.Options.Tempo);
        public bool ClickLifeFromFrameEnd => false;
        public bool Step(out RunSound? click, out RunSound? note)
        {
            click = note = null;
            if (run.Ended) return false;
            var s = run.Step();
            if (s.Ended) return true;
            if (s.Crossing.CrossedBeat && s.MetronomeHeard) click = run.Click(s.Crossing.Beat, audioStart, metronomeVolume);
            if (s.Note && s.ReferenceHeard) note = run.Note(s.Crossing.Quantum, audioStart, referenceVolume);
            return false;
        }
    }

    private void Frame<T>(T run, Action<ReadOnlySpan<float>> sink) where T : ISteps
    {
        long frame = ++_frames;
        double end = frame * _frameInterval;
        double frameStart = (frame - 1) * _frameInterval;
        for (long last = _clock.TargetStep(end); _step <= last; _step++)
        {
            Wake(Math.Max(_now, _clock.StepTime(_step)), sink);
            if (_step < EntryStep) continue;
            if (run.Step(out var click, out var note))
            {
                foreach (var (_, _, voice) in _playing) _mixer.Stop(voice);
                _playing.Clear();
                continue;
            }
            double life = run.SoundLife;
            if (click is { } c && Play(_metronome, c) is { IsNone: false } cv)
                _playing.Add(run.ClickLifeFromFrameEnd ? (double.NaN, frame, cv) : (frameStart + life, frame - 1, cv));
            if (note is { } n && Play(_reference, n) is { IsNone: false } nv) _playing.Add((frameStart + life, frame - 1, nv));
        }
        Wake(end, sink);
        LetGo(frame, end, run.SoundLife);
    }

    private VoiceHandle Play(AudioClip? clip, in RunSound s) =>
        clip == null ? VoiceHandle.None : _mixer.Play(clip, s.Pitch, Math.Clamp(s.Volume, 0f, 1f), false, s.Time);

    /// <summary>
    /// The players whose life has passed by this frame stop. A click's life starts at the end of
    /// the frame that scheduled it (its resume time is set then); a note's at the frame before.
    /// </summary>
    private void LetGo(long frame, double time, float life)
    {
        for (int i = 0; i < _playing.Count; i++)
        {
            var (resume, after, voice) = _playing[i];
            if (double.IsNaN(resume))
            {
                // Set at the end of the frame that scheduled it.
                if (after == frame) _playing[i] = (time + life, frame, voice);
                continue;
            }
            if (time >= resume && frame > after)
            {
                _mixer.Stop(voice);
                _playing.RemoveAt(i--);
            }
        }
    }

    private void Wake(double t, Action<ReadOnlySpan<float>>? sink)
    {
        _now = t;
        _catchUp.To(_mixer, t, sink);
    }
}
