/*
 * Checks how a clip library chooses between a user's sound file and the built-in clip of the same
 * name, what it reports when a file can't be used, and how much memory a load takes. Tests put
 * files into a private temporary folder first, then build a library over it and load by name;
 * whatever the library reports collects in one writer, so an empty writer means nothing went
 * wrong. Fallbacks are recognised by comparing samples with a fresh synthesis of the same name,
 * user files by their frame count.
 */
using PulseDrill.Platform.Audio;
using PulseDrill.Sounds;

namespace PulseDrill.Tests.Audio;

// One test sets XDG_DATA_HOME.
[Collection(ProcessWideState.Name)]
public sealed class ClipLibraryTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so a file left for one test can't
    /// replace a clip in another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _errors = new();

    public ClipLibraryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Each call starts with an empty cache but shares the folder and the error writer. Without a
    /// decoder argument, compressed formats have nothing to read them.
    /// </summary>
    private ClipLibrary Library(IClipDecoder? decoder = null) => new(SoundBank.BuiltIns, _dir, 48000, decoder, _errors);

    /// <summary>
    /// Samples are interleaved with the same value in each channel, at amplitude 0.5. For 44100 Hz,
    /// 0.5 s and two channels that is 22050 frames in 44100 floats.
    /// </summary>
    private static float[] Tone(int rate, double freq, double seconds, int channels = 1)
    {
        int n = (int)(rate * seconds);
        var s = new float[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (float)(0.5 * Math.Sin(2 * Math.PI * freq * i / rate));
        return s;
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("no_such_sound")]
    [InlineData("Cowbell")]           // names keep their case
    [InlineData("cowbell.wav")]       // no extension
    [InlineData("sound/cowbell")]     // no folder
    [InlineData("../cowbell")]
    public void Names_without_a_clip_give_no_sound(string? name)
    {
        var lib = Library();
        Assert.Null(lib.Load(name!));
        var m = new AudioMixer();
        // The null clip goes straight into the mixer: playing it must give the empty handle and
        // leave the mix silent, so callers needn't check for a missing sound.
        Assert.True(m.Play(lib.Load(name!), 1, 1, false, 0).IsNone);
        var buf = new float[2048];
        m.Render(buf);
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void Built_in_clips_load_by_their_exact_name_and_are_cached()
    {
        var lib = Library();
        var clip = lib.Load("LUDWIG_steel_snare");
        Assert.NotNull(clip);
        Assert.Equal("LUDWIG_steel_snare", clip!.Name);
        Assert.Equal(SoundBank.Synthesize("LUDWIG_steel_snare")!.Samples, clip.Samples);
        // The line before compares contents; this one compares references, which only a cached
        // clip passes.
        Assert.Same(clip, lib.Load("LUDWIG_steel_snare"));
    }

    [Fact]
    public void A_valid_user_wav_replaces_the_built_in_clip_and_is_resampled_to_the_mixer_rate()
    {
        WavFile.Write(Path.Combine(_dir, "cowbell.wav"), Tone(44100, 1000, 0.5, 2), 44100, 2);
        var clip = Library().Load("cowbell")!;
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        // 22050 frames at 44100 Hz become 24000 at 48000 Hz, with one frame of rounding allowed
        // either way.
        Assert.InRange(clip.Frames, 23999, 24001);
        // still a 1 kHz tone at the same level: 1000 cycles per second → about 500 rising zero crossings in 0.5 s
        int crossings = 0;
        // The step of two reads one channel of the interleaved pair. The tone's start at zero has
        // no earlier sample to rise from, so 499 crossings are expected.
        for (int i = 1; i < clip.Frames; i++) if (clip.Samples[(i - 1) * 2] < 0 && clip.Samples[i * 2] >= 0) crossings++;
        Assert.InRange(crossings, 498, 500);
        // The slice covers frames 1000 to 9999, away from the clip's start and end, where a
        // resampling filter runs out of input.
        float peak = clip.Samples[2000..20000].Max(Math.Abs);
        Assert.InRange(peak, 0.49f, 0.51f);
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void A_broken_user_file_is_reported_once_and_the_built_in_clip_is_used()
    {
        string path = Path.Combine(_dir, "bongo.wav");
        // The RIFF size of 16 matches the bytes that follow, but there is no format or data chunk,
        // and the "junk" chunk's length reads as ASCII letters, far past the end of the file.
        File.WriteAllBytes(path, "RIFF\x10\0\0\0WAVEjunkjunkjunk"u8.ToArray());
        var lib = Library();
        var first = lib.Load("bongo");
        // The fallback clip is cached too, so this load neither tries the file again nor adds a
        // second error line.
        var second = lib.Load("bongo");
        Assert.Equal(SoundBank.Synthesize("bongo")!.Samples, first!.Samples);
        Assert.Same(first, second);
        string err = _errors.ToString();
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, err);
        Assert.Contains("built-in", err);
    }

    [Fact]
    public void A_format_without_a_decoder_is_reported_and_the_built_in_clip_is_used()
    {
        string path = Path.Combine(_dir, "taiko.ogg");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var clip = Library().Load("taiko");
        Assert.Equal(SoundBank.Synthesize("taiko")!.Samples, clip!.Samples);
        Assert.Contains(path, _errors.ToString());
        Assert.Contains(".ogg", _errors.ToString());
    }

    [Fact]
    public void Other_formats_go_through_the_decoder_and_its_failures_are_reported()
    {
        File.WriteAllBytes(Path.Combine(_dir, "piano.mp3"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(_dir, "taiko.flac"), new byte[] { 1 });
        var decoder = new FakeDecoder();
        var lib = Library(decoder);
        var piano = lib.Load("piano")!;
        Assert.Equal(48000, piano.SampleRate);
        Assert.Equal(4800, piano.Frames); // 0.1 s at 24 kHz, converted
        var taiko = lib.Load("taiko")!;
        Assert.Equal(SoundBank.Synthesize("taiko")!.Samples, taiko.Samples);
        Assert.Contains("FLAC files are not supported", _errors.ToString());
        // Both extensions are here because the fake records a file before it throws: the FLAC
        // fallback came from a failed decode, not from a format turned down beforehand.
        Assert.Equal(new[] { ".mp3", ".flac" }, decoder.Decoded);
    }

    /// <summary>A 16-bit WAV header for <paramref name="frames"/> frames; the file is made that long without writing the samples (sparse).</summary>
    private string SparseWav(string name, int channels, long frames)
    {
        string path = Path.Combine(_dir, name + ".wav");
        long data = frames * channels * 2;
        using var fs = File.Create(path);
        var w = new BinaryWriter(fs);
        w.Write("RIFF"u8); w.Write((uint)(36 + data)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write(48000u);
        w.Write((uint)(48000 * channels * 2)); w.Write((ushort)(channels * 2)); w.Write((ushort)16);
        w.Write("data"u8); w.Write((uint)data);
        w.Flush();
        // The length must agree with the data size in the header, 44 bytes plus the samples, or
        // the file would look cut short.
        fs.SetLength(44 + data);
        return path;
    }

    [Fact]
    public void An_over_long_wav_is_refused_from_its_header_without_reading_the_samples()
    {
        SparseWav("cowbell", 2, 48000L * 1300); // 250 MB, 1300 s
        // The counter covers this thread alone, so it sees the load only because that runs on the
        // caller. Synthesis of the fallback is included; decoded to floats, the file would need
        // about 500 MB against the 16 MB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = Library().Load("cowbell");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(SoundBank.Synthesize("cowbell")!.Samples, clip!.Samples);
        Assert.Contains("longer than 600 seconds", _errors.ToString());
        Assert.True(allocated < 16 << 20, $"refusing the file allocated {allocated >> 20} MB");
    }

    [Fact]
    public void A_many_channel_wav_is_folded_while_it_is_read()
    {
        SparseWav("cowbell", 8, 48000L * 10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = Library().Load("cowbell")!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(480000, clip.Frames);
        long clipBytes = clip.Samples.Length * sizeof(float);
        // The stereo clip takes 3.84 MB, so the limit is 7.68 MB. Holding all eight channels as
        // floats would take 15.36 MB and fail.
        Assert.True(allocated < 2 * clipBytes, $"a {clipBytes >> 20} MB clip allocated {allocated >> 20} MB");
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void A_user_file_may_add_a_clip_the_bank_does_not_have()
    {
        WavFile.Write(Path.Combine(_dir, "bgm_loop.wav"), Tone(48000, 440, 0.2), 48000, 1);
        var clip = Library().Load("bgm_loop");
        Assert.NotNull(clip);
        Assert.Equal(9600, clip!.Frames);
    }

    [Fact]
    public void WAV_is_preferred_when_several_user_files_share_a_name()
    {
        WavFile.Write(Path.Combine(_dir, "piano.wav"), Tone(48000, 440, 0.3), 48000, 1);
        File.WriteAllBytes(Path.Combine(_dir, "piano.mp3"), new byte[] { 1 });
        var clip = Library(new FakeDecoder()).Load("piano")!;
        // 0.3 s at 48000 Hz is 14400 frames; the fake decoder's MP3 would have given 4800.
        Assert.Equal(14400, clip.Frames);
    }

    [Fact]
    public void The_default_folder_follows_XDG_DATA_HOME()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/home");
            Assert.Equal("/data/home/pulsedrill/sounds", ClipLibrary.DefaultUserFolder());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "pulsedrill", "sounds"), ClipLibrary.DefaultUserFolder());
            // A relative path counts as unset and gives the folder under the home directory.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.Equal(Path.Combine(home, ".local", "share", "pulsedrill", "sounds"), ClipLibrary.DefaultUserFolder());
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    private sealed class FakeDecoder : IClipDecoder
    {
        public List<string> Decoded { get; } = new();

        public bool CanDecode(string extension) => extension is ".mp3" or ".flac";

        public AudioClip Decode(string path, string name, double maxSeconds)
        {
            string ext = Path.GetExtension(path);
            Decoded.Add(ext);
            if (ext == ".flac") throw new NotSupportedException("FLAC files are not supported");
            return new AudioClip(name, 24000, 1, Tone(24000, 300, 0.1));
        }
    }
}
