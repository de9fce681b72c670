using System.Diagnostics;
using PulseDrill.Platform.Audio;
using PulseDrill.Sounds;

namespace PulseDrill.Tests.Audio;

/// <summary>
/// When clips are made and read: built-in clips at their first use or ahead in the background, the
/// user's files only when asked for (off the main thread in the app) and within a memory budget,
/// and never a file that is not a regular one.
/// </summary>
public sealed class ClipLoadingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pd-clips-").FullName;
    private readonly StringWriter _errors = new();
    private readonly List<(string Name, Action Work)> _background = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string[] ErrorLines => _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A library whose background work waits in <see cref="_background"/> until the test runs it.</summary>
    private ClipLibrary Library(IBuiltInClips? bank = null, bool later = false, long budget = ClipLibrary.DefaultUserBudgetBytes) =>
        new(bank ?? SoundBank.BuiltIns, _dir, 48000, null, _errors, budget)
        {
            UserFilesLater = later,
            RunInBackground = (name, work) => _background.Add((name, work)),
        };

    private void RunBackground()
    {
        foreach (var (_, work) in _background) work();
        _background.Clear();
    }

    private string UserWav(string name, double seconds, int channels = 1)
    {
        int frames = (int)(48000 * seconds);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(i * 0.05f);
        string path = Path.Combine(_dir, name + ".wav");
        WavFile.Write(path, samples, 48000, channels);
        return path;
    }

    private static float[] BuiltIn(string name) => SoundBank.Synthesize(name)!.Samples;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_file_that_is_or_links_to_a_FIFO_is_never_opened_and_the_built_in_clip_is_used(bool throughLink)
    {
        string fifo = Path.Combine(_dir, throughLink ? "elsewhere" : "cowbell.wav");
        MakeFifo(fifo);
        string path = Path.Combine(_dir, "cowbell.wav");
        if (throughLink) File.CreateSymbolicLink(path, fifo);
        // A writer waits on the FIFO's other end: whoever opens it for reading lets the writer through.
        var writer = new Thread(() => new FileStream(fifo, FileMode.Open, FileAccess.Write).Dispose()) { IsBackground = true };
        writer.Start();
        try
        {
            var clip = Library().Load("cowbell");
            Assert.Equal(BuiltIn("cowbell"), clip!.Samples);
            Assert.True(writer.IsAlive, "the FIFO was opened");
            var line = Assert.Single(ErrorLines);
            Assert.Contains(path, line);
            Assert.Contains("a FIFO, not a regular file", line);
            Assert.Contains("built-in \"cowbell\"", line);
        }
        finally
        {
            if (writer.IsAlive) new FileStream(fifo, FileMode.Open, FileAccess.Read).Dispose();
            writer.Join();
        }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    [Fact]
    public void With_files_later_a_name_sounds_built_in_until_its_file_is_loaded_off_the_caller()
    {
        UserWav("cowbell", 0.5);
        var lib = Library(later: true);
        Assert.Equal(BuiltIn("cowbell"), lib.Load("cowbell")!.Samples);

        lib.StartLoadingUserFiles(new[] { "cowbell" });
        Assert.Equal("sound files", Assert.Single(_background).Name);
        Assert.Equal(BuiltIn("cowbell"), lib.Load("cowbell")!.Samples); // not read on the caller's thread

        RunBackground();
        var mine = lib.Load("cowbell")!;
        Assert.Equal(24000, mine.Frames);
        Assert.Same(mine, lib.Load("cowbell"));
        Assert.Equal(BuiltIn("bongo"), lib.Load("bongo")!.Samples); // no file: built-in for good
        lib.StartLoadingUserFiles(new[] { "bongo" });
        Assert.Empty(_background); // once only
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void User_files_beyond_the_memory_budget_use_their_built_in_sounds_and_this_is_said_once()
    {
        const long budget = 100_000;           // bytes of samples
        UserWav("agogo_bell", 0.2);            // 9,600 frames: 38,400 bytes
        UserWav("bongo", 0.2);                 // 76,800 bytes in all
        UserWav("cowbell", 0.2, channels: 2);  // 76,800 more: does not fit
        UserWav("dry_snare", 0.1);             // 19,200: still fits
        string tooLong = UserWav("hand_drum", 60);
        var lib = Library(later: true, budget: budget);
        long before = GC.GetAllocatedBytesForCurrentThread();
        lib.LoadUserFiles(new[] { "hand_drum" });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(9600, lib.Load("agogo_bell")!.Frames);
        Assert.Equal(9600, lib.Load("bongo")!.Frames);
        Assert.Equal(BuiltIn("cowbell"), lib.Load("cowbell")!.Samples);
        Assert.Equal(4800, lib.Load("dry_snare")!.Frames);
        Assert.Equal(BuiltIn("hand_drum"), lib.Load("hand_drum")!.Samples);
        Assert.Equal(96_000, lib.UserBytesHeld);
        var line = Assert.Single(ErrorLines);
        Assert.Contains(tooLong, line); // the first that did not fit: refused from its header
        Assert.Contains("more than 0.1 MB of audio in all", line);
        Assert.True(allocated < 3 << 20, $"loading allocated {allocated >> 10} KB"); // the long one decoded would be 11 MB
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_built_in_clip_prepared_ahead_is_made_once_whether_its_first_load_comes_before_or_after(bool loadFirst)
    {
        var bank = new CountingBank();
        var lib = Library(bank);
        lib.PrepareAhead(new[] { "MEINL_hihat_close", "", null, "no_such_sound" });
        Assert.Empty(bank.Made); // made in the background, not by the caller
        Assert.Equal("clip synthesis", Assert.Single(_background).Name);

        AudioClip? loaded = loadFirst ? lib.Load("MEINL_hihat_close") : null;
        RunBackground();
        loaded ??= lib.Load("MEINL_hihat_close");

        Assert.Equal(BuiltIn("MEINL_hihat_close"), loaded!.Samples);
        Assert.Same(loaded, lib.Load("MEINL_hihat_close"));
        Assert.Equal(new[] { "MEINL_hihat_close" }, bank.Made);
        Assert.NotNull(lib.Load("taiko")); // a clip nobody prepared is made at its first load
        Assert.Equal(new[] { "MEINL_hihat_close", "taiko" }, bank.Made);
    }

    [Fact]
    public void A_load_while_its_clip_is_being_made_in_the_background_waits_for_that_clip()
    {
        var bank = new CountingBank { Gate = new ManualResetEventSlim(false) };
        var lib = new ClipLibrary(bank, "", 48000, null, _errors);
        lib.PrepareAhead(new[] { "cowbell" });
        bank.Started.Wait();                        // the background thread is inside the synthesis
        AudioClip? loaded = null;
        var load = new Thread(() => loaded = lib.Load("cowbell"));
        load.Start();
        bank.Gate.Set();
        load.Join();
        Assert.Equal(BuiltIn("cowbell"), loaded!.Samples);
        Assert.Equal(new[] { "cowbell" }, bank.Made);
    }

    /// <summary>The app's bank, counting what it makes; with a gate, the first make waits for it.</summary>
    private sealed class CountingBank : IBuiltInClips
    {
        private readonly object _lock = new();
        private readonly List<string> _made = new();

        public ManualResetEventSlim? Gate { get; init; }
        public ManualResetEventSlim Started { get; } = new(false);

        public string[] Made
        {
            get { lock (_lock) return _made.ToArray(); }
        }

        public IReadOnlyList<string> Names => SoundBank.BuiltIns.Names;
        public bool Contains(string name) => SoundBank.BuiltIns.Contains(name);

        public AudioClip? Make(string name, int sampleRate)
        {
            lock (_lock) _made.Add(name);
            Started.Set();
            Gate?.Wait();
            return SoundBank.BuiltIns.Make(name, sampleRate);
        }
    }
}
