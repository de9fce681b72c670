using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// A host without a window or a sound card: virtual time, virtual frames at a chosen rate, the audio
/// clock advanced with the virtual time (optionally rendering the mix), scripted input.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<InputEvent> _script = new();
    private readonly List<InputEvent> _due = new();
    private readonly Audio.MixCatchUp _catchUp = new();

    public HeadlessHost(Scene scene, double frameRate = 60)
    {
        Scene = scene;
        Loop = new FrameLoop(scene);
        FrameInterval = 1.0 / frameRate;
    }

    public Scene Scene { get; }
    public FrameLoop Loop { get; }
    public double FrameInterval { get; set; }
    /// <summary>Virtual host clock in seconds; also the audio clock.</summary>
    public double Now { get; private set; }
    public long Frames { get; private set; }

    /// <summary>Receives the rendered mix (interleaved stereo) when set; otherwise the mix is discarded.</summary>
    public Action<ReadOnlySpan<float>>? AudioSink { get; set; }

    public void Schedule(InputEvent e) => _script.Add(e);

    /// <summary>Screen position (bottom-left origin) of a world point, through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world) =>
        Scene.MainCamera is { } cam ? new Vector2(cam.WorldToScreen(world).X, cam.WorldToScreen(world).Y) : new Vector2(world.X, world.Y);

    public Vector2 ScreenOf(GameObject o) => ScreenOf(o.Position);

    /// <summary>Schedules a tap (press, short hold, release) on an object at time <paramref name="at"/>.</summary>
    public void Tap(GameObject o, double at, double hold = 0.03)
    {
        var p = ScreenOf(o);
        Schedule(InputEvent.Down(at, p));
        Schedule(InputEvent.Up(at + hold, p));
    }

    /// <summary>Taps an object starting at the current time.</summary>
    public void TapNow(GameObject o, double hold = 0.03) => Tap(o, Now + 1e-6, hold);

    public void KeyNow(Key k)
    {
        Schedule(InputEvent.KeyDown(Now + 1e-6, k));
        Schedule(InputEvent.KeyUp(Now + 2e-6, k));
    }

    /// <summary>
    /// Runs one virtual frame the way the desktop host runs a real one: between the frames it wakes at
    /// each step's time, moves the audio clock there, delivers the input that has happened and runs the
    /// step; then it draws the frame.
    /// </summary>
    public void Frame()
    {
        double end = (Frames + 1) * FrameInterval;
        Frames++;
        if (!Loop.OriginSet) Loop.StartAt(end);
        long last = Loop.TargetStep(end);
        for (long step = Loop.StepsRun; step <= last; step++) Wake(Math.Max(Now, Loop.StepTime(step)));
        Wake(end);
        Loop.Frame(end);
    }

    private void Wake(double t)
    {
        Now = t;
        AdvanceAudio();
        _due.Clear();
        for (int i = 0; i < _script.Count; i++)
        {
            if (_script[i].Time <= t)
            {
                _due.Add(_script[i]);
                _script.RemoveAt(i--);
            }
        }
        Loop.Advance(t, _due);
    }

    private void AdvanceAudio() => _catchUp.To(Scene.Services.Audio, Now, AudioSink);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void RunFor(double seconds)
    {
        double end = Now + seconds;
        while (Now < end - 1e-12) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Frame();
        }
        return true;
    }
}
