/*
 * Runs the practice export in-process and judges it by what a caller can observe: the exit code,
 * the text on the two writers, the files left in a temporary folder and the samples of the WAV
 * file. Code 0 means that a track was written, even if a warning was printed, and 2 that the
 * request was refused with one line of error. Timing is checked by finding where sounds start in
 * the track and comparing their distances in frames at 48,000 a second.
 */
using System.Globalization;
using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with an empty folder and empty
/// writers. The checks that nothing was written depend on this.
/// </summary>
public sealed class PracticeExportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulsedrill-export-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public PracticeExportTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed, so an IOException
        // is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>Frames where a click begins: the level jumps after a quiet stretch.</summary>
    private static List<long> Onsets(AudioClip clip)
    {
        // Samples are interleaved, so frame f of the first channel is at f * ch. The other
        // channels are not looked at.
        var s = clip.Samples;
        int ch = clip.Channels;
        var onsets = new List<long>();
        long quietSince = 0;
        for (long f = 0; f < clip.Frames; f++)
        {
            float v = Math.Abs(s[f * ch]);
            if (v > 0.02f)
            {
                // quietSince is the frame after the last loud one, so the gap is the length of the
                // quiet stretch. With the last loud frame at 48,100, one at 48,103 is a gap of 2
                // and the same click, while one at 72,000 is a gap of 23,899 and a new one. A
                // sound within the first 4,000 frames would not be counted.
                if (f - quietSince >= 4000) onsets.Add(f);
                quietSince = f + 1;
            }
        }
        return onsets;
    }

    [Fact]
    public void Four_beat_at_tempo_120_clicks_every_24000_frames()
    {
        string file = PathOf("four.wav");
        int code = PracticeExport.Run(new ExportOptions
        {
            OutputPath = file,
            Beat = "4 Beat",
            Tempo = 120,
            Seconds = 6,
            ReferenceSound = "Click",
            Metronome = false,
        }, _out, _err);

        Assert.Equal(0, code);
        Assert.Equal("", _err.ToString());
        Assert.Contains("\"4 Beat\" at tempo 120", _out.ToString());
        var clip = WavFile.Read(file);
        Assert.Equal((48000, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(6 * 48000, clip.Frames);

        var onsets = Onsets(clip);
        // Clicks at 48,000, 72,000 and so on up to 264,000 make ten in six seconds. Nine are
        // enough, as the start may shift by a little.
        Assert.True(onsets.Count >= 9, $"{onsets.Count} clicks");
        Assert.InRange(onsets[0], 47000, 49500); // two beats after Play
        // At tempo 120 a beat is half a second, or 24,000 frames. The distances must be exact, so
        // rounding may not drift from beat to beat.
        for (int i = 1; i < onsets.Count; i++) Assert.Equal(24000, onsets[i] - onsets[i - 1]);
    }

    [Fact]
    public void A_challenge_track_lasts_its_count_in_and_run_and_falls_silent_where_the_run_ends()
    {
        string file = PathOf("challenge.wav");
        // NaN stands for no length given, and the challenge then sets its own. Without a challenge
        // the same value is refused, as the cases below show.
        var o = new ExportOptions { OutputPath = file, Seconds = double.NaN, Challenge = true, Duration = 10, Beat = "4 Beat", Tempo = 120, Preferences = new() };
        Assert.Equal(0, PracticeExport.Run(o, _out, _err));
        Assert.Contains("wrote 16 s of \"4 Beat\" at tempo 120, a challenge of 10 s", _out.ToString());
        var clip = WavFile.Read(file, "challenge");
        // Five seconds of count-in, the ten-second run: the run ends five quanta after it, and the
        // notes scheduled two beats ahead are cut there.
        Assert.Equal(16 * 48000, clip.Frames);
        var onsets = Onsets(clip);
        Assert.InRange(onsets[0], 47000, 49500); // the lead-in: two beats of silence
        // A quantum at tempo 120 is 1/96 s, so five make about 52 ms. With 20 ms of slack the
        // limit is frame 723,460.
        long end = (long)((5 + 10 + 5 / 96.0 + 0.02) * 48000);
        Assert.All(onsets, f => Assert.True(f < end, $"a sound starts at frame {f}, after the run's end"));
        // After 2,000 more frames, about 42 ms, for the last sound to end, each sample must be
        // exactly zero up to the end of the file.
        for (long f = end + 2000; f < clip.Frames; f++) Assert.Equal(0, clip.Samples[f * clip.Channels]);
    }

    [Theory]
    [InlineData("Beat", "9 Beat", "unknown beat '9 Beat'")]
    [InlineData("Beat", "27", "unknown beat '27'")]
    [InlineData("Tempo", "29", "tempo 29 is outside 30 to 240")]
    [InlineData("Tempo", "241", "tempo 241 is outside 30 to 240")]
    [InlineData("Seconds", "0", "at least one sample (1/48000 s) and at most 3600")]
    [InlineData("Seconds", "1e-9", "at least one sample (1/48000 s) and at most 3600")]
    [InlineData("Seconds", "3600.5", "at least one sample (1/48000 s) and at most 3600")]
    [InlineData("Seconds", "NaN", "at least one sample (1/48000 s) and at most 3600")]
    [InlineData("ReferenceSound", "Kazoo", "unknown reference sound 'Kazoo'")]
    [InlineData("MetronomeSound", "39", "unknown metronome sound '39'")]
    [InlineData("Output", "missing/track.wav", "does not exist")]
    [InlineData("Output", "", "no output file given")]
    [InlineData("Output", ".", "is a folder")]
    [InlineData("Ramp", "80:250:4:2", "--ramp: end tempo 250 is outside 30 to 240")]
    [InlineData("Ramp", "29:120:4:2", "--ramp: start tempo 29 is outside 30 to 240")]
    [InlineData("Ramp", "80:120:0:2", "--ramp: step 0 is outside 1 to 210")]
    [InlineData("Ramp", "80:120:4:0", "--ramp: bars per step 0 is outside 1 to 99")]
    [InlineData("Ramp", "80:120:4", "not of the form START:END:STEP:BARS")]
    [InlineData("Ramp", "80:120:four:2", "'four' in '80:120:four:2' is not a whole number")]
    [InlineData("Mute", "0:1", "--mute: bars played 0 is outside 1 to 99")]
    [InlineData("Mute", "3:0", "--mute: bars muted 0 is outside 1 to 99")]
    [InlineData("Mute", "3", "not of the form PLAY:MUTE")]
    [InlineData("Duration", "30", "--duration is a challenge's (give --challenge)")]
    [InlineData("ChallengeDuration", "9", "duration 9 is outside 10 to 180 seconds")]
    [InlineData("ChallengeDuration", "181", "duration 181 is outside 10 to 180 seconds")]
    [InlineData("ChallengeRamp", "80:120:4:2", "a challenge has no tempo ramp and no muted bars")]
    [InlineData("ChallengeMute", "3:1", "a challenge has no tempo ramp and no muted bars")]
    public void Bad_options_give_one_line_and_write_nothing(string option, string value, string message)
    {
        // These options are valid as they stand, so the one changed below is the only reason for a
        // refusal.
        var o = new ExportOptions { OutputPath = PathOf("track.wav"), Seconds = 1 };
        // The names are the test's own. Those beginning with Challenge also switch the challenge
        // on, because a duration is checked against its range only there, and a ramp or muted bars
        // are refused only there.
        switch (option)
        {
            case "Beat": o.Beat = value; break;
            case "Tempo": o.Tempo = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "Seconds": o.Seconds = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case "ReferenceSound": o.ReferenceSound = value; break;
            case "MetronomeSound": o.MetronomeSound = value; break;
            case "Ramp": o.Ramp = value; break;
            case "Mute": o.Mute = value; break;
            case "Duration": o.Duration = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "ChallengeDuration": o.Challenge = true; o.Duration = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "ChallengeRamp": o.Challenge = true; o.Ramp = value; break;
            case "ChallengeMute": o.Challenge = true; o.Mute = value; break;
            // A dot becomes the test folder itself, an empty value stays empty, and anything else
            // is placed under the folder, so "missing/track.wav" points into a subfolder that does
            // not exist.
            case "Output": o.OutputPath = value.Length == 0 ? "" : value == "." ? _dir : PathOf(value); break;
        }

        int code = PracticeExport.Run(o, _out, _err);

        Assert.Equal(2, code);
        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("pulsedrill export: ", lines[0]);
        Assert.Contains(message, lines[0]);
        // An empty folder shows that neither a track nor a temporary file was left behind.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.Equal("", _out.ToString());
    }

    /// <summary>
    /// The user beat is chosen once by the option and once, with null, by the stored Beat of 26.
    /// Values must fill whole bars of 192 quanta, four beats of 48, and items are counted from one
    /// in the message.
    /// </summary>
    [Theory]
    [InlineData("26", "48,48,48", "the values add up to 144, not a multiple of 192")]
    [InlineData(null, "48,,48", "item 2 is empty")]
    public void An_invalid_stored_user_beat_is_refused_with_the_reason(string? beat, string userBeat, string reason)
    {
        var prefs = new PulseDrill.Platform.MemoryPreferenceStore();
        prefs.SetString("UserSequence", userBeat);
        prefs.SetInt("Beat", 26);
        int code = PracticeExport.Run(new ExportOptions { OutputPath = PathOf("u.wav"), Seconds = 1, Beat = beat, Preferences = prefs }, _out, _err);
        Assert.Equal(2, code);
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"'{userBeat}' cannot be used ({reason})", line);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void The_users_settings_are_used_but_never_written()
    {
        string prefs = PathOf("preferences.json");
        File.WriteAllText(prefs, "{\"Tempo\": 100, \"Beat\": 4, \"SkinType\": 3}");
        var before = File.ReadAllBytes(prefs);
        // The time stamp would reveal a rewrite with the same content, which comparing the bytes
        // alone would miss.
        var stamp = File.GetLastWriteTimeUtc(prefs);

        int code = PracticeExport.Run(new ExportOptions { OutputPath = PathOf("t.wav"), Seconds = 1, PreferencesPath = prefs }, _out, _err);

        Assert.Equal(0, code);
        // Tempo 100 and beat 4, which is "8 Beat", come from the file. Without this check the test
        // would also pass if the settings were never read.
        Assert.Contains("\"8 Beat\" at tempo 100", _out.ToString());
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(prefs));
        Assert.Equal(new[] { "preferences.json", "t.wav" }, Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void An_unreadable_settings_file_is_left_alone_and_the_defaults_are_used()
    {
        string prefs = PathOf("preferences.json");
        File.WriteAllText(prefs, "{ not json");

        int code = PracticeExport.Run(new ExportOptions { OutputPath = PathOf("t.wav"), Seconds = 1, PreferencesPath = prefs }, _out, _err);

        Assert.Equal(0, code);
        Assert.Contains("could not be read", _err.ToString());
        Assert.Contains("\"2 Beat\" at tempo 120", _out.ToString());
        // A file that cannot be parsed must not be overwritten with defaults, or the user would
        // lose what it held.
        Assert.Equal("{ not json", File.ReadAllText(prefs));
    }

    private static void Tool(string file, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file}: {p.StandardError.ReadToEnd()}");
    }

    [Theory]
    [InlineData("device")]
    [InlineData("fifo")]
    public void Output_over_a_special_file_is_refused_and_the_file_stays(string kind)
    {
        string path = PathOf("out.wav");
        // Creating a device node usually needs elevated rights. Where they are lacking, Tool fails
        // the test with the command's own error text.
        if (kind == "device") Tool("mknod", path, "c", "1", "3");
        else Tool("mkfifo", path);

        // Opening a FIFO for writing normally blocks until a reader comes, so the kind of file has
        // to be checked before it is opened, or this call would hang.
        int code = PracticeExport.Run(new ExportOptions { OutputPath = path, Seconds = 0.2 }, _out, _err);

        Assert.Equal(2, code);
        Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not a regular file", _err.ToString());
        Assert.Equal(kind == "device" ? PulseDrill.Platform.FileKind.CharacterDevice : PulseDrill.Platform.FileKind.Fifo, PulseDrill.Platform.FileKinds.Of(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Output_through_a_symbolic_link_replaces_its_target_and_keeps_the_link()
    {
        Directory.CreateDirectory(PathOf("tracks"));
        string target = PathOf(Path.Combine("tracks", "practice.wav"));
        File.WriteAllText(target, "old");
        string link = PathOf("latest.wav");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(0, PracticeExport.Run(new ExportOptions { OutputPath = link, Seconds = 0.2 }, _out, _err));

        // Moving a finished file over the link's own path would replace the link by a regular
        // file, so the export has to resolve the link first.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(target), 0, 4));
    }
}
