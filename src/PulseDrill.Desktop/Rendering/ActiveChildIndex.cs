using System.Numerics;
using System.Runtime.CompilerServices;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The active children of one large parent (a score pool), in runs of non-decreasing x, each run
/// with the furthest any of its children draws from its own x. Kept up to date from the parent's
/// change log: a child that arrived at the end, was shown or hidden, moved or grew is taken out and
/// put back at its place in the list; anything the log cannot tell (a child left the list, more
/// changes than the log holds, a child that no longer fits its run) rebuilds the index from all the
/// children. In between, the children near a range of x are found by a binary search, so a frame
/// never touches the thousands that lie far from the view.
/// </summary>
public sealed class ActiveChildIndex
{
    /// <summary>Positions [Start, End) of the index; a negative Reach marks a run that must be looked at whole.</summary>
    public readonly record struct Run(int Start, int End, float Reach);

    private GameObject? _parent;
    private int _version, _layoutVersion;
    private long _changesSeen;
    // Sibling indices of the active children, ascending.
    private int[] _indices = Array.Empty<int>();
    private readonly List<Run> _runs = new();
    // The distinct children of the log entries being caught up with, and their sibling indices.
    private readonly GameObject?[] _changed = new GameObject?[GameObject.ChildChangeLogLength];
    private readonly int[] _changedAt = new int[GameObject.ChildChangeLogLength];

    public int Count { get; private set; }
    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>How many times the index was built from all the children (rather than caught up from the change log).</summary>
    public int FullRebuilds { get; private set; }

    /// <summary>The active child at position <paramref name="j"/> of the index.</summary>
    public GameObject Child(GameObject parent, int j) => parent.GetChild(_indices[j]);

    /// <summary>Brings the index up to date with <paramref name="parent"/>; cheap when nothing changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh(GameObject parent)
    {
        if (_parent == parent && _version == parent.ChildrenVersion && _layoutVersion == parent.ChildrenLayoutVersion) return;
        bool caughtUp = _parent == parent
            && parent.ChildChangeCount - _changesSeen is > 0 and <= GameObject.ChildChangeLogLength
            && CatchUp(parent);
        Array.Clear(_changed);
        if (!caughtUp) Rebuild(parent);
        _parent = parent;
        _version = parent.ChildrenVersion;
        _layoutVersion = parent.ChildrenLayoutVersion;
        _changesSeen = parent.ChildChangeCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(GameObject parent)
    {
        parent.KeepChildChangeLog();
        FullRebuilds++;
        int n = parent.ChildCount;
        EnsureCapacity(n);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) _indices[count++] = i;
        }
        Count = count;
        BuildRuns(parent);
    }

    private void EnsureCapacity(int n)
    {
        if (_indices.Length >= n) return;
        var larger = new int[Math.Max(n, _indices.Length * 2)];
        Array.Copy(_indices, larger, Count);
        _indices = larger;
    }

    /// <summary>
    /// Applies the log entries written since the last refresh: each child named takes its place
    /// afresh (out of the index, then back in if it is active). False when one cannot be placed
    /// without a rebuild.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CatchUp(GameObject parent)
    {
        int m = 0;
        for (long e = _changesSeen; e < parent.ChildChangeCount; e++)
        {
            var child = parent.ChangedChild(e);
            if (child == null || child.Parent != parent) return false;
            if (Seen(child, m)) continue;
            int at = child.SiblingIndex;
            if (at < 0) return false;
            _changed[m] = child;
            _changedAt[m++] = at;
        }
        // Out first, so that every neighbour a child is checked against below is either unchanged or already placed.
        for (int k = 0; k < m; k++)
        {
            int j = PositionOf(_changedAt[k]);
            if (j < Count && _indices[j] == _changedAt[k]) RemoveAt(j);
        }
        EnsureCapacity(parent.ChildCount);
        for (int k = 0; k < m; k++)
        {
            var child = _changed[k]!;
            if (child.ActiveSelf && !child.IsDestroyed && !TryInsert(parent, child, _changedAt[k])) return false;
        }
        return true;
    }

    private bool Seen(GameObject child, int m)
    {
        for (int k = 0; k < m; k++)
            if (ReferenceEquals(_changed[k], child)) return true;
        return false;
    }

    /// <summary>The first position of the index whose sibling index is at least <paramref name="sibling"/>.</summary>
    private int PositionOf(int sibling)
    {
        int a = 0, b = Count;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (_indices[m] < sibling) a = m + 1; else b = m;
        }
        return a;
    }

    /// <summary>The run holding position <paramref name="j"/> of the index.</summary>
    private int RunOf(int j)
    {
        int a = 0, b = _runs.Count - 1;
        while (a < b)
        {
            int m = (a + b + 1) >> 1;
            if (_runs[m].Start <= j) a = m; else b = m - 1;
        }
        return a;
    }

    private void ShiftRuns(int from, int by)
    {
        for (int r = from; r < _runs.Count; r++)
        {
            var run = _runs[r];
            _runs[r] = new Run(run.Start + by, run.End + by, run.Reach);
        }
    }

    private void RemoveAt(int j)
    {
        Array.Copy(_indices, j + 1, _indices, j, Count - j - 1);
        Count--;
        int r = RunOf(j);
        var run = _runs[r];
        if (run.End - run.Start == 1) _runs.RemoveAt(r);
        else _runs[r++] = run with { End = run.End - 1 };
        ShiftRuns(r, -1);
    }

    /// <summary>
    /// Puts an active child into the index at its place in the list: into the run around that place
    /// when its x lies between its neighbours' and it is of the run's kind, at a place between two
    /// runs onto the end of the one before or the start of the one after when it keeps that run in
    /// order, else into a run of its own there. False when it falls inside a run it does not fit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryInsert(GameObject parent, GameObject child, int sibling)
    {
        float reach = Reach(child);
        bool whole = reach < 0;
        float x = child.LocalPosition.X;
        int j = PositionOf(sibling);
        int before = j > 0 ? RunOf(j - 1) : -1; // the run holding the position before j
        int grow;
        if (before >= 0 && _runs[before].End > j)
        {
            // Inside a run.
            if (!Fits(_runs[before], whole) || (!whole && !(X(parent, j - 1) <= x && x <= X(parent, j)))) return false;
            grow = before;
        }
        else if (before >= 0 && Fits(_runs[before], whole) && (whole || X(parent, j - 1) <= x)) grow = before;
        else if (before + 1 < _runs.Count && Fits(_runs[before + 1], whole) && (whole || x <= X(parent, j))) grow = before + 1;
        else grow = -1;

        Array.Copy(_indices, j, _indices, j + 1, Count - j);
        _indices[j] = sibling;
        Count++;
        if (grow < 0)
        {
            _runs.Insert(before + 1, new Run(j, j + 1, whole ? -1 : reach));
            ShiftRuns(before + 2, 1);
        }
        else
        {
            var run = _runs[grow];
            _runs[grow] = new Run(run.Start, run.End + 1, whole ? -1 : MathF.Max(run.Reach, reach));
            ShiftRuns(grow + 1, 1);
        }
        return true;
    }

    private static bool Fits(Run run, bool whole) => (run.Reach < 0) == whole;

    private float X(GameObject parent, int j) => Child(parent, j).LocalPosition.X;

    /// <summary>
    /// Positions [first, end) of <paramref name="run"/> whose children may draw inside [left, right]
    /// (x in the parent's units); the whole run when it must be looked at whole.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Window(GameObject parent, Run run, float left, float right, out int first, out int end)
    {
        first = run.Start;
        end = run.End;
        if (run.Reach < 0) return;
        float lo = left - run.Reach, hi = right + run.Reach;
        int a = run.Start, b = run.End;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (Child(parent, m).LocalPosition.X < lo) a = m + 1; else b = m;
        }
        first = a;
        b = run.End;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (Child(parent, m).LocalPosition.X <= hi) a = m + 1; else b = m;
        }
        end = a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildRuns(GameObject parent)
    {
        _runs.Clear();
        int start = 0;
        bool whole = false;
        float reach = 0, lastX = float.NegativeInfinity;
        for (int j = 0; j < Count; j++)
        {
            var child = Child(parent, j);
            float r = Reach(child);
            bool childWhole = r < 0;
            float x = child.LocalPosition.X;
            if (j > start && (childWhole != whole || (!childWhole && x < lastX)))
            {
                _runs.Add(new Run(start, j, whole ? -1 : reach));
                start = j;
                reach = 0;
            }
            whole = childWhole;
            if (!childWhole) reach = MathF.Max(reach, r);
            lastX = x;
        }
        if (Count > start) _runs.Add(new Run(start, Count, whole ? -1 : reach));
    }

    /// <summary>How far from its own x a flat child (sprites and lines, no children, not turned) draws; -1 otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Reach(GameObject child)
    {
        if (child.ChildCount > 0 || child.LocalRotation != Quaternion.Identity) return -1;
        var comps = child.Components;
        float reach = 0;
        float sx = MathF.Abs(child.LocalScale.X);
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s:
                    reach = MathF.Max(reach, MathF.Abs(s.Size.X) / 2 * sx);
                    break;
                case LineRenderer l:
                    foreach (var p in l.Points) reach = MathF.Max(reach, MathF.Abs(p.X) * sx + l.Width);
                    break;
                default:
                    return -1;
            }
        }
        return reach * 1.001f + 1e-4f; // a hair more, for rounding
    }
}
