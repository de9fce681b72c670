namespace PulseDrill.Platform.Audio;

/// <summary>
/// When the sound device's thread handed each recent block of the mix to the device: the block's
/// first frame and the host time its write returned. One writer (the device's thread), readers on
/// the main thread; a fixed ring, nothing allocated, nobody waits. A reader looks a frame up for as
/// long as the ring still holds its block (about a quarter second of 1 ms blocks).
/// </summary>
public sealed class WriteLog
{
    private const int Capacity = 256;
    private readonly long[] _frames = new long[Capacity];
    private readonly double[] _times = new double[Capacity];
    private long _count; // 2 × blocks written, +1 while a write is under way

    /// <summary>Writer only: the block starting at mix frame <paramref name="firstFrame"/> was handed over at <paramref name="time"/>.</summary>
    public void Add(long firstFrame, double time)
    {
        long v = _count;
        Interlocked.Exchange(ref _count, v + 1);
        int slot = (int)((v >> 1) % Capacity);
        _frames[slot] = firstFrame;
        _times[slot] = time;
        Volatile.Write(ref _count, v + 2);
    }

    /// <summary>
    /// The host time mix frame <paramref name="frame"/>'s block was handed to the device, and that
    /// block's first frame; false when the frame was not written yet or its block has left the ring.
    /// </summary>
    public bool TryTimeOf(long frame, out double time) => TryTimeOf(frame, out time, out _);

    /// <inheritdoc cref="TryTimeOf(long, out double)"/>
    public bool TryTimeOf(long frame, out double time, out long blockStart)
    {
        while (true)
        {
            long v1 = Volatile.Read(ref _count);
            long n = v1 >> 1;
            bool found = false;
            time = double.NaN;
            blockStart = 0;
            long lo = Math.Max(0, n - Capacity + 1);
            for (long i = n - 1; i >= lo; i--)
            {
                int slot = (int)(i % Capacity);
                if (_frames[slot] > frame) continue;
                // The newest block starting at or before the frame holds it, if a later block was
                // written (which shows where it ended); the newest one may not reach that far.
                found = i < n - 1;
                time = _times[slot];
                blockStart = _frames[slot];
                break;
            }
            Interlocked.MemoryBarrier();
            if ((Volatile.Read(ref _count) >> 1) - n >= Capacity / 2) continue; // the writer lapped what was read
            return found;
        }
    }
}
