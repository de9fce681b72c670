namespace PulseDrill.Platform;

/// <summary>
/// The per-frame order shared by every host: input events (each delivered between the fixed steps
/// it falls between), the fixed steps that are due on the host clock, frame callbacks, tasks,
/// tweens, drawing and end-of-frame waits.
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private readonly List<InputEvent> _events = new();

    public FrameLoop(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    /// <summary>Host-clock time of fixed step 0.</summary>
    public double Origin { get; private set; }
    public bool OriginSet { get; private set; }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepsRun { get; private set; }

    /// <summary>Beyond this many overdue steps the loop skips ahead instead of catching up.</summary>
    public int MaxCatchUpSteps { get; set; } = 2000;

    public Action<Scene>? Draw { get; set; }

    /// <summary>Called right before each fixed step with the step's index (hosts use it to inject input).</summary>
    public Action<long>? BeforeStep { get; set; }

    public double StepTime(long step) => Origin + step * Scene.FixedStep;

    /// <summary>Re-anchors the step count to another clock (when a host switches clock source).</summary>
    public void Reanchor(double clockNow)
    {
        Origin = clockNow - StepsRun * Scene.FixedStep;
        OriginSet = true;
    }

    public void StartAt(double clockNow)
    {
        Origin = clockNow;
        OriginSet = true;
    }

    /// <summary>The index of the last step due at <paramref name="clockNow"/>: floor((now - origin) / 0.005).</summary>
    public long TargetStep(double clockNow) => (long)Math.Floor((clockNow - Origin) / Scene.FixedStep + 1e-9);

    public void RunFrame(double clockNow, double frameTime, IEnumerable<InputEvent> events)
    {
        if (!OriginSet) StartAt(clockNow);
        _events.Clear();
        _events.AddRange(events);
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));

        _scene.BeginFrame(frameTime);
        int ei = 0;
        long target = TargetStep(clockNow);
        if (target - StepsRun > MaxCatchUpSteps)
        {
            StepsRun = target - MaxCatchUpSteps;
        }
        while (StepsRun <= target)
        {
            double stepTime = StepTime(StepsRun);
            while (ei < _events.Count && _events[ei].Time < stepTime) _scene.Ui.Deliver(_events[ei++]);
            BeforeStep?.Invoke(StepsRun);
            _scene.StepAudioTime = stepTime;
            _scene.InFixedStep = true;
            try { _scene.RunFixedStep(); }
            finally { _scene.InFixedStep = false; }
            StepsRun++;
        }
        while (ei < _events.Count) _scene.Ui.Deliver(_events[ei++]);
        _scene.RunUpdate();
        _scene.RunLateFrame();
        Draw?.Invoke(_scene);
        _scene.EndFrame();
    }
}
