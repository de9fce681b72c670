/*
 * Checks the command line: how arguments are parsed, refused and run, and what the commands print
 * or leave on disk. CommandLineTests mostly goes through its Run helper, which calls
 * CommandLineInterface.Run in this process and captures both output streams. A refused argument is
 * expected to give exit code 2 and a single line on stderr, before any work is done.
 * OptionValueTests calls the parsers behind the options directly. They report in two ways:
 * ParseExternal returns null for success or else the message, while the TryParse methods return a
 * bool and fill out parameters.
 */
using PulseDrill.Desktop.Cli;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// String writers stand in for the console, so no process is started and both streams can be
    /// checked separately.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLineInterface.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The cases mix values out of range, malformed values, unknown names, options lacking their
    /// value and commands lacking a required option. They share one outcome, so a new kind of
    /// refusal can be added here as a row.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bench-frames", "-3")]
    [InlineData("--window", "12x")]
    [InlineData("--window", "100000x500")]
    [InlineData("--skin", "5")]
    [InlineData("--bogus")]
    [InlineData("--click", "PlayButton")]
    [InlineData("--click", "PlayButton@-1")]
    [InlineData("--key", "Hyper@1")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "/no/such/folder/shot.png")]
    [InlineData("sounds")]
    [InlineData("sensor", "--seconds", "1")]
    [InlineData("export", "--out", "x.wav", "--metronome", "maybe")]
    [InlineData("score", "--tempo")]
    [InlineData("score", "--prefs")]
    public void Odd_arguments_give_one_line_and_exit_code_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("pulsedrill", lines[0]);
    }

    /// <summary>
    /// Each row is split at spaces, so a single argument can't contain one. The rows with control
    /// characters expect them written as visible escapes: the raw newline in 'o\nn' must come out
    /// as a backslash and an n, or the message would break into two lines. An escape character must
    /// likewise not reach the terminal as it is.
    /// </summary>
    [Theory]
    [InlineData("--skin abc", "--skin wants a whole number from 1 to 4, not 'abc'")]
    [InlineData("--frames 1e3", "--frames wants a whole number, 1 or more, not '1e3'")]
    [InlineData("export --out x.wav --tempo 120.5", "--tempo wants a whole number of beats per minute from 30 to 240, not '120.5'")]
    [InlineData("--click @1", "--click wants NAME@SECONDS, not '@1'")]
    [InlineData("--click PlayButton@1e10", "--click wants NAME@SECONDS with a time in seconds from 0 to 86400 after the @, not '1e10'")]
    [InlineData("sensor --record x.csv --seconds 0", "--seconds wants a number of seconds above 0, at most 3600, not '0'")]
    [InlineData("export --out x.wav --seconds x", "--seconds wants a number of seconds above 0, at most 3600, not 'x'")]
    [InlineData("export --out /no/such/folder/x.wav --seconds 3600", "the folder '/no/such/folder' does not exist")]
    [InlineData("--click PlayButon@0.2", "--click: no object named 'PlayButon' (nearest: PlayButton,")]
    [InlineData("--input-log /nonexistent/x.csv", "--input-log: folder '/nonexistent' does not exist")]
    [InlineData("--input-log .", "--input-log wants a file name, but '.' is a folder")]
    [InlineData("history --tempo 1e3", "--tempo wants a whole number of beats per minute from 30 to 240, not '1e3'")]
    [InlineData("history --tempo 12x", "--tempo wants a whole number of beats per minute from 30 to 240, not '12x'")]
    [InlineData("--skin \u001b[31m2", @"--skin wants a whole number from 1 to 4, not '\x1b[31m2'")]
    [InlineData("export --out x.wav --metronome o\nn", @"--metronome wants on or off, not 'o\nn'")]
    [InlineData("score --beat 0 --tempo 120 --duration 10 --taps - --pad \u009b2J", @"--pad must be 'left' or 'right', not '\x9b2J'")]
    [InlineData("--window 5\u001b40x960", @"--window wants WIDTHxHEIGHT in pixels (like 540x960), not '5\x1b40x960'")]
    [InlineData("--frame-times f.csv", "--frame-times goes with --screenshot or --bench-frames")]
    [InlineData("--output alsa", "--output wants auto, pipewire, pulse, jack or raylib, not 'alsa'")]
    public void Messages_say_in_words_what_the_option_takes(string args, string expected)
    {
        var (code, _, stderr) = Run(args.Split(' '));
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // This catches a .NET exception or type name leaking into the message.
        Assert.DoesNotContain("System.", line);
    }

    [Fact]
    public void A_screenshot_into_a_folder_is_refused_before_anything_runs()
    {
        // The folder's name ends in .png so that the extension is acceptable and the refusal has
        // to come from the folder check.
        var dir = Path.Combine(Path.GetTempPath(), "pd-shot-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(dir);
        try
        {
            var (code, _, stderr) = Run("--screenshot", dir);
            Assert.Equal(2, code);
            Assert.Contains("is a folder", stderr);
        }
        finally
        {
            // This delete is not recursive, so it would throw if the command had put something
            // into the folder.
            Directory.Delete(dir);
        }
    }

    [Fact]
    public void List_objects_prints_the_clickable_names_with_their_paths()
    {
        var (code, stdout, _) = Run("--list-objects");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The space after the name keeps an object whose name merely begins with PlayButton from
        // matching.
        Assert.Contains(lines, l => l.StartsWith("PlayButton ", StringComparison.Ordinal) && l.Contains("/Canvas_main/Transport/PlayButton"));
        Assert.Contains(lines, l => l.Contains("/SelectBoxBeatList/SelectItemObject") && l.Contains("(27 rows)"));
        Assert.DoesNotContain(lines, l => l.Contains("/Canvas/Image_back")); // an image takes no tap
    }

    [Fact]
    public void Sounds_leaves_nothing_behind_when_a_write_fails()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pd-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "mine.txt"), "keep");
        try
        {
            int n = 0;
            Assert.Throws<IOException>(() => PulseDrill.Commands.SoundExport.WriteAll(dir, 48000, (p, c) =>
            {
                // The third call throws before writing, when two clips are already on disk.
                // WriteAll has to remove those two, let the exception through and leave mine.txt,
                // which it did not create.
                if (++n == 3) throw new IOException("No space left on device");
                PulseDrill.Platform.Audio.WavFile.Write(p, c);
            }));
            Assert.Equal(new[] { Path.Combine(dir, "mine.txt") }, Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Sounds_writes_every_built_in_clip()
    {
        // The folder is not created here; the command has to make it.
        var dir = Path.Combine(Path.GetTempPath(), "pd-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = Run("sounds", "--out", dir);
            Assert.Equal(0, code);
            Assert.Contains("38 sounds", stdout);
            Assert.Equal(38, Directory.GetFiles(dir, "*.wav").Length);
        }
        finally
        {
            // If the command failed early the folder may not exist, and deleting it would then
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Sounds_refuses_a_file_as_the_folder()
    {
        // GetTempFileName also creates the file, so the path exists when the command looks at it.
        var file = Path.GetTempFileName();
        try
        {
            var (code, _, stderr) = Run("sounds", "--out", file);
            Assert.Equal(2, code);
            Assert.Contains("is a file", stderr);
            // A folder that cannot be made (its parent is a file) is the same kind of error: exit 2, one line.
            (code, _, stderr) = Run("sounds", "--out", Path.Combine(file, "sub"));
            Assert.Equal(2, code);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Script_is_parsed_and_ordered_by_time()
    {
        var run = new RunOptions();
        // Validate returns null when it finds no error, and fills run as it goes. Clicks and keys
        // arrive as two lists, with times 2.5, 0.5 and 1, 3, and are merged into one script sorted
        // by time: 0.5, 1, 2.5, 3. An object can be given by bare name or by path, and a key by an
        // alias such as esc.
        var error = CommandLineInterface.Validate(run, "720x1280", new[] { "PlayButton@2.5", "/Canvas_main/StopButton@0.5" }, new[] { "Space@1", "esc@3" });
        Assert.Null(error);
        Assert.Equal((720, 1280), (run.Width, run.Height));
        Assert.Equal(new[] { 0.5, 1, 2.5, 3 }, run.Script.Select(a => a.Time));
        Assert.Equal("/Canvas_main/StopButton", run.Script[0].ObjectName);
        Assert.Equal(Key.Space, run.Script[1].Key);
        Assert.Equal(Key.Escape, run.Script[3].Key);
    }

    /// <summary>
    /// Letter case is ignored, and null means the text is neither on nor off, which lets the caller
    /// tell a bad value from off.
    /// </summary>
    [Theory]
    [InlineData("on", true)]
    [InlineData("OFF", false)]
    [InlineData("1", true)]
    [InlineData("maybe", null)]
    public void On_off_values(string text, bool? expected) => Assert.Equal(expected, CommandLineInterface.ParseOnOff(text));

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("export", "--out", "t.wav")]
    [InlineData("score", "--tempo", "120")]
    public void A_named_settings_file_that_cannot_be_used_is_refused_before_anything_runs_and_left_as_it_is(params string[] command)
    {
        var dir = Directory.CreateTempSubdirectory("pulsedrill-cli-prefs-").FullName;
        try
        {
            string bad = Path.Combine(dir, "passwd");
            File.WriteAllText(bad, "root:x:0:0:root:/root:/bin/bash\n");
            string folder = Path.Combine(dir, "adir");
            Directory.CreateDirectory(folder);
            // Two kinds of unusable settings are tried: a file with other content, and a folder.
            foreach (var prefs in new[] { bad, folder })
            {
                // An argument with a dot is taken as an output file name and moved into the
                // temporary folder, where the final listing would reveal it. Options and the tempo
                // 120 contain no dot and stay unchanged.
                var args = command.Select(a => a.Contains('.') ? Path.Combine(dir, a) : a).ToList();
                // A subcommand has to remain the first argument, so --prefs goes in behind it:
                // export --prefs FILE --out t.wav. The screenshot case has no subcommand and takes
                // --prefs at the front.
                if (command[0] is "export" or "score") args.InsertRange(1, new[] { "--prefs", prefs });
                else args.InsertRange(0, new[] { "--prefs", prefs });

                var (code, stdout, stderr) = Run(args.ToArray());

                Assert.Equal(2, code);
                Assert.Equal("", stdout);
                Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains(prefs, stderr);
            }
            Assert.Equal("root:x:0:0:root:/root:/bin/bash\n", File.ReadAllText(bad));
            // Just the two entries made above may remain, which rules out a written output as well
            // as a backup or temporary copy of the settings.
            Assert.Equal(new[] { "adir", "passwd" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public class OptionValueTests
{
    /// <summary>
    /// The text is cut at the first colon, so a device name may contain more of them: 'midi:Drum
    /// Kit:in' gives the device 'Drum Kit:in'. Without a colon the device is null.
    /// </summary>
    [Theory]
    [InlineData("mic", PulseDrill.Engine.ExternalSourceKind.Microphone, null)]
    [InlineData("mic:knock.monitor", PulseDrill.Engine.ExternalSourceKind.Microphone, "knock.monitor")]
    [InlineData("midi", PulseDrill.Engine.ExternalSourceKind.Midi, null)]
    [InlineData("midi:Drum Kit:in", PulseDrill.Engine.ExternalSourceKind.Midi, "Drum Kit:in")]
    [InlineData("controller", PulseDrill.Engine.ExternalSourceKind.Controller, null)]
    public void External_sources(string text, PulseDrill.Engine.ExternalSourceKind kind, string? device)
    {
        var run = new RunOptions();
        Assert.Null(OptionValues.ParseExternal(text, run));
        Assert.Equal(kind, run.External);
        Assert.Equal(device, run.ExternalDevice);
    }

    /// <summary>
    /// A colon must be followed by a name, and controller accepts no device at all. The last row
    /// has a line break inside the name, which the message must not repeat raw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("microphone")]
    [InlineData("mic:")]
    [InlineData("controller:1")]
    [InlineData("midi:a\nb")]
    public void External_sources_that_are_none_are_refused_in_one_line(string text)
    {
        var error = OptionValues.ParseExternal(text.Replace("\\n", "\n"), new RunOptions());
        Assert.NotNull(error);
        Assert.StartsWith("--external wants", error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The separator may be a capital X, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 720x1280 ", 720, 1280)]
    public void Window_sizes(string text, int w, int h)
    {
        Assert.True(OptionValues.TryParseWindowSize(text, out int width, out int height, out _));
        Assert.Equal((w, h), (width, height));
    }

    /// <summary>
    /// Besides malformed text, sizes outside the accepted range are refused: 100 is too narrow and
    /// 9000 too high.
    /// </summary>
    [Theory]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("-540x960")]
    [InlineData("100x960")]
    [InlineData("540x9000")]
    [InlineData("5.5x960")]
    public void Bad_window_sizes(string text) => Assert.False(OptionValues.TryParseWindowSize(text, out _, out _, out _));

    [Fact]
    public void A_click_name_may_hold_an_at_sign()
    {
        Assert.True(OptionValues.TryParseClick("a@b@1.25", out var a, out _));
        Assert.Equal("a@b", a.ObjectName);
        Assert.Equal(1.25, a.Time);
    }

    /// <summary>
    /// Names ignore letter case. A bare digit means the key in the number row, while the keypad
    /// needs its own name, and some keys answer to an alias or to their character.
    /// </summary>
    [Theory]
    [InlineData("1", Key.D1)]
    [InlineData("d7", Key.D7)]
    [InlineData("space", Key.Space)]
    [InlineData("Return", Key.Enter)]
    [InlineData("KEYPAD5", Key.Keypad5)]
    [InlineData("j", Key.J)]
    [InlineData("?", Key.Slash)]
    [InlineData("slash", Key.Slash)]
    public void Key_names(string name, Key expected)
    {
        Assert.True(OptionValues.TryParseKeyName(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Key is an enum, and Enum.TryParse accepts a number such as '12' as a value, so passing the
    /// text straight to it would not satisfy this test.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("F13")]
    [InlineData("")]
    public void Unknown_key_names(string name) => Assert.False(OptionValues.TryParseKeyName(name, out _));
}
