using System.Buffers.Binary;
using PulseDrill.Engine;

namespace PulseDrill.History;

/// <summary>
/// The hits of a run packed into one blob: a format byte, then a fixed size a hit — the time in
/// seconds and the error in milliseconds as little-endian 32-bit floats (NaN: not paired), and the
/// pad (0 right, 1 left, 2 both); format 2 adds the velocity as a fourth float (NaN: none).
/// A run without any velocity is written in format 1, as builds before velocities wrote every
/// run, so those builds still read it; they read a format 2 blob as no hits.
/// </summary>
internal static class HitBlob
{
    private const byte Plain = 1, WithVelocity = 2;
    private const int PlainSize = 9, VelocitySize = 13;

    public static byte[]? Encode(IReadOnlyList<HitRecord> hits)
    {
        if (hits.Count == 0) return null;
        bool velocity = false;
        for (int i = 0; i < hits.Count && !velocity; i++) velocity = HitVelocity.Has(hits[i].Velocity);
        int size = velocity ? VelocitySize : PlainSize;
        var b = new byte[1 + hits.Count * size];
        b[0] = velocity ? WithVelocity : Plain;
        for (int i = 0; i < hits.Count; i++)
        {
            var span = b.AsSpan(1 + i * size, size);
            BinaryPrimitives.WriteSingleLittleEndian(span, hits[i].Seconds);
            BinaryPrimitives.WriteSingleLittleEndian(span[4..], hits[i].ErrorMs);
            span[8] = (byte)hits[i].Pad;
            if (velocity) BinaryPrimitives.WriteSingleLittleEndian(span[9..], hits[i].Velocity);
        }
        return b;
    }

    /// <summary>The hits of a blob; a blob of another format gives none, a cut one what can be read.</summary>
    public static HitRecord[] Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 1 || b[0] is not (Plain or WithVelocity)) return Array.Empty<HitRecord>();
        bool velocity = b[0] == WithVelocity;
        int size = velocity ? VelocitySize : PlainSize;
        int n = (b.Length - 1) / size;
        var hits = new HitRecord[n];
        for (int i = 0; i < n; i++)
        {
            var span = b.Slice(1 + i * size, size);
            var pad = span[8] <= (byte)PadType.Both ? (PadType)span[8] : PadType.Both;
            float v = velocity ? Velocity(BinaryPrimitives.ReadSingleLittleEndian(span[9..])) : HitVelocity.None;
            hits[i] = new HitRecord(BinaryPrimitives.ReadSingleLittleEndian(span), BinaryPrimitives.ReadSingleLittleEndian(span[4..]), pad, v);
        }
        return hits;
    }

    /// <summary>A stored velocity outside 0 to 1 (a file edited by hand) is read as none.</summary>
    private static float Velocity(float v) => v is >= 0 and <= 1 ? v : HitVelocity.None;
}
