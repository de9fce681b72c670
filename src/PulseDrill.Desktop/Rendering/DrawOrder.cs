using System.Numerics;

namespace PulseDrill.Desktop.Rendering;

/// <summary>
/// Puts draws that need the same shader and texture (their key) into runs, so that a picture of
/// alternating shapes and labels goes out in a few draw calls instead of one per switch. A draw
/// joins the earliest run of its key that comes after every run holding a draw it overlaps, so
/// wherever two draws cover the same pixels they are painted in the order they were given;
/// draws that do not overlap may change places. Boxes are (min x, min y, max x, max y); boxes
/// that only touch count as overlapping.
/// </summary>
public sealed class DrawOrder
{
    /// <summary>Past this many draws a run is checked by its overall box alone (never wrong, only less tight).</summary>
    public const int ExactCheckLimit = 48;

    private Vector4[] _boxes = new Vector4[256];
    private int[] _next = new int[256];
    private int _count;
    private readonly List<Run> _runs = new(16);

    private struct Run
    {
        public uint Key;
        public Vector4 Union;
        public int First, Last, Count;
    }

    /// <summary>Draws given since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    /// <summary>Runs the draws are grouped into.</summary>
    public int RunCount => _runs.Count;

    public void Clear()
    {
        _count = 0;
        _runs.Clear();
    }

    /// <summary>Adds the next draw; it gets the index <see cref="Count"/> had before the call.</summary>
    public void Add(uint key, Vector4 box)
    {
        if (_count == _boxes.Length)
        {
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _next, _count * 2);
        }
        int item = _count++;
        _boxes[item] = box;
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

    /// <summary>The draws of run <paramref name="run"/>, in the order they were given, into <paramref name="items"/>.</summary>
    public void ItemsOf(int run, List<int> items)
    {
        items.Clear();
        for (int i = _runs[run].First; i >= 0; i = _next[i]) items.Add(i);
    }

    /// <summary>First draw of run <paramref name="run"/> (walk on with <see cref="NextInRun"/>).</summary>
    public int FirstOf(int run) => _runs[run].First;

    /// <summary>The draw after <paramref name="item"/> in its run, or -1.</summary>
    public int NextInRun(int item) => _next[item];
}
