/*
 * Checks reading and writing WAV audio: decoding from bytes, folding channels, collecting samples
 * in blocks and replacing files on disk. The decoding tests pass WavFile.Decode an image that
 * Handmade assembles byte by byte, so a mistake shared by reader and writer can't cancel itself
 * out. The writing tests work in the folder _dir, and several list it afterwards to catch leftover
 * temporary files. The streaming writer is used in the order Create, Write, Commit, Dispose, and
 * without a successful Commit the target must stay as it was.
 */
using System.Buffers.Binary;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the random name gives each case its own
    /// folder. The checks that list the folder and expect exactly one file depend on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-wav-" + Guid.NewGuid().ToString("N"));

    public WavFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A WAV file built by hand: format tag, bits, channels and raw sample bytes.</summary>
    private static byte[] Handmade(ushort tag, ushort bits, ushort channels, byte[] data, bool extensible = false, uint? claimedDataLength = null)
    {
        // The extensible format chunk is the 16 basic bytes, a 2-byte extension size and 22 bytes
        // of extension, 40 in all.
        int fmtLen = extensible ? 40 : 16;
        var b = new byte[12 + 8 + fmtLen + 8 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // A RIFF size leaves out the first 8 bytes, the tag and the size field itself. Six data
        // bytes behind a plain format chunk make 12 + 8 + 16 + 8 + 6 = 50 bytes, so 42 is written.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(b.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)fmtLen);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(8000 * channels * bits / 8));
        // Integer division truncates here: 12-bit mono gives 1 and 4-bit mono gives 0. The refusal
        // test sends both headers and still expects the message to name the bits or the tag.
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], tag); // sub-format GUID starts with the tag
        }
        int d = 20 + fmtLen;
        "data"u8.CopyTo(s[d..]);
        // A claimed length changes this field alone; the array still ends with the real data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[(d + 4)..], claimedDataLength ?? (uint)data.Length);
        data.CopyTo(s[(d + 8)..]);
        return b;
    }

    /// <summary>
    /// Samples are little-endian and scaled by a power of two, so the expected floats are exact and
    /// can be compared without a tolerance. 8-bit data is unsigned around 128: 255 gives (255 -
    /// 128) / 128. Wider integers are signed: the 24-bit bytes 00 00 40 are 0x400000, and 4194304 /
    /// 8388608 = 0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings() => new()
    {
        { 1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x3F }, new[] { -1f, 0f, 16383 / 32768f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF }, new[] { -1f, 0.5f, -1 / 8388608f } },
        { 1, 32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0x40 }, new[] { -1f, 0.5f } },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray(), new[] { 0.25f, -0.75f } },
        { 3, 64, BitConverter.GetBytes(0.125).Concat(BitConverter.GetBytes(2.0)).ToArray(), new[] { 0.125f, 1f } }, // out of range is clamped
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Reads_every_pcm_and_float_encoding(ushort tag, ushort bits, byte[] data, float[] expected)
    {
        // The plain and the extensible header must lead to the same samples, since they differ in
        // where the tag stands and not in the data.
        foreach (bool ext in new[] { false, true })
        {
            var clip = WavFile.Decode(Handmade(tag, bits, 1, data, ext), "x");
            Assert.Equal(8000, clip.SampleRate);
            Assert.Equal(expected, clip.Samples);
        }
    }

    [Fact]
    public void Four_channels_are_folded_to_stereo()
    {
        var data = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(data, 16384);        // ch0 → left
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -16384); // ch1 → right
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(4), 0);     // ch2 → left
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(6), -16384); // ch3 → right
        var clip = WavFile.Decode(Handmade(1, 16, 4, data), "x");
        Assert.Equal(2, clip.Channels);
        // Channels on the same side are averaged, not summed: left is (0.5 + 0) / 2 = 0.25 and
        // right is (-0.5 - 0.5) / 2 = -0.5.
        Assert.Equal(new[] { 0.25f, -0.5f }, clip.Samples);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(4096)]
    public void Blocks_that_end_inside_a_frame_build_the_same_clip(int block)
    {
        var source = Enumerable.Range(0, 3 * 50).Select(i => MathF.Sin(i * 0.37f)).ToArray(); // 3 channels, 50 frames
        var whole = AudioClip.FromInterleaved("x", 8000, 3, source);
        var acc = new ClipAccumulator("x", 8000, 3);
        // With three channels, a block of 5 ends two samples into the second frame, so the
        // accumulator has to carry the partial frame over to the next call. A block of 4096
        // exceeds the 150 samples and delivers them in one call.
        for (int i = 0; i < source.Length; i += block) acc.Append(source.AsSpan(i, Math.Min(block, source.Length - i)));
        Assert.Equal(whole.Samples, acc.ToClip().Samples);
    }

    [Fact]
    public void A_limited_accumulator_refuses_the_block_that_passes_the_limit()
    {
        var acc = new ClipAccumulator("x", 1000, 6, maxSeconds: 1);
        // Exactly one second, 1000 frames of 6 samples, is still accepted; the next single frame
        // is refused.
        acc.Append(new float[6 * 1000]);
        Assert.Contains("longer than 1 seconds", Assert.Throws<InvalidDataException>(() => acc.Append(new float[6])).Message);
        // Here the constructor itself throws, before a sample is appended.
        Assert.Throws<InvalidDataException>(() => new ClipAccumulator("x", 384000, 2, maxSeconds: 1));
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_holds_is_read_as_far_as_it_goes()
    {
        // 0x4000 is 16384, giving 0.5, and 0xC000 is -16384, giving -0.5. The fifth byte is half a
        // sample and is dropped.
        var clip = WavFile.Decode(Handmade(1, 16, 1, new byte[] { 0, 0x40, 0, 0xC0, 7 }, claimedDataLength: uint.MaxValue), "x");
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples);
    }

    [Theory]
    [InlineData(new byte[0], "not a RIFF/WAVE")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no format chunk")]
    public void Garbage_is_refused_with_the_reason(byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode(bytes, "x"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Compressed_and_odd_encodings_are_refused_with_the_reason()
    {
        Assert.Contains("format tag 2", Assert.Throws<InvalidDataException>(() => WavFile.Decode(Handmade(2, 4, 1, new byte[4]), "x")).Message);
        Assert.Contains("12 bits", Assert.Throws<InvalidDataException>(() => WavFile.Decode(Handmade(1, 12, 1, new byte[4]), "x")).Message);
    }

    /// <summary>
    /// The 16-bit tolerance is one quantisation step, which also covers full scale coming back
    /// slightly below 1. Float samples get just the 1e-6 allowed for rounding in the comparison.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1.0f / 32767)]
    [InlineData(WavSampleFormat.Float32, 0f)]
    public void Written_files_read_back(WavSampleFormat format, float tolerance)
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.123456f, 3f, float.NaN };
        string path = Path.Combine(_dir, "a.wav");
        WavFile.Write(path, samples, 22050, 2, format);
        var clip = WavFile.Read(path);
        Assert.Equal("a", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.123456f, 1f, 0f }; // clamped, NaN silenced
        for (int i = 0; i < expected.Length; i++) Assert.InRange(clip.Samples[i] - expected[i], -tolerance - 1e-6f, tolerance + 1e-6f);
    }

    [Fact]
    public void Writing_replaces_an_existing_file_whole_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_dir, "b.wav");
        File.WriteAllText(path, "old content");
        WavFile.Write(path, new AudioClip("b", 48000, 1, new float[100]));
        Assert.Equal(100, WavFile.Read(path).Frames);
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        string path = Path.Combine(_dir, "c.wav");
        File.WriteAllText(path, "keep me");
        // Three samples can't fill whole stereo frames, so the call is refused and the existing
        // content must survive.
        Assert.ThrowsAny<ArgumentException>(() => WavFile.Write(path, new float[3], 48000, 2));
        Assert.Equal("keep me", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1)]
    [InlineData(WavSampleFormat.Pcm16, 7)]
    [InlineData(WavSampleFormat.Float32, 4096)]
    public void A_file_written_as_its_samples_come_is_the_file_written_at_once(WavSampleFormat format, int piece)
    {
        var random = new Random(5);
        // Values run from -1.2 to 1.2, so clamping is compared as well. The 4096 pieces split
        // frames too, because 4096 = 3 * 1365 + 1.
        var samples = Enumerable.Range(0, 3 * 20_011).Select(_ => (float)(random.NextDouble() * 2.4 - 1.2)).ToArray();
        string path = Path.Combine(_dir, "streamed.wav");
        using (var w = WavFileWriter.Create(path, 44100, 3, format))
        {
            // Pieces that split frames between two writes.
            for (int i = 0; i < samples.Length; i += piece) w.Write(samples.AsSpan(i, Math.Min(piece, samples.Length - i)));
            Assert.False(File.Exists(path)); // nothing at the target until the commit
            w.Commit();
        }
        // Comparing whole files covers the header too: its lengths must match the final sample
        // count, though the writer was not told that count at Create.
        Assert.Equal(WavFile.Encode(samples, 44100, 3, format), File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_stream_not_committed_leaves_the_old_file_and_no_temporary_one()
    {
        string path = Path.Combine(_dir, "d.wav");
        File.WriteAllText(path, "keep me");
        using (var w = WavFileWriter.Create(path, 48000, 2))
        {
            // 4801 samples are 2400 stereo frames and one sample over. Commit throws, and leaving
            // the using block then has to remove the temporary file.
            w.Write(new float[4801]);
            Assert.Throws<InvalidOperationException>(() => w.Commit()); // half a frame at the end
        }
        Assert.Equal("keep me", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }
}
