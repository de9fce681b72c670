using System.Buffers.Binary;

namespace PulseDrill.Platform.Audio;

/// <summary>Sample format of a written WAV file.</summary>
public enum WavSampleFormat
{
    Pcm16,
    Float32,
}

/// <summary>
/// RIFF/WAVE reading and writing. Reads integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and
/// 64 bits (plain or WAVE_FORMAT_EXTENSIBLE), any channel count (folded to stereo). Writes 16-bit PCM or
/// 32-bit float, atomically: the file appears complete or not at all.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Format tags as they stand in the fmt chunk. The extensible tag is only a wrapper: Read
    /// replaces it with the tag inside the sub-format before any check.
    /// </summary>
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static void Write(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Write(path, clip.Samples, clip.SampleRate, clip.Channels, format);
    }

    /// <summary>Writes interleaved samples (clamped to -1..1) to <paramref name="path"/> through a temporary file and a rename.</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int sampleRate, int channels, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (channels <= 0 || channels > 16) throw new ArgumentOutOfRangeException(nameof(channels));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleaved));
        using var writer = WavFileWriter.Create(path, sampleRate, channels, format);
        writer.Write(interleaved);
        writer.Commit();
    }

    /// <summary>The bytes of a WAV file holding the given samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int sampleRate, int channels, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        int bytesPerSample = BytesPerSample(format);
        long dataLen = (long)interleaved.Length * bytesPerSample;
        if (dataLen > MaxDataBytes) throw new ArgumentException("too much audio for one WAV file", nameof(interleaved));
        var b = new byte[HeaderBytes + dataLen + (dataLen & 1)];
        WriteHeader(b, sampleRate, channels, format, dataLen);
        EncodeSamples(interleaved, b.AsSpan(HeaderBytes), format);
        return b;
    }

    internal const int HeaderBytes = 44;

    /// <summary>The most sample bytes one file can hold (its sizes are 32-bit).</summary>
    internal const long MaxDataBytes = uint.MaxValue - 64;

    internal static int BytesPerSample(WavSampleFormat format) => format == WavSampleFormat.Pcm16 ? 2 : 4;

    /// <summary>The 44-byte header of a file whose sample data is <paramref name="dataLen"/> bytes long.</summary>
    internal static void WriteHeader(Span<byte> s, int sampleRate, int channels, WavSampleFormat format, long dataLen)
    {
        int bytesPerSample = BytesPerSample(format);
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(HeaderBytes + dataLen + (dataLen & 1) - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format == WavSampleFormat.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataLen);
    }

    /// <summary>
    /// A LIST chunk of type INFO holding the given text entries, each under its four-letter id, as
    /// UTF-8 ended by a NUL and padded to an even length.
    /// </summary>
    internal static byte[] InfoChunk(IReadOnlyList<(string Id, string Text)> entries)
    {
        var body = new MemoryStream();
        body.Write("INFO"u8);
        Span<byte> head = stackalloc byte[8];
        foreach (var (id, text) in entries)
        {
            if (id.Length != 4 || !id.All(char.IsAsciiLetterOrDigit)) throw new ArgumentException($"'{id}' is not a four-letter chunk id", nameof(entries));
            byte[] value = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            System.Text.Encoding.ASCII.GetBytes(id, head);
            BinaryPrimitives.WriteUInt32LittleEndian(head[4..], (uint)value.Length);
            body.Write(head);
            body.Write(value);
            if ((value.Length & 1) != 0) body.WriteByte(0);
        }
        var chunk = new byte[8 + body.Length];
        "LIST"u8.CopyTo(chunk);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)body.Length);
        body.ToArray().CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>Samples (clamped to -1..1) as the file's sample bytes.</summary>
    internal static void EncodeSamples(ReadOnlySpan<float> interleaved, Span<byte> d, WavSampleFormat format)
    {
        for (int i = 0; i < interleaved.Length; i++)
        {
            float x = AudioClip.Sanitize(interleaved[i]);
            if (format == WavSampleFormat.Pcm16)
                BinaryPrimitives.WriteInt16LittleEndian(d[(i * 2)..], (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
            else
                BinaryPrimitives.WriteSingleLittleEndian(d[(i * 4)..], x);
        }
    }

    /// <summary>
    /// Reads a WAV file. Throws <see cref="InvalidDataException"/> with the reason when it is not a usable
    /// WAV file or when the header says it is longer than <paramref name="maxSeconds"/>; the length is
    /// checked before any sample is read, and the samples are converted a block at a time.
    /// </summary>
    public static AudioClip Read(string path, string? name = null, double maxSeconds = double.PositiveInfinity)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Read(fs, name ?? Path.GetFileNameWithoutExtension(path), maxSeconds);
    }

    /// <summary>Decodes the bytes of a WAV file.</summary>
    public static AudioClip Decode(byte[] bytes, string name) => Read(new MemoryStream(bytes, writable: false), name, double.PositiveInfinity);

    private static AudioClip Read(Stream s, string name, double maxSeconds)
    {
        Span<byte> head = stackalloc byte[12];
        if (ReadUpTo(s, head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        long fileLength = s.Length;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFmt = false, haveData = false;
        long dataStart = 0, dataLength = 0;
        long pos = 12;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (pos + 8 <= fileLength)
        {
            s.Position = pos;
            if (ReadUpTo(s, chunk) < 8) break;
            long len = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            long avail = fileLength - body;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                int got = ReadUpTo(s, fmt[..(int)Math.Min(40, Math.Min(len, avail))]);
                if (len < 16 || got < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    if (len < 40 || got < 40) throw new InvalidDataException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
                }
                haveFmt = true;
                if (haveData) break;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A stream that was never finalised may claim more than is there: take what exists.
                dataStart = body;
                dataLength = Math.Min(len, avail);
                haveData = true;
                if (haveFmt) break;
            }
            long next = body + len + (len & 1);
            if (next > fileLength) break;
            pos = next;
        }
        if (!haveFmt) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels == 0) throw new InvalidDataException("zero channels");
        if (rate < 1000 || rate > 768000) throw new InvalidDataException($"unsupported sample rate {rate} Hz");
        int bytesPer = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) throw new InvalidDataException(format is FormatPcm or FormatFloat
            ? $"unsupported sample size {bits} bits"
            : $"unsupported encoding (format tag {format}); only PCM and float WAV files are read");
        int frameBytes = Math.Max(blockAlign, bytesPer * channels);
        long frames = dataLength / frameBytes;
        if (frames > maxSeconds * rate) throw ClipTooLong.Error(maxSeconds);

        var acc = new ClipAccumulator(name, (int)rate, channels, frames, maxSeconds);
        int blockFrames = Math.Max(1, (1 << 16) / frameBytes);
        var raw = new byte[blockFrames * frameBytes];
        var samples = new float[blockFrames * channels];
        s.Position = dataStart;
        long left = frames;
        while (left > 0)
        {
            int n = (int)Math.Min(blockFrames, left);
            int got = ReadUpTo(s, raw.AsSpan(0, n * frameBytes));
            n = got / frameBytes;
            if (n == 0) break;
            Convert(raw.AsSpan(0, n * frameBytes), samples.AsSpan(0, n * channels), format, bits, channels, frameBytes);
            acc.Append(samples.AsSpan(0, n * channels));
            left -= n;
        }
        return acc.ToClip();
    }

    /// <summary>
    /// Expects a format and sample size that Read has accepted. Channels stay interleaved and are
    /// not folded here.
    /// </summary>
    private static void Convert(ReadOnlySpan<byte> data, Span<float> samples, ushort format, ushort bits, int channels, int frameBytes)
    {
        int bytesPer = bits / 8;
        int frames = data.Length / frameBytes;
        for (int fr = 0; fr < frames; fr++)
        {
            var frame = data.Slice(fr * frameBytes, frameBytes);
            for (int c = 0; c < channels; c++)
            {
                var p = frame.Slice(c * bytesPer, bytesPer);
                // Integers are scaled to -1 up to just below 1. 8-bit samples are unsigned around
                // 128, so 0 gives -1 and 128 gives 0. In 24-bit samples the top byte is cast to
                // sbyte to carry the sign: FF FF FF becomes -1 before the division. Floats pass
                // unscaled, and the last arm is 64-bit float.
                samples[fr * channels + c] = (format, bits) switch
                {
                    (FormatPcm, 8) => (p[0] - 128) / 128f,
                    (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                    (FormatPcm, 24) => ((p[0] | (p[1] << 8) | ((sbyte)p[2] << 16))) / 8388608f,
                    (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648.0),
                    (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
                };
            }
        }
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked before the end, so this repeats until the
    /// buffer is full. A smaller result means the stream has ended.
    /// </summary>
    private static int ReadUpTo(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
