using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// The scene graph and the engine services its components reach: time, tasks, tweens, input,
/// audio, preferences and system services. One scene per app (or per test).
/// </summary>
public sealed class Scene
{
    public const double FixedStep = 0.005;

    private readonly List<GameObject> _roots = new();
    private readonly Dictionary<string, List<GameObject>> _tagged = new();
    private readonly List<Component> _behaviours = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(double time, GameObject obj)> _delayedDestroy = new();
    private readonly List<IMotionSource> _motionSources = new();
    private int _deadBehaviours;
    private int _activationListeners;

    public Scene(PlatformServices? services = null)
    {
        Services = services ?? PlatformServices.CreateHeadless();
        Tasks = new TaskScheduler(this);
        Tweens = new TweenManager();
        Input = new InputState();
        Ui = new UiSystem(this);
    }

    public PlatformServices Services { get; }
    public TaskScheduler Tasks { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }

    /// <summary>Frame time in seconds (time of the current drawn frame).</summary>
    public double Time { get; internal set; }
    public double DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }

    internal double StepAudioTime;
    internal bool InFixedStep;

    /// <summary>Time of the next fixed step to run, as the frame loop delivers input before it.</summary>
    internal double NextStepTime = double.NaN;

    /// <summary>
    /// The time of the step whose state an input handler sees: inside a fixed step that step's own
    /// time; between steps the time of the step that runs next (an event is delivered right before
    /// the first step at or after it); otherwise the audio clock.
    /// </summary>
    public double HandlingStepTime => InFixedStep ? StepAudioTime : double.IsNaN(NextStepTime) ? Services.Audio.Time : NextStepTime;

    /// <summary>
    /// The audio clock as the game reads it: inside a fixed step, the step's own time on the host
    /// clock (which is the audio clock on the desktop), so that every time taken in a step lines up
    /// with the step grid; elsewhere the audio clock itself.
    /// </summary>
    public double AudioTime => InFixedStep ? StepAudioTime : Services.Audio.Time;

    /// <summary>Main camera (the first camera created), used for screen-to-world conversion.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Raised for exceptions thrown by callbacks and tasks. Without a handler they are rethrown.</summary>
    public Action<Exception, string>? ErrorHandler { get; set; }

    public IReadOnlyList<GameObject> Roots => _roots;
    internal List<GameObject> RootList => _roots;
    internal bool HasActivationListeners => _activationListeners > 0;

    internal void ReportError(Exception ex, string where)
    {
        if (ErrorHandler == null) throw new InvalidOperationException($"Unhandled error in {where}: {ex.Message}", ex);
        ErrorHandler(ex, where);
    }

    // ---------------------------------------------------------------- objects

    public GameObject Create(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => GameObject.RemoveFromEnd(_roots, o);

    internal void RetagObject(GameObject o, string oldTag, string newTag)
    {
        if (oldTag.Length > 0 && _tagged.TryGetValue(oldTag, out var oldList)) oldList.Remove(o);
        if (newTag.Length > 0)
        {
            if (!_tagged.TryGetValue(newTag, out var list)) _tagged[newTag] = list = new List<GameObject>();
            list.Add(o);
        }
    }

    /// <summary>Active objects carrying the tag.</summary>
    public GameObject[] FindWithTag(string tag)
    {
        if (!_tagged.TryGetValue(tag, out var list) || list.Count == 0) return Array.Empty<GameObject>();
        var result = new List<GameObject>(list.Count);
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) result.Add(o);
        return result.ToArray();
    }

    /// <summary>
    /// An object by path from a root ("/Canvas/Image_back" or "Canvas_fore/score_result_popup/...") or,
    /// for a bare name, the first active object of that name in hierarchy order.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var root in _roots)
            {
                if (root.Name != parts[0]) continue;
                GameObject? cur = root;
                for (int i = 1; i < parts.Length && cur != null; i++) cur = cur.FindChild(parts[i]);
                if (cur != null) return cur;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var hit = FindActiveByName(root, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an active object, in hierarchy order
    /// (as <see cref="Find"/> looks for a bare name): how a part of the app finds another by what it
    /// is rather than by the name of its object. Null when there is none.
    /// </summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var hit = FindActiveComponent<T>(root);
            if (hit != null) return hit;
        }
        return null;
    }

    private static T? FindActiveComponent<T>(GameObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var own = o.GetComponent<T>();
        if (own != null) return own;
        // By index: a search made every frame allocates nothing.
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindActiveComponent<T>(children[i]);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var hit = FindActiveByName(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Deep copy of a template: children, components and transform.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null, bool worldPositionStays = true)
    {
        var map = new Dictionary<GameObject, GameObject>();
        var copy = CloneTree(template, map);
        Func<GameObject?, GameObject?> remap = o => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var (src, dst) in map)
            foreach (var c in dst.Components)
                c.RemapReferences(remap);
        if (parent != null)
        {
            // A copy starts where the template stands in the world.
            copy.SetParent(parent, worldPositionStays);
        }
        return copy;
    }

    private GameObject CloneTree(GameObject src, Dictionary<GameObject, GameObject> map, bool isRoot = true)
    {
        var dst = new GameObject(this, src.Name);
        map[src] = dst;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.CopyTransformFrom(src);
        // A copied root keeps the template's world placement; children keep their local one.
        if (isRoot && src.Parent != null)
        {
            dst.Position = src.Position;
            dst.EulerAngles = src.EulerAngles;
            dst.LocalScale = src.LossyScale;
        }
        if (src.Tag.Length > 0) dst.Tag = src.Tag;
        foreach (var c in src.Components)
            dst.AttachComponent(c.CloneFor(dst));
        foreach (var child in src.Children)
        {
            var cc = CloneTree(child, map, isRoot: false);
            RemoveRoot(cc);
            dst.AddChildRaw(cc);
        }
        return dst;
    }

    /// <summary>Destroys the object and its descendants now, or after <paramref name="delay"/> seconds of frame time.</summary>
    public void Destroy(GameObject? obj, double delay = 0)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            _delayedDestroy.Add((Time + delay, obj));
            return;
        }
        obj.DetachForDestroy();
        DestroyTree(obj);
    }

    private void DestroyTree(GameObject o)
    {
        o.IsDestroyed = true;
        if (o.Tag.Length > 0 && _tagged.TryGetValue(o.Tag, out var list)) list.Remove(o);
        o.RemoveComponentsOnDestroy();
        foreach (var c in o.Children) DestroyTree(c);
        Tweens.Stop(o);
    }

    // ---------------------------------------------------------------- components

    internal void RegisterComponent(Component c)
    {
        if (c.IsBehaviour)
        {
            _behaviours.Add(c);
            _pendingStart.Add(c);
        }
        if (c.WantsActivation) _activationListeners++;
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (c is IUiElement ui) Ui.Register(ui);
        if (c is IMotionSource m) _motionSources.Add(m);
    }

    internal void UnregisterComponent(Component c)
    {
        if (c.IsBehaviour) _deadBehaviours++;
        if (c.WantsActivation) _activationListeners--;
        if (c is IUiElement ui) Ui.Unregister(ui);
        if (c is IMotionSource m) _motionSources.Remove(m);
        if (c == MainCamera) MainCamera = null;
    }

    /// <summary>Runs Start on every active component that has not started yet.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed || c.Started) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _pendingStart.RemoveAt(i--);
            try { c.InvokeStart(); }
            catch (Exception ex) { ReportError(ex, $"{c.GetType().Name}.Start"); }
        }
    }

    /// <summary>One fixed step of 5 ms for every active component.</summary>
    public void RunFixedStep()
    {
        RunPendingStarts();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            if (!c.WantsFixed || c.Destroyed || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeFixedUpdate(); }
            catch (Exception ex) { ReportError(ex, $"{c.GetType().Name}.FixedUpdate"); }
        }
        FixedStepCount++;
    }

    /// <summary>Frame callbacks of every active component.</summary>
    public void RunUpdate()
    {
        RunPendingStarts();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var c = _behaviours[i];
            if (!c.WantsUpdate || c.Destroyed || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception ex) { ReportError(ex, $"{c.GetType().Name}.Update"); }
        }
        if (_deadBehaviours > 64)
        {
            _behaviours.RemoveAll(b => b.Destroyed);
            _deadBehaviours = 0;
        }
    }

    /// <summary>Begins a drawn frame at frame time <paramref name="time"/>.</summary>
    public void BeginFrame(double time)
    {
        DeltaTime = FrameCount == 0 ? 0 : Math.Max(0, time - Time);
        Time = time;
        FrameCount++;
    }

    /// <summary>Tasks resumed after the frame callbacks, then tweens, then delayed destructions.</summary>
    public void RunLateFrame()
    {
        Tasks.ResumeFrameTasks();
        Tweens.Update(DeltaTime);
        if (_delayedDestroy.Count > 0)
        {
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                var (t, o) = _delayedDestroy[i];
                if (Time < t && !o.IsDestroyed) continue;
                _delayedDestroy.RemoveAt(i--);
                Destroy(o);
            }
        }
    }

    /// <summary>
    /// After drawing: the end-of-frame waits; then the per-frame input flags start afresh, so the next
    /// frame sees every press delivered from now until it (hosts deliver input between frames).
    /// </summary>
    public void EndFrame()
    {
        Tasks.ResumeEndOfFrame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Whether the picture is moving by the engine's own account: a tween runs, a task works frame by
    /// frame, or an active component that is a motion source says so (<see cref="IMotionSource"/>).
    /// Changes made any other way (a step, a handler, a timer) show in <see cref="DrawnState"/>.
    /// </summary>
    public bool IsMoving
    {
        get
        {
            if (Tweens.Count > 0 || Tasks.WaitingForFrames) return true;
            for (int i = 0; i < _motionSources.Count; i++)
            {
                var m = _motionSources[i];
                if (m is Component { IsActiveAndEnabled: false }) continue;
                if (m.IsMoving) return true;
            }
            return false;
        }
    }

    /// <summary>Every object of the scene in hierarchy order (roots in order, depth first).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.DescendantsAndSelf())
                yield return o;
    }

    public Vector3 ScreenToWorld(Vector3 screen) => MainCamera?.ScreenToWorld(screen) ?? screen;
}
