using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PulseDrill.Platform;

/// <summary>
/// Behaviour attached to a scene object. The scene calls <see cref="Awake"/> when the component is
/// added, <see cref="Start"/> once before its first frame or fixed step while its object is active,
/// <see cref="Update"/> once per drawn frame and <see cref="FixedUpdate"/> once per 5 ms step.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    [Flags]
    internal enum Hooks
    {
        None = 0,
        Start = 1,
        Update = 2,
        Fixed = 4,
        Activation = 8,
    }

    private Hooks _hooks = Hooks.None;

    protected Component()
    {
        _hooks = HookCache.GetOrAdd(GetType(), DetectHooks);
    }

    public GameObject GameObject { get; internal set; } = null!;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;

    private bool _enabled = true;
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (WantsActivation && GameObject != null && GameObject.ActiveInHierarchy)
            {
                if (value) InvokeEnable(); else InvokeDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    internal bool Started;
    internal bool IsBehaviour => (_hooks & (Hooks.Start | Hooks.Update | Hooks.Fixed)) != 0;
    internal bool WantsUpdate => (_hooks & Hooks.Update) != 0;
    internal bool WantsFixed => (_hooks & Hooks.Fixed) != 0;
    internal bool WantsActivation => (_hooks & Hooks.Activation) != 0;
    internal bool Destroyed;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeStart()
    {
        Started = true;
        Start();
    }
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        Scene.Tasks.StopAll(this);
        OnDestroy();
    }

    // ---------------------------------------------------------------- tasks

    /// <summary>Starts a task; its first part runs inside this call.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Scene.Tasks.Start(this, "", routine);

    /// <summary>Starts a task under an operation name so that it can be stopped by that name.</summary>
    public TaskHandle StartTask(string name, IEnumerator routine) => Scene.Tasks.Start(this, name, routine);

    /// <summary>
    /// Starts a task under a name like <see cref="StartTask(string, IEnumerator)"/>, without a handle:
    /// the scheduler reuses the handle afterwards, so frequent short tasks cost no memory.
    /// </summary>
    public void RunTask(string name, IEnumerator routine) => Scene.Tasks.Run(this, name, routine);

    /// <summary>Starts the task returned by this component's operation <paramref name="methodName"/>.</summary>
    public TaskHandle StartTaskByName(string methodName, params object?[] args)
    {
        var method = FindTaskMethod(GetType(), methodName, args.Length)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        var routine = (IEnumerator)method.Invoke(this, args)!;
        return Scene.Tasks.Start(this, methodName, routine);
    }

    /// <summary>Stops every task of this component started under <paramref name="name"/>; what they did stays.</summary>
    public void StopTask(string name) => Scene.Tasks.Stop(this, name);

    public void StopTask(TaskHandle handle) => Scene.Tasks.Stop(handle);

    public void StopAllTasks() => Scene.Tasks.StopAll(this);

    public bool IsTaskRunning(string name) => Scene.Tasks.IsRunning(this, name);

    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> MethodCache = new();

    private static MethodInfo? FindTaskMethod(Type t, string name, int argc) =>
        MethodCache.GetOrAdd((t, name, argc), k =>
        {
            for (var type = k.Item1; type != null; type = type.BaseType)
            {
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length == k.Item3 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                        return m;
            }
            return null;
        });

    // ---------------------------------------------------------------- copies

    /// <summary>Makes the copy of this component for a copied object. Override to reset runtime state.</summary>
    protected internal virtual Component CloneFor(GameObject target)
    {
        var c = (Component)MemberwiseClone();
        c.GameObject = target;
        c.Started = false;
        c.Destroyed = false;
        c.OnCloned();
        return c;
    }

    /// <summary>Called on a fresh copy: give it its own lists and event slots.</summary>
    protected virtual void OnCloned() { }

    /// <summary>After a whole template tree was copied: point references at copied objects.</summary>
    protected internal virtual void RemapReferences(Func<GameObject?, GameObject?> map) { }

    private static Hooks DetectHooks(Type t)
    {
        Hooks h = Hooks.None;
        bool Overrides(string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
        if (Overrides(nameof(Start))) h |= Hooks.Start;
        if (Overrides(nameof(Update))) h |= Hooks.Update;
        if (Overrides(nameof(FixedUpdate))) h |= Hooks.Fixed;
        if (Overrides(nameof(OnEnable)) || Overrides(nameof(OnDisable))) h |= Hooks.Activation;
        return h;
    }
}
