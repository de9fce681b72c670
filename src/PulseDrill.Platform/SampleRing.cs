using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>
/// A fixed ring of time-stamped readings that one thread writes and others read, each reader asking
/// for the reading current at a time of its own. Nothing allocates after construction, and neither side
/// waits for the other: the writer never looks at the readers, and a reader that finds a write under
/// way reads around the slot being written. One version counter says how many readings were written
/// and whether a write is under way (odd); a reader checks it again after its lookup and tries once
/// more only if the writer lapped the ring meanwhile and may have overwritten what it read.
/// </summary>
public sealed class SampleRing
{
    private readonly double[] _times;
    private readonly Vector3[] _values;
    private readonly int _mask;
    private long _version;      // 2 × readings written, +1 while a write is under way
    private double _lastTime = double.NegativeInfinity; // writer only

    /// <param name="capacity">Readings held; rounded up to a power of two.</param>
    public SampleRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        int n = (int)BitOperations.RoundUpToPowerOf2((uint)capacity);
        _times = new double[n];
        _values = new Vector3[n];
        _mask = n - 1;
    }

    public int Capacity => _times.Length;

    /// <summary>Readings written since the ring was made (the oldest of them overwritten once more than <see cref="Capacity"/>).</summary>
    public long Written => Volatile.Read(ref _version) >> 1;

    /// <summary>
    /// Writer only: adds a reading. Times never go back: a time before the last one (or not a number)
    /// is taken as the last one, so the lookup stays a search in order.
    /// </summary>
    public void Push(double time, Vector3 value)
    {
        if (!(time >= _lastTime)) time = _lastTime;
        _lastTime = time;
        long v = _version;
        Interlocked.Exchange(ref _version, v + 1); // a full fence: the odd version is seen before the slot changes
        int slot = (int)((v >> 1) & _mask);
        _times[slot] = time;
        _values[slot] = value;
        Volatile.Write(ref _version, v + 2);
    }

    /// <summary>
    /// The reading current at <paramref name="time"/>: the newest at or before it. A time older than
    /// every reading still held gives the oldest held (the ones before it are gone); false (and a
    /// default <paramref name="value"/>) when nothing was written yet or the time comes before the
    /// first reading ever written.
    /// </summary>
    public bool TryGet(double time, out Vector3 value)
    {
        int capacity = _times.Length;
        while (true)
        {
            long v1 = Volatile.Read(ref _version);
            long count = v1 >> 1;
            bool writing = (v1 & 1) != 0;
            // A write under way overwrites the oldest slot: leave it out.
            long lo = Math.Max(0, count - capacity + (writing ? 1 : 0));
            bool found = Find(time, lo, count, out value, out bool older);
            Interlocked.MemoryBarrier(); // the slots were read before the version is read again
            long v2 = Volatile.Read(ref _version);
            // The newest write that may have started since v1 overwrote the reading capacity before it.
            long lastStarted = (v2 & 1) != 0 ? v2 >> 1 : (v2 >> 1) - 1;
            if (lastStarted - capacity >= lo) continue;
            if (found || (older && lo > 0)) return true;
            value = default;
            return false;
        }
    }

    /// <summary>The newest of [lo, count) at or before the time; <paramref name="older"/> when all are later (value = the oldest).</summary>
    private bool Find(double time, long lo, long count, out Vector3 value, out bool older)
    {
        value = default;
        older = false;
        if (count <= lo) return false;
        int start = (int)(lo & _mask);
        int n = (int)(count - lo);
        int firstLength = Math.Min(n, _times.Length - start);
        // Oldest first: [start, start + firstLength), then the wrapped part [0, n - firstLength).
        if (n > firstLength)
        {
            int j = SampleTimes.LastAtOrBefore(_times.AsSpan(0, n - firstLength), time);
            if (j >= 0)
            {
                value = _values[j];
                return true;
            }
        }
        int i = SampleTimes.LastAtOrBefore(_times.AsSpan(start, firstLength), time);
        if (i >= 0)
        {
            value = _values[start + i];
            return true;
        }
        value = _values[start];
        older = true;
        return false;
    }
}
