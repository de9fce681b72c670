/*
 * Exercises JsonFilePreferenceStore and PreferenceFile against real files: reading, saving,
 * merging, and what happens when the path holds something that is not usable settings. A typical
 * test writes a file, opens a store on it, changes a value, saves by Save, Flush or Dispose, and
 * reads the result back through a fresh store or PreferenceFile.Read. ManualSaveScheduler replaces
 * the timer where the moment of saving matters. Where a file must not be touched, the tests
 * compare its content or kind, list the directory, and expect one log line.
 */
using System.Diagnostics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

/// <summary>Saves when the test says so; records what the store asked for.</summary>
internal sealed class ManualSaveScheduler : ISaveScheduler
{
    public List<TimeSpan> Requests { get; } = new();
    private Action? _pending;

    /// <summary>
    /// A new request replaces the pending one, so at most one save waits; the delays are kept for
    /// the test to inspect.
    /// </summary>
    public void Request(TimeSpan delay, Action save)
    {
        Requests.Add(delay);
        _pending = save;
    }

    public void Cancel() => _pending = null;

    public void RunPending()
    {
        // The pending save is cleared before it runs, so a request made during the save is kept,
        // and a second call without a new request does nothing.
        var save = _pending;
        _pending = null;
        save?.Invoke();
    }
}

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulsedrill-prefs-").FullName;
    /// <summary>
    /// The subdirectory does not exist at the start. Tests that put a file here create it first;
    /// the first test leaves that to the store.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "pulsedrill", "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes directly into the temporary directory, not to PrefsPath, and returns the full path.
    /// </summary>
    private string Write(string content, string name = "preferences.json")
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Runs a system tool and fails the test with the tool's own error text if it exits with
    /// anything but 0, so a missing device or FIFO is not mistaken for a fault of the store.
    /// </summary>
    private static void Tool(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private static string[] Lines(StringWriter log) => log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Values_written_in_one_run_are_read_in_the_next()
    {
        // No Save is called: disposing the store has to write the pending changes, and the later
        // Tempo, 98, wins over 97.
        using (var first = new JsonFilePreferenceStore(PrefsPath, TextWriter.Null))
        {
            first.SetInt("Tempo", 97);
            first.SetString("UserSequence", "96,96");
            first.SetInt("Tempo", 98);
        }

        var second = new JsonFilePreferenceStore(PrefsPath, TextWriter.Null);
        Assert.Equal(98, second.GetInt("Tempo", 0));
        Assert.Equal("96,96", second.GetString("UserSequence", ""));
        Assert.Equal(5, second.GetInt("Missing", 5));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!)); // no temporary file left behind
    }

    [Theory]
    [InlineData("{ \"Tempo\": 120, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var log = new StringWriter();

        var store = new JsonFilePreferenceStore(PrefsPath, log);

        // The truncated case does contain a Tempo of 120, but nothing is salvaged from a file that
        // fails to parse.
        Assert.False(store.HasKey("Tempo"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains("could not be read", log.ToString());
        Assert.Contains(store.QuarantinedPath!, log.ToString());
        Assert.Single(Lines(log));

        store.SetInt("Tempo", 100); // a new file is written; the kept copy stays untouched
        // Disposing forces the write, so the checks below see the new file at the old path next to
        // the untouched copy.
        store.Dispose();
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(100, new JsonFilePreferenceStore(PrefsPath, TextWriter.Null).GetInt("Tempo", 0));
    }

    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    [InlineData("utf-32BE")]
    public void A_file_saved_as_utf16_or_utf32_with_its_mark_is_read_and_saved_back_as_utf8(string encodingName)
    {
        // In these constructors the first argument picks big-endian order and the second makes the
        // encoding supply its byte order mark, which WriteAllText puts at the start of the file.
        var encoding = encodingName switch
        {
            "utf-16" => (System.Text.Encoding)new System.Text.UnicodeEncoding(false, true),
            "utf-16BE" => new System.Text.UnicodeEncoding(true, true),
            "utf-32" => new System.Text.UTF32Encoding(false, true),
            _ => new System.Text.UTF32Encoding(true, true),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "{\"HighScore\": 9512, \"UserSequence\": \"48,48,96 ♩\"}", encoding);
        var log = new StringWriter();
        using (var store = new JsonFilePreferenceStore(PrefsPath, log))
        {
            Assert.Null(store.QuarantinedPath);
            Assert.Equal(9512, store.GetInt("HighScore", 0));
            Assert.Equal("48,48,96 ♩", store.GetString("UserSequence", ""));
            store.SetInt("Tempo", 100);
        }
        Assert.Equal("", log.ToString());
        // The file was converted by an ordinary save: no copy was set aside and no temporary file
        // remains.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        byte[] saved = File.ReadAllBytes(PrefsPath);
        Assert.Equal('{', (char)saved[0]); // UTF-8, no mark
        var read = PreferenceFile.Read(PrefsPath);
        Assert.Equal((9512, 100), (read.Ints["HighScore"], read.Ints["Tempo"]));
    }

    [Fact]
    public void A_utf16_mark_before_bytes_that_are_not_utf16_is_not_settings()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // After the little-endian mark, units are stored low byte first: 7B 00 is the opening
        // brace and 00 D8 is U+D800, a high surrogate. A closing brace follows instead of a low
        // surrogate, so the text cannot be decoded.
        File.WriteAllBytes(PrefsPath, [0xFF, 0xFE, (byte)'{', 0, 0x00, 0xD8, (byte)'}', 0]); // a lone surrogate
        Assert.Equal(PreferenceFileState.NotSettings, PreferenceFile.Read(PrefsPath).State);
    }

    [Theory]
    [InlineData("{\"Tempo\":100,\"Tempo\":200}", 200)]
    [InlineData("{\"Tempo\":\"fast\",\"Tempo\":200}", 200)]
    [InlineData("{ // tempo set by hand\n \"Tempo\": 200, /* more */ }", 200)]
    [InlineData("\uFEFF{\"Tempo\": 200,}", 200)]
    public void Repeated_keys_comments_and_trailing_commas_are_read(string content, int tempo)
    {
        string path = Write(content);
        // Bytes are compared because ReadAllText would drop a leading mark and hide its loss.
        var before = File.ReadAllBytes(path);
        var log = new StringWriter();

        var store = new JsonFilePreferenceStore(path, log);

        // The last of two equal keys wins, even when the earlier one held a string instead of a
        // number.
        Assert.Equal(tempo, store.GetInt("Tempo", 0));
        Assert.False(store.HasKey("Other"));
        Assert.Null(store.QuarantinedPath);
        Assert.Equal("", log.ToString());
        // Opening alone must not rewrite the file, or the user's comments and formatting would be
        // lost.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("huge")]
    [InlineData("many")]
    public void A_named_file_that_is_not_settings_is_left_as_it_is_and_never_written(string kind)
    {
        // The two generated texts are well-formed JSON and fail only on the limits: one string as
        // long as the whole byte limit, with the braces and key on top, and one entry more than
        // MaxEntries.
        string content = kind switch
        {
            "huge" => "{\"Pad\": \"" + new string('x', PreferenceFile.MaxBytes) + "\"}",
            "many" => "{" + string.Join(",", Enumerable.Range(0, PreferenceFile.MaxEntries + 1).Select(i => $"\"k{i}\":{i}")) + "}",
            _ => kind,
        };
        string path = Write(content);
        var log = new StringWriter();

        // With maySetAside false the file is not moved out of the way as in the corrupt file test.
        // It stays in place, and neither Flush nor Dispose may write over it.
        using (var store = new JsonFilePreferenceStore(path, log, maySetAside: false))
        {
            Assert.Equal(PreferenceFileState.NotSettings, store.State);
            store.SetInt("Tempo", 150);
            store.Flush();
            Assert.Equal(150, store.GetInt("Tempo", 0)); // the run goes on with its settings in memory
        }

        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
        Assert.Single(Lines(log));
        Assert.NotNull(PreferenceFile.CheckNamed(path)); // and the command line refuses it
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_not_corrupt_it_stays_and_is_not_written()
    {
        string path = Write("{\"Tempo\": 90}");
        // The opener passed in throws, which gives the denied access even when the tests run as
        // root, whom file modes do not stop. The read result is then handed to the store.
        var read = PreferenceFile.Read(path, _ => throw new UnauthorizedAccessException("Access to the path is denied."));
        var log = new StringWriter();

        using (var store = new JsonFilePreferenceStore(path, log, true, true, new ManualSaveScheduler(), read))
        {
            Assert.Equal(PreferenceFileState.Unopenable, store.State);
            // Unopenable is kept apart from NotSettings: content nobody could look at is no ground
            // for moving the file.
            Assert.Null(store.QuarantinedPath);
            store.SetInt("Tempo", 150);
        }

        Assert.Equal("{\"Tempo\": 90}", File.ReadAllText(path));
        Assert.Single(Directory.GetFileSystemEntries(_dir));
        Assert.Single(Lines(log));
    }

    [Fact]
    public void A_character_device_keeps_nothing_and_stays_a_device()
    {
        string path = Path.Combine(_dir, "null");
        // Device 1:3 is the null device on Linux, made here under a path of the test's own.
        // Creating it needs the right to make device nodes.
        Tool("mknod", path, "c", "1", "3");
        var log = new StringWriter();

        using (var store = new JsonFilePreferenceStore(path, log))
        {
            Assert.Equal(PreferenceFileState.KeepsNothing, store.State);
            store.SetInt("Tempo", 150);
            store.Save();
        }

        // A save that renamed a new file over the path would have turned the device into a regular
        // file.
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
        Assert.Single(Lines(log));
    }

    [Fact]
    public void A_fifo_is_never_opened_and_the_settings_live_in_memory()
    {
        string path = Path.Combine(_dir, "fifo");
        Tool("mkfifo", path);
        var log = new StringWriter();

        using (var store = new JsonFilePreferenceStore(path, log)) // opening the FIFO would wait for a writer for good
        {
            Assert.Equal(PreferenceFileState.NotAFile, store.State);
            store.SetInt("Tempo", 150);
            Assert.Equal(150, store.GetInt("Tempo", 0));
        }

        // The FIFO is still there under its own name, neither replaced by a settings file nor
        // moved aside.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
        Assert.Single(Lines(log));
    }

    [Fact]
    public void Saving_through_a_symbolic_link_updates_its_target_and_keeps_the_link()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "dotfiles"));
        string target = Write("{\"Tempo\": 90}", Path.Combine("dotfiles", "prefs.json"));
        string link = Path.Combine(_dir, "preferences.json");
        File.CreateSymbolicLink(link, target);

        using (var store = new JsonFilePreferenceStore(link, TextWriter.Null))
        {
            Assert.Equal(90, store.GetInt("Tempo", 0));
            store.SetInt("Tempo", 150);
        }

        // Renaming a new file over the link itself would leave a regular file here and the old
        // values in the target.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(150, new JsonFilePreferenceStore(target, TextWriter.Null).GetInt("Tempo", 0));
        // The target's directory is checked too, as a temporary file could have been left beside
        // the target.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.Combine(_dir, "dotfiles")).Select(Path.GetFileName));
    }

    [Fact]
    public void Changes_are_written_together_later_and_at_once_on_flush()
    {
        string path = Write("{\"Tempo\": 90}");
        var scheduler = new ManualSaveScheduler();
        var store = new JsonFilePreferenceStore(path, TextWriter.Null, scheduler: scheduler);

        for (int i = 1; i <= 300; i++) store.SetString("UserSequence", new string('4', i)); // a paste, one change per character
        store.SetInt("Tempo", 91);

        Assert.Equal("{\"Tempo\": 90}", File.ReadAllText(path));
        // 301 changes lead to a single request: the first one schedules the save, and later ones
        // join it without pushing it back.
        var request = Assert.Single(scheduler.Requests);
        Assert.True(request <= TimeSpan.FromSeconds(0.5), $"first save asked for after {request}");
        scheduler.RunPending();
        Assert.Equal(1, store.SaveCount);
        var saved = new JsonFilePreferenceStore(path, TextWriter.Null);
        Assert.Equal(91, saved.GetInt("Tempo", 0));
        Assert.Equal(300, saved.GetString("UserSequence", "").Length);

        store.SetInt("Tempo", 92);
        store.Flush();
        // Flush goes through the scheduler as well, asking for a delay of zero, so the write
        // happens only when the pending save is run.
        Assert.Equal(TimeSpan.Zero, scheduler.Requests[^1]);
        scheduler.RunPending();
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(92, new JsonFilePreferenceStore(path, TextWriter.Null).GetInt("Tempo", 0));
    }

    [Fact]
    public void Two_running_copies_keep_each_others_changes_and_unknown_keys_survive()
    {
        string path = Write("{\"Tempo\": 90, \"Beat\": 2, \"FromANewerVersion\": {\"list\": [1, 2.5, true]}}");
        // Both stores load Tempo 90 and Beat 2 before either one changes anything, so each holds a
        // stale view of the other's key.
        using var a = new JsonFilePreferenceStore(path, TextWriter.Null, scheduler: new ManualSaveScheduler());
        using var b = new JsonFilePreferenceStore(path, TextWriter.Null, scheduler: new ManualSaveScheduler());

        a.SetInt("Tempo", 150);
        b.SetInt("Beat", 7);
        a.Save();
        // If b wrote out everything it had loaded, Tempo would fall back to 90. A save therefore
        // has to carry only its own changes into what the file holds now.
        b.Save();

        var read = PreferenceFile.Read(path);
        Assert.Equal(150, read.Ints["Tempo"]);
        Assert.Equal(7, read.Ints["Beat"]);
        // The unknown value comes back character for character, blanks included, rather than
        // parsed and written anew.
        Assert.Equal("{\"list\": [1, 2.5, true]}", read.Raw["FromANewerVersion"]);
    }

    [Fact]
    public void Leftovers_of_an_interrupted_save_are_removed_at_the_next_start()
    {
        string path = Write("{\"Tempo\": 90}");
        // Temporary names carry a process id, which tells an abandoned file from one in use. The
        // largest int lies above any id Linux hands out, while process 1 is running as long as the
        // system is.
        string dead = PreferenceFile.TemporaryPath(path, int.MaxValue); // no such process
        string running = PreferenceFile.TemporaryPath(path, 1);         // another copy still saving
        File.WriteAllText(dead, "{\"Tem");
        File.WriteAllText(running, "{\"Tem");

        // Opening the store is enough to trigger the cleanup; no setting is changed.
        using (new JsonFilePreferenceStore(path, TextWriter.Null)) { }

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running));
    }
}
