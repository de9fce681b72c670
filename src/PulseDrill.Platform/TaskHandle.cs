using System.Collections;

namespace PulseDrill.Platform;

public sealed class TaskHandle
{
    internal TaskHandle(Component owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public Component Owner { get; internal set; }
    public string Name { get; internal set; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>Started without a handle for the caller: the scheduler reuses it once the task is over.</summary>
    internal bool Pooled;

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double ResumeTime;
    internal long YieldFrame;
}

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
}
