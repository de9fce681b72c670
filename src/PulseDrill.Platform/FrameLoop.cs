namespace PulseDrill.Platform;

/// <summary>
/// The order shared by every host. Between frames, as often as the host likes, <see cref="Advance"/>
/// delivers input events and runs the fixed steps that have fallen due on the host clock, each event
/// right before the first step at or after its time. A drawn frame, <see cref="Frame"/>, then runs the
/// frame callbacks, tasks, tweens, drawing and end-of-frame waits on the scene as it stands.
/// A host that calls <see cref="Advance"/> about every millisecond runs each step when it falls due, so
/// a press is handled (and its sound started) within a step of its time, however long a frame takes.
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private readonly List<InputEvent> _events = new();
    private static readonly Comparison<InputEvent> ByTime = static (a, b) => a.Time.CompareTo(b.Time);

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

    /// <summary>When set, a frame whose picture would not change is not drawn (<see cref="Draw"/> is left out).</summary>
    public RedrawGate? Redraw { get; set; }

    /// <summary>Whether the last <see cref="Frame"/> drew.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Called right before each fixed step with the step's index (hosts use it to inject input).</summary>
    public Action<long>? BeforeStep { get; set; }

    /// <summary>Called as each event is delivered, before its handlers; <see cref="StepsRun"/> is then the step that will see it.</summary>
    public Action<InputEvent>? Delivering { get; set; }

    /// <summary>Called right after each fixed step with the step's index.</summary>
    public Action<long>? AfterStep { get; set; }

    /// <summary>Where the steps stand on the host clock (<see cref="StepClock"/>: one rule for which steps are due and which step handles an event).</summary>
    public StepClock Clock => new(Origin);

    public double StepTime(long step) => Clock.StepTime(step);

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
    public long TargetStep(double clockNow) => Clock.TargetStep(clockNow);

    /// <summary>The first step at or after a time: the step that handles an event of that time.</summary>
    public long StepFor(double time) => Clock.StepFor(time);

    /// <summary>
    /// Delivers <paramref name="events"/> and runs every step due at <paramref name="clockNow"/>. An event
    /// goes right before the first step at or after its time; events later than the last due step are
    /// delivered after it (the host read them, so they happened).
    /// </summary>
    public void Advance(double clockNow, IReadOnlyList<InputEvent> events)
    {
        if (!OriginSet) StartAt(clockNow);
        _events.Clear();
        for (int i = 0; i < events.Count; i++) _events.Add(events[i]);
        if (_events.Count > 1) _events.Sort(ByTime);

        int ei = 0;
        long target = TargetStep(clockNow);
        if (target - StepsRun > MaxCatchUpSteps) StepsRun = target - MaxCatchUpSteps;
        while (StepsRun <= target)
        {
            while (ei < _events.Count && StepFor(_events[ei].Time) <= StepsRun) Deliver(_events[ei++]);
            double stepTime = StepTime(StepsRun);
            if (BeforeStep != null)
            {
                // Input a host injects here is handled before this step, as delivered events are.
                _scene.NextStepTime = stepTime;
                try { BeforeStep(StepsRun); }
                finally { _scene.NextStepTime = double.NaN; }
            }
            _scene.StepAudioTime = stepTime;
            _scene.InFixedStep = true;
            try { _scene.RunFixedStep(); }
            finally { _scene.InFixedStep = false; }
            AfterStep?.Invoke(StepsRun);
            StepsRun++;
        }
        while (ei < _events.Count) Deliver(_events[ei++]);
        _events.Clear();
    }

    private void Deliver(in InputEvent e)
    {
        Delivering?.Invoke(e);
        _scene.NextStepTime = StepTime(StepsRun);
        try
        {
            _scene.Ui.Deliver(e);
        }
        finally
        {
            _scene.NextStepTime = double.NaN;
        }
    }

    /// <summary>A frame at <paramref name="frameTime"/>: frame callbacks, tasks, tweens, drawing (unless <see cref="Redraw"/> leaves it out), end-of-frame waits.</summary>
    public void Frame(double frameTime)
    {
        _scene.BeginFrame(frameTime);
        _scene.RunUpdate();
        _scene.RunLateFrame();
        LastFrameDrawn = Redraw?.ShouldDraw(_scene) ?? true;
        if (LastFrameDrawn) Draw?.Invoke(_scene);
        _scene.EndFrame();
    }

    /// <summary>Events and due steps, then a drawn frame: the whole of one frame for hosts that step in bursts.</summary>
    public void RunFrame(double clockNow, double frameTime, IReadOnlyList<InputEvent> events)
    {
        Advance(clockNow, events);
        Frame(frameTime);
    }
}
