namespace PulseDrill.Platform.Audio;

/// <summary>
/// Where the sound of a stream that is fed from callbacks is heard, from a sound server's reports on it.
/// A report says how long the last frame written will take to be heard (the server's buffer for the
/// stream plus its sink's latency), so at the report's wall time w the frame being heard is
/// (frames written − latency × rate), and the clock, which reads the time of the frame being heard,
/// should stand at that frame's time: its offset from the wall clock is
/// frames written / rate − latency − w. Reports come at any phase of the callbacks' bursts and the
/// offset they give is the same at every phase, so a median of a few is exact to the server's rounding.
/// The callbacks themselves say when frames are handed over (the end frame's time minus the wall time
/// at each callback, whose median the clock follows); the difference is how long after its hand-over
/// a frame is heard.
/// </summary>
public sealed class ServerLatencyFit
{
    /// <summary>Reports a fit needs.</summary>
    public const int ReportsNeeded = 9;

    private readonly double _rate;
    private readonly double[] _offsets = new double[ReportsNeeded];
    private readonly double[] _scratch = new double[ReportsNeeded];
    private int _count;

    public ServerLatencyFit(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _rate = sampleRate;
    }

    /// <summary>True once <see cref="ReportsNeeded"/> reports are in.</summary>
    public bool Complete => _count == ReportsNeeded;

    /// <summary>
    /// One report: at wall time <paramref name="wall"/> (seconds), with <paramref name="framesWritten"/>
    /// frames handed over, the server held <paramref name="latency"/> seconds before the last of them is
    /// heard. Ignored once complete, and when the latency is not a finite, non-negative figure.
    /// </summary>
    public void AddReport(double wall, long framesWritten, double latency)
    {
        if (Complete || !double.IsFinite(latency) || latency < 0 || !double.IsFinite(wall)) return;
        _offsets[_count++] = framesWritten / _rate - latency - wall;
    }

    /// <summary>
    /// The clock's offset from the wall clock (<paramref name="offset"/>) and the time from hand-over to
    /// hearing (<paramref name="heardBehind"/>), given <paramref name="handOvers"/>: (end frame / rate −
    /// wall time) at recent callbacks, whose median the clock steers to, and <paramref name="libraryPeriod"/>: the
    /// frames the library in between asks for at a time (0 when the callbacks write to the server
    /// themselves). False until complete.
    /// </summary>
    public bool TryFit(ReadOnlySpan<double> handOvers, long libraryPeriod, out double heardBehind, out double offset)
    {
        heardBehind = offset = 0;
        if (!Complete || handOvers.IsEmpty || libraryPeriod < 0) return false;
        double handOverOffset = Medians.Of(handOvers, new double[handOvers.Length]);
        if (!double.IsFinite(handOverOffset)) return false;
        offset = Medians.Of(_offsets, _scratch) - libraryPeriod / 2.0 / _rate;
        heardBehind = handOverOffset - offset;
        return heardBehind >= 0;
    }
}
