using System.Runtime;

namespace PulseDrill.Platform;

/// <summary>
/// While "off" the runtime makes no collection at all: a no-collection region with room for
/// <see cref="RegionBytes"/> of allocation (a run allocates far less), or, where the runtime does not
/// grant one, its sustained low-latency mode, which avoids full blocking collections.
/// </summary>
public sealed class RuntimeMemoryCollection : IMemoryCollection
{
    /// <summary>Room asked for a run's no-collection region (it must fit the runtime's limit for one).</summary>
    public const long DefaultRegionBytes = 64L << 20;

    private GCLatencyMode _saved = GCSettings.LatencyMode;
    public bool IsOn { get; private set; } = true;
    public long RegionBytes { get; set; } = DefaultRegionBytes;

    /// <summary>Whether the last switch-off got a no-collection region (false: the low-latency mode).</summary>
    public bool InRegion { get; private set; }

    public void SetAutomaticCollection(bool enabled)
    {
        if (enabled == IsOn) return;
        if (!enabled)
        {
            _saved = GCSettings.LatencyMode;
            InRegion = TryStartRegion(RegionBytes);
            if (!InRegion) GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        }
        else
        {
            if (InRegion)
            {
                // A run that outgrew its room has already left the region.
                try { if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
                catch (InvalidOperationException) { }
                InRegion = false;
            }
            GCSettings.LatencyMode = _saved;
        }
        IsOn = enabled;
    }

    private static bool TryStartRegion(long bytes)
    {
        // Halve the room until the runtime accepts it; below a few MiB the low-latency mode does better.
        // No full blocking collection to make the room: on a heap of a few tens of MiB one stops every
        // managed thread for 30-50 ms, the audio thread among them, which is longer than the device
        // buffer, so the run would start with an underrun. Without it the region takes the room that
        // is free already, or is refused.
        for (long b = bytes; b >= 4L << 20; b /= 2)
        {
            try
            {
                if (GC.TryStartNoGCRegion(b, disallowFullBlockingGC: true)) return true;
            }
            catch (ArgumentOutOfRangeException) { }
            catch (InvalidOperationException) { return GCSettings.LatencyMode == GCLatencyMode.NoGCRegion; }
        }
        return false;
    }
}
