using System.Buffers.Binary;
using PulseDrill.Engine;

namespace PulseDrill.History;

/// <summary>
/// The hits of a run packed into one blob: a format byte (1), then nine bytes a hit — the time in
/// seconds and the error in milliseconds as little-endian 32-bit floats (NaN: not paired), and
/// the pad (0 right, 1 left, 2 both).
/// </summary>
internal static class HitBlob
{
    private const byte Format = 1;
    private const int HitSize = 9;

    public static byte[]? Encode(IReadOnlyList<HitRecord> hits)
    {
        if (hits.Count == 0) return null;
        var b = new byte[1 + hits.Count * HitSize];
        b[0] = Format;
        for (int i = 0; i < hits.Count; i++)
        {
            var span = b.AsSpan(1 + i * HitSize, HitSize);
            BinaryPrimitives.WriteSingleLittleEndian(span, hits[i].Seconds);
            BinaryPrimitives.WriteSingleLittleEndian(span[4..], hits[i].ErrorMs);
            span[8] = (byte)hits[i].Pad;
        }
        return b;
    }

    /// <summary>The hits of a blob; a blob of another format or a cut one gives what can be read.</summary>
    public static HitRecord[] Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 1 || b[0] != Format) return Array.Empty<HitRecord>();
        int n = (b.Length - 1) / HitSize;
        var hits = new HitRecord[n];
        for (int i = 0; i < n; i++)
        {
            var span = b.Slice(1 + i * HitSize, HitSize);
            var pad = span[8] <= (byte)PadType.Both ? (PadType)span[8] : PadType.Both;
            hits[i] = new HitRecord(BinaryPrimitives.ReadSingleLittleEndian(span), BinaryPrimitives.ReadSingleLittleEndian(span[4..]), pad);
        }
        return hits;
    }
}
