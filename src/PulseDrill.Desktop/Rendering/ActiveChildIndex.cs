using System.Numerics;
using PulseDrill.Platform;
using System.Runtime.CompilerServices;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The active children of one large parent (a score pool), in runs of non-decreasing x, each run
/// with the furthest any of its children draws from its own x. Rebuilt only when the parent's
/// children, their activation or their layout changed (the parent's versions); in between, the
/// children near a range of x are found by a binary search, so a frame never touches the
/// thousands that lie far from the view.
/// </summary>
public sealed class ActiveChildIndex
{
    /// <summary>Positions [Start, End) of the index; a negative Reach marks a run that must be looked at whole.</summary>
    public readonly record struct Run(int Start, int End, float Reach);

    private int _version = -1, _layoutVersion = -1;
    private int[] _indices = Array.Empty<int>();
    private readonly List<Run> _runs = new();

    public int Count { get; private set; }
    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>The active child at position <paramref name="j"/> of the index.</summary>
    public GameObject Child(GameObject parent, int j) => parent.GetChild(_indices[j]);

    /// <summary>Brings the index up to date with <paramref name="parent"/>; cheap when nothing changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh(GameObject parent)
    {
        if (_version == parent.ChildrenVersion && _layoutVersion == parent.ChildrenLayoutVersion) return;
        int n = parent.ChildCount;
        if (_indices.Length < n) _indices = new int[Math.Max(n, _indices.Length * 2)];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed) _indices[count++] = i;
        }
        Count = count;
        BuildRuns(parent);
        _version = parent.ChildrenVersion;
        _layoutVersion = parent.ChildrenLayoutVersion;
    }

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
