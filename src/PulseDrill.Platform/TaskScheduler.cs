using System.Collections;

namespace PulseDrill.Platform;

/// <summary>
/// Cooperative routines on the main thread. Starting one runs its first part at once; it then
/// suspends until the next frame, the end of the frame or for a number of seconds of frame time.
/// </summary>
public sealed class TaskScheduler
{
    private readonly Scene _scene;
    private readonly List<TaskHandle> _running = new();
    private readonly List<TaskHandle> _endOfFrame = new();
    private readonly List<TaskHandle> _work = new();
    private readonly List<TaskHandle> _retired = new();
    private readonly Stack<TaskHandle> _spare = new();

    internal TaskScheduler(Scene scene) => _scene = scene;

    internal TaskHandle Start(Component owner, string name, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, name);
        handle.Stack.Push(routine);
        Step(handle);
        return handle;
    }

    /// <summary>
    /// Starts a task whose handle nobody keeps: the handle is reused for a later task once this one
    /// has ended or been stopped, so a steady stream of short tasks allocates no handles.
    /// </summary>
    internal void Run(Component owner, string name, IEnumerator routine)
    {
        var handle = _spare.Count > 0 ? _spare.Pop() : new TaskHandle(owner, name) { Pooled = true };
        handle.Owner = owner;
        handle.Name = name;
        handle.IsRunning = true;
        handle.Stack.Clear();
        handle.Stack.Push(routine);
        Step(handle);
    }

    internal void Stop(Component owner, string name)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner && _running[i].Name == name) Halt(_running, i);
        for (int i = _endOfFrame.Count - 1; i >= 0; i--)
            if (_endOfFrame[i].Owner == owner && _endOfFrame[i].Name == name) Halt(_endOfFrame, i);
    }

    internal void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning) return;
        handle.IsRunning = false;
        _running.Remove(handle);
        _endOfFrame.Remove(handle);
        Retire(handle);
    }

    internal void StopAll(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner) Halt(_running, i);
        for (int i = _endOfFrame.Count - 1; i >= 0; i--)
            if (_endOfFrame[i].Owner == owner) Halt(_endOfFrame, i);
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var t in _running) if (t.Owner == owner && t.Name == name && t.IsRunning) return true;
        foreach (var t in _endOfFrame) if (t.Owner == owner && t.Name == name && t.IsRunning) return true;
        return false;
    }

    private void Halt(List<TaskHandle> list, int i)
    {
        var t = list[i];
        t.IsRunning = false;
        list.RemoveAt(i);
        Retire(t);
    }

    /// <summary>A pooled handle that is in no list any more waits until no resume loop can still reach it.</summary>
    private void Retire(TaskHandle t)
    {
        if (t.Pooled) _retired.Add(t);
    }

    private void ReleaseRetired()
    {
        for (int i = 0; i < _retired.Count; i++) _spare.Push(_retired[i]);
        _retired.Clear();
    }

    /// <summary>
    /// Whether a task waits for the next frame or for the end of this one: a routine that works
    /// frame by frame (a fade, a count). Tasks waiting for seconds are timers and are not counted.
    /// </summary>
    public bool WaitingForFrames
    {
        get
        {
            if (_endOfFrame.Count > 0) return true;
            for (int i = 0; i < _running.Count; i++)
                if (_running[i].Wait == WaitKind.NextFrame && _running[i].IsRunning) return true;
            return false;
        }
    }

    /// <summary>Resumes the tasks waiting for a new frame or for elapsed seconds.</summary>
    internal void ResumeFrameTasks()
    {
        _work.Clear();
        foreach (var t in _running)
        {
            bool due = t.Wait switch
            {
                WaitKind.NextFrame => _scene.FrameCount > t.YieldFrame,
                WaitKind.Seconds => _scene.Time >= t.ResumeTime && _scene.FrameCount > t.YieldFrame,
                _ => false,
            };
            if (due) _work.Add(t);
        }
        foreach (var t in _work)
        {
            if (!t.IsRunning) continue;
            _running.Remove(t);
            Step(t);
        }
        ReleaseRetired();
    }

    /// <summary>Resumes the tasks waiting for the end of the current frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _work.Clear();
        _work.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var t in _work)
            if (t.IsRunning) Step(t);
        ReleaseRetired();
    }

    private void Step(TaskHandle t)
    {
        while (t.Stack.Count > 0)
        {
            var top = t.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                t.IsRunning = false;
                Retire(t);
                _scene.ReportError(ex, $"task '{t.Name}' of {t.Owner.GetType().Name}");
                return;
            }
            if (!t.IsRunning) return; // stopped from inside itself
            if (!more)
            {
                t.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    t.Wait = WaitKind.EndOfFrame;
                    _endOfFrame.Add(t);
                    return;
                case WaitForSeconds w:
                    t.Wait = WaitKind.Seconds;
                    t.ResumeTime = _scene.Time + w.Seconds;
                    t.YieldFrame = _scene.FrameCount;
                    _running.Add(t);
                    return;
                default:
                    t.Wait = WaitKind.NextFrame;
                    t.YieldFrame = _scene.FrameCount;
                    _running.Add(t);
                    return;
            }
        }
        t.IsRunning = false;
        Retire(t);
    }
}
