using System.Numerics;
using System.Runtime.CompilerServices;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// The order a batch of 2D draws goes out in. Draws that need the same shader and texture (their
/// key) are put into runs, so that a picture of alternating shapes and labels goes out in a few
/// draw calls instead of one per switch: a draw joins the earliest run of its key that comes
/// after every run holding a draw it overlaps, so wherever two draws cover the same pixels they
/// are painted in the order they were given; draws that do not overlap may change places. A draw
/// that lies wholly inside the opaque part of a later draw (a panel laid over it) changes no pixel
/// and is left out, and so are the triangles of a draw that the panel covers only in part. Boxes are (min x, min y, max x, max y) in pixels; boxes that only touch count
/// as overlapping.
/// </summary>
public sealed class DrawOrder
{
    /// <summary>Past this many draws a run is checked by its overall box alone (never wrong, only less tight).</summary>
    public const int ExactCheckLimit = 48;

    /// <summary>How many of the largest opaque boxes are kept for hiding the draws under them.</summary>
    public const int OccluderLimit = 8;

    private static readonly Vector4 NoBox = new(float.NaN);

    private Vector4[] _boxes = new Vector4[256];
    private Vector4[] _opaque = new Vector4[256];
    private uint[] _keys = new uint[256];
    private int[] _next = new int[256];
    private bool[] _hidden = new bool[256];
    private (int start, int count)[] _cutRange = new (int, int)[256];
    private readonly List<Vector4> _cuts = new(64);
    private int _count;
    private readonly List<Run> _runs = new(16);
    private readonly List<Vector4> _occluders = new(OccluderLimit);

    private struct Run
    {
        public uint Key;
        public Vector4 Union;
        public int First, Last, Count;
    }

    /// <summary>Draws given since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    /// <summary>Runs the draws are grouped into by <see cref="Build"/>.</summary>
    public int RunCount => _runs.Count;

    public void Clear()
    {
        _count = 0;
        _runs.Clear();
    }

    /// <summary>
    /// Adds the next draw (its index is <see cref="Count"/> before the call), with the part of it
    /// that is sure to cover every pixel with an opaque colour, if any.
    /// </summary>
    public void Add(uint key, Vector4 box, Vector4? opaque = null)
    {
        if (_count == _boxes.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _boxes, n);
            Array.Resize(ref _opaque, n);
            Array.Resize(ref _keys, n);
            Array.Resize(ref _next, n);
            Array.Resize(ref _hidden, n);
            Array.Resize(ref _cutRange, n);
        }
        _boxes[_count] = box;
        _opaque[_count] = opaque ?? NoBox;
        _keys[_count] = key;
        _count++;
    }

    /// <summary>Whether draw <paramref name="item"/> was left out as hidden by <see cref="Build"/>.</summary>
    public bool IsHidden(int item) => _hidden[item];

    /// <summary>Leaves out the hidden draws and groups the others into runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build()
    {
        _runs.Clear();
        FindHidden();
        for (int i = 0; i < _count; i++)
            if (!_hidden[i]) Place(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindHidden()
    {
        _occluders.Clear();
        _cuts.Clear();
        for (int i = _count - 1; i >= 0; i--)
        {
            var box = _boxes[i];
            bool hidden = false;
            int cuts = _cuts.Count;
            foreach (var o in _occluders)
            {
                if (Inside(box, o)) { hidden = true; break; }
                if (Overlap(box, o)) _cuts.Add(o);
            }
            _hidden[i] = hidden;
            if (hidden) _cuts.RemoveRange(cuts, _cuts.Count - cuts);
            _cutRange[i] = (cuts, _cuts.Count - cuts);
            var opaque = _opaque[i];
            if (hidden || float.IsNaN(opaque.X) || opaque.Z <= opaque.X || opaque.W <= opaque.Y) continue;
            if (_occluders.Count < OccluderLimit) { _occluders.Add(opaque); continue; }
            int smallest = 0;
            for (int k = 1; k < _occluders.Count; k++)
                if (Area(_occluders[k]) < Area(_occluders[smallest])) smallest = k;
            if (Area(opaque) > Area(_occluders[smallest])) _occluders[smallest] = opaque;
        }
    }

    private static float Area(Vector4 b) => (b.Z - b.X) * (b.W - b.Y);

    public static bool Inside(Vector4 box, Vector4 outer) => box.X >= outer.X && box.Y >= outer.Y && box.Z <= outer.Z && box.W <= outer.W;

    /// <summary>
    /// The opaque boxes of later draws that lie over part of draw <paramref name="item"/>: any of
    /// its triangles wholly inside one of them changes no pixel either.
    /// </summary>
    public ReadOnlySpan<Vector4> CoveringBoxes(int item)
    {
        var (start, count) = _cutRange[item];
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cuts).Slice(start, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(int item)
    {
        var box = _boxes[item];
        uint key = _keys[item];
        _next[item] = -1;
        int last = _runs.Count - 1;
        while (last >= 0 && !Covers(_runs[last], box)) last--;
        int target = -1;
        for (int r = Math.Max(last, 0); r < _runs.Count; r++)
        {
            if (_runs[r].Key == key) { target = r; break; }
        }
        if (target < 0)
        {
            _runs.Add(new Run { Key = key, Union = box, First = item, Last = item, Count = 1 });
            return;
        }
        var run = _runs[target];
        _next[run.Last] = item;
        run.Last = item;
        run.Count++;
        run.Union = new Vector4(MathF.Min(run.Union.X, box.X), MathF.Min(run.Union.Y, box.Y), MathF.Max(run.Union.Z, box.Z), MathF.Max(run.Union.W, box.W));
        _runs[target] = run;
    }

    /// <summary>Whether a draw in the run overlaps the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Covers(in Run run, Vector4 box)
    {
        if (!Overlap(run.Union, box)) return false;
        if (run.Count > ExactCheckLimit) return true;
        for (int i = run.First; i >= 0; i = _next[i])
            if (Overlap(_boxes[i], box)) return true;
        return false;
    }

    public static bool Overlap(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    /// <summary>The key of run <paramref name="run"/>.</summary>
    public uint KeyOf(int run) => _runs[run].Key;

    /// <summary>First draw of run <paramref name="run"/> (walk on with <see cref="NextInRun"/>).</summary>
    public int FirstOf(int run) => _runs[run].First;

    /// <summary>The draw after <paramref name="item"/> in its run, or -1.</summary>
    public int NextInRun(int item) => _next[item];
}
