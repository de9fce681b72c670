namespace PulseDrill.Platform.Audio;

/// <summary>
/// Finds the delay at which a press's sound can be placed so that every press sounds the same time
/// after it. The mix is made ahead of the clock by what the device has buffered, and a server takes
/// what is written in pieces of its own, so how far ahead the next block starts swings (on a null
/// sink between about 15 and 30 ms with a 30 ms buffer): a sound placed less far ahead than the
/// furthest of that swing would start with the next block instead, a little late each time. Before
/// each block the device's thread says how far ahead of the clock the block starts; the delay is
/// the furthest seen over the last <see cref="WindowBlocks"/> blocks plus one block plus the time a
/// press takes to reach the mixer. It rises at once and falls only when the device has buffered less
/// for the whole window (another client asked the server for a smaller buffer), so between such
/// changes it stands still. Audio thread only; no allocation.
/// </summary>
public sealed class PressDelayGauge
{
    /// <summary>Blocks of one piece of the window.</summary>
    public const int PieceBlocks = 250;

    /// <summary>Pieces in the window.</summary>
    public const int Pieces = 8;

    /// <summary>Blocks over which the furthest start counts.</summary>
    public const int WindowBlocks = PieceBlocks * Pieces;

    /// <summary>From a press's stamp to its sound's command reaching the mixer, at the most (input read, step, hit).</summary>
    public const double HandlingSeconds = 0.004;

    private readonly OutputTiming _timing;
    private readonly double _blockSeconds;
    private readonly double[] _pieceMax = new double[Pieces];
    private int _piece, _inPiece, _filled;

    public PressDelayGauge(OutputTiming timing, double blockSeconds)
    {
        _timing = timing ?? throw new ArgumentNullException(nameof(timing));
        _blockSeconds = blockSeconds;
        Array.Fill(_pieceMax, double.NegativeInfinity);
    }

    /// <summary>A block is about to be mixed starting <paramref name="aheadSeconds"/> ahead of the clock.</summary>
    public void Observe(double aheadSeconds)
    {
        if (!double.IsFinite(aheadSeconds)) return;
        if (aheadSeconds > _pieceMax[_piece]) _pieceMax[_piece] = aheadSeconds;
        double needed = Math.Max(0, _pieceMax[_piece]) + _blockSeconds + HandlingSeconds;
        if (_filled > 0 && needed > _timing.PressDelay) Give(needed);
        if (++_inPiece < PieceBlocks) return;
        _inPiece = 0;
        if (_filled < Pieces) _filled++;
        double furthest = double.NegativeInfinity;
        for (int i = 0; i < Pieces; i++) furthest = Math.Max(furthest, _pieceMax[i]);
        Give(Math.Max(0, furthest) + _blockSeconds + HandlingSeconds);
        _piece = (_piece + 1) % Pieces;
        _pieceMax[_piece] = double.NegativeInfinity;
    }

    private void Give(double delay) => _timing.PressDelay = delay;
}
