/*
 * Animates objects and plain numbers over time from a list that Update walks. The public starters
 * take a reset tween from Fresh, fill it in and hand it to Enlist, which holds it back in a second
 * list while Update is walking the first. Stopping only marks a tween as finished; the sweep at
 * the end of Update removes it and puts it in the pool. Advance turns elapsed time into a value
 * and Apply writes that to the target.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Position, rotation, scale and bare-value tweens, advanced once per drawn frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    /// <summary>Finished tweens, reused by the next ones: nobody outside holds a tween.</summary>
    private readonly Stack<Tween> _spare = new();
    private bool _updating;

    /// <summary>
    /// Tweens already stopped still count until the next Update sweeps them out.
    /// </summary>
    public int Count => _tweens.Count + _added.Count;

    public void MoveTo(GameObject obj, Vector3 target, double seconds, string easing, bool local = false, Axes axes = Axes.All) =>
        Add(obj, TweenKind.Move, target, seconds, easing, local, axes);

    public void RotateTo(GameObject obj, Vector3 eulerTarget, double seconds, string easing, bool local = true, Axes axes = Axes.All) =>
        Add(obj, TweenKind.Rotate, eulerTarget, seconds, easing, local, axes);

    public void ScaleTo(GameObject obj, Vector3 target, double seconds, string easing, Axes axes = Axes.All) =>
        Add(obj, TweenKind.Scale, target, seconds, easing, true, axes);

    /// <summary>A bare number from <paramref name="from"/> to <paramref name="to"/>, reported on every update.</summary>
    public void ValueTo(GameObject host, float from, float to, double seconds, string easing, Action<float> onUpdate)
    {
        var t = Fresh(host, TweenKind.Value, seconds, easing);
        t.FromValue = from;
        t.ToValue = to;
        t.OnUpdate = onUpdate;
        Enlist(t);
    }

    private void Add(GameObject obj, TweenKind kind, Vector3 target, double seconds, string easing, bool local, Axes axes)
    {
        var t = Fresh(obj, kind, seconds, easing);
        t.To = target;
        t.Local = local;
        t.Axes = axes;
        // Current depends on the target, Kind and Local, so those must be set first. The start is
        // the object's state at this call, not at the first update.
        t.From = Current(t);
        t.FromCaptured = true;
        Enlist(t);
    }

    private Tween Fresh(GameObject target, TweenKind kind, double seconds, string easing)
    {
        var ease = Easing.Get(easing);
        // A reused tween still carries values from its last run, so each field is set again below.
        var t = _spare.Count > 0 ? _spare.Pop() : new Tween();
        t.Target = target;
        t.Kind = kind;
        t.Duration = seconds;
        t.Elapsed = 0;
        t.Ease = ease;
        t.Local = false;
        t.Axes = Axes.All;
        t.From = t.To = default;
        t.FromCaptured = false;
        t.FromValue = t.ToValue = 0;
        t.OnUpdate = null;
        t.OnComplete = null;
        t.Finished = false;
        return t;
    }

    private void Enlist(Tween t)
    {
        // Adding to the main list during the walk would advance the new tween in the same pass, by
        // time that passed before it was started.
        if (_updating) _added.Add(t);
        else _tweens.Add(t);
    }

    /// <summary>Stops every tween of the object (all kinds).</summary>
    public void Stop(GameObject obj)
    {
        // Marks without removing, so this may be called from a callback while Update is iterating.
        foreach (var t in _tweens) if (t.Target == obj) t.Finished = true;
        foreach (var t in _added) if (t.Target == obj) t.Finished = true;
    }

    /// <summary>Stops the tweens of one kind on the object.</summary>
    public void Stop(GameObject obj, TweenKind kind)
    {
        foreach (var t in _tweens) if (t.Target == obj && t.Kind == kind) t.Finished = true;
        foreach (var t in _added) if (t.Target == obj && t.Kind == kind) t.Finished = true;
    }

    /// <summary>Stops the value tweens hosted on the object that report to <paramref name="onUpdate"/>.</summary>
    public void Stop(GameObject host, Action<float> onUpdate)
    {
        foreach (var t in _tweens) if (t.Target == host && t.Kind == TweenKind.Value && t.OnUpdate == onUpdate) t.Finished = true;
        foreach (var t in _added) if (t.Target == host && t.Kind == TweenKind.Value && t.OnUpdate == onUpdate) t.Finished = true;
    }

    /// <summary>Advances every tween by <paramref name="dt"/> seconds of frame time.</summary>
    public void Update(double dt)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Finished) continue;
                if (t.Target.IsDestroyed) { t.Finished = true; continue; }
                Advance(t, dt);
            }
        }
        finally
        {
            // Reset even if a callback throws; otherwise later tweens would keep going to the
            // waiting list.
            _updating = false;
        }
        // Compacts in place and keeps the order: with A, B and C where B is finished, C moves to
        // slot 1 and the last slot is cut.
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Finished)
            {
                // References are dropped so that a pooled tween does not keep its object or
                // callbacks alive.
                t.Target = null!;
                t.OnUpdate = null;
                t.OnComplete = null;
                _spare.Push(t);
            }
            else _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
        if (_added.Count > 0)
        {
            // Merged after the sweep, so these are first advanced by the next Update; one stopped
            // in the meantime is skipped and recycled there.
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    private static void Advance(Tween t, double dt)
    {
        if (!t.FromCaptured)
        {
            t.From = Current(t);
            t.FromCaptured = true;
        }
        t.Elapsed += dt;
        // A duration of zero or less completes on the first update, without dividing. For 0.5
        // seconds and steps of 0.2, p runs 0.4, 0.8 and then 1, capped from 1.2.
        float p = t.Duration <= 0 ? 1f : (float)Math.Min(1.0, t.Elapsed / t.Duration);
        float e = p >= 1f ? 1f : t.Ease(p);
        if (t.Kind == TweenKind.Value)
        {
            // The last step reports ToValue itself, so neither rounding nor the easing curve can
            // leave it slightly off.
            float v = p >= 1f ? t.ToValue : t.FromValue + (t.ToValue - t.FromValue) * e;
            t.OnUpdate?.Invoke(v);
        }
        else
        {
            // Rotations are blended as plain numbers per axis, without wrapping: from 350 to 10
            // the angle runs down through 180.
            var v = p >= 1f ? t.To : t.From + (t.To - t.From) * e;
            Apply(t, v);
        }
        if (p >= 1f)
        {
            t.Finished = true;
            t.OnComplete?.Invoke();
        }
    }

    private static Vector3 Current(Tween t) => t.Kind switch
    {
        TweenKind.Move => t.Local ? t.Target.LocalPosition : t.Target.Position,
        TweenKind.Rotate => t.Local ? t.Target.LocalEulerAngles : t.Target.EulerAngles,
        TweenKind.Scale => t.Target.LocalScale,
        _ => default,
    };

    private static void Apply(Tween t, Vector3 v)
    {
        // Axes outside the mask are read afresh on each step and written back, so a move on X
        // alone leaves Y free to be changed by other code or another tween.
        var cur = Current(t);
        var r = new Vector3(
            (t.Axes & Axes.X) != 0 ? v.X : cur.X,
            (t.Axes & Axes.Y) != 0 ? v.Y : cur.Y,
            (t.Axes & Axes.Z) != 0 ? v.Z : cur.Z);
        switch (t.Kind)
        {
            case TweenKind.Move:
                if (t.Local) t.Target.LocalPosition = r; else t.Target.Position = r;
                break;
            case TweenKind.Rotate:
                if (t.Local) t.Target.LocalEulerAngles = r; else t.Target.EulerAngles = r;
                break;
            case TweenKind.Scale:
                t.Target.LocalScale = r;
                break;
        }
    }
}
