/*
 * Runs the score command in-process on tap lists and checks its exit code, its output and what it
 * leaves untouched. Most tests write a temporary tap file with TapsFile, call the Run helper,
 * which captures both output streams, and delete the file in a finally block. The others fill a
 * ScoreOptions directly, which lets them feed taps through StandardInput or name a settings file.
 * Successful runs exit 0 with text or JSON on stdout, while refused input exits 2 with a single
 * line on stderr.
 */
using System.Globalization;
using System.Text.Json;
using PulseDrill.Commands;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

public class ScoreCommandTests
{
    private static string TapsFile(IEnumerable<string> lines)
    {
        // The GUID keeps tests running side by side from sharing a file; the caller has to delete
        // it.
        string path = Path.Combine(Path.GetTempPath(), $"pulsedrill-taps-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>A tap on every beat from the start of the recorded run to its end.</summary>
    private static IEnumerable<string> BeatTaps(double tempo, double seconds)
    {
        double beat = 60 / tempo;
        // The small allowance keeps the tap on the very end when i * beat rounds slightly above
        // it. At tempo 120 and 90 s, i runs from 0 to 180 and gives 181 taps. The "R" format and
        // invariant culture write times that read back exactly, with a decimal point.
        for (int i = 0; i * beat <= seconds + 1e-9; i++) yield return (i * beat).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The options go in as on a command line. Tests that expect a refusal before any scoring pass
    /// null for the preferences.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(IPreferenceStore? prefs, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ScoreCommand.Run(args, o, e, prefs);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_score_run_leaves_the_settings_of_an_app_scene_beside_it_as_they_were()
    {
        // The rig lives in the same process during the score run, with a tempo, duration and beat
        // that all differ from the command's, so any shared setting would show.
        var app = new PulseDrill.Tests.Engine.EngineRig(PulseDrill.Tests.Engine.EngineRig.With(("Tempo", 95), ("Duration", 60), ("Beat", 3)));
        string path = TapsFile(BeatTaps(150, 10));
        try
        {
            var (code, _, stderr) = Run(new MemoryPreferenceStore(), "--beat", "0", "--tempo", "150", "--duration", "10", "--taps", path,
                "--metronome", "off", "--tempo30-offset", "0");
            // Passing stderr as the message makes a failing run print its reason.
            Assert.True(code == 0, stderr);
            var s = app.Settings;
            // The metronome is still 1 here although the score run switched it off for itself.
            Assert.Equal((95, 60, 3, 1, true), (s.Tempo, s.Duration, s.Beat, s.MetronomeOnOff, s.BgmOnOff));
            // The constant is in milliseconds and the setting in seconds, hence the division by
            // 1000.
            Assert.Equal(ConstVariablesCollection.TEMPO_30_DEVIATION / 1000f, s.Tempo30Deviation);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_perfect_tap_list_for_4_beat_scores_90_9()
    {
        // The two Prepend calls put an empty line first and a comment line second, so the run also
        // shows that neither counts as a tap.
        var taps = BeatTaps(120, 90).Prepend("# one tap per beat").Prepend("").ToList();
        string path = TapsFile(taps);
        try
        {
            // Both offsets are set to zero so that taps exactly on the beat count as exact hits.
            var (code, stdout, stderr) = Run(new MemoryPreferenceStore(), "--beat", "4 Beat", "--tempo", "120", "--duration", "90", "--taps", path,
                "--metronome", "on", "--reference", "on", "--tempo30-offset", "0", "--tempo240-offset", "0", "--json");
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(stdout);
            var r = doc.RootElement;
            // The last argument is a tolerance, not a number of decimals.
            Assert.Equal(90.9, r.GetProperty("totalScore").GetDouble(), 0.02);
            Assert.Equal(20, r.GetProperty("countDifferenceScore").GetDouble(), 1e-4);
            // 90 s at 0.5 s a beat is 180 intervals, and the note on the end makes 181.
            Assert.Equal(181, r.GetProperty("notes").GetInt32());
            Assert.Equal(181, r.GetProperty("pairedNotes").GetInt32());
            Assert.Equal(181, r.GetProperty("scoredHits").GetInt32());
            Assert.Equal(0.9, r.GetProperty("difficultyScore").GetDouble(), 0.01);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Every_tap_20_ms_late_reports_a_mean_error_of_20_and_no_spread()
    {
        // Each time is moved by 0.020 s and given the pad R, so the whole list is equally late and
        // comes from one hand.
        string path = TapsFile(BeatTaps(120, 30).Select(t => (double.Parse(t, CultureInfo.InvariantCulture) + 0.020).ToString("R", CultureInfo.InvariantCulture) + ",R"));
        try
        {
            var (code, stdout, stderr) = Run(new MemoryPreferenceStore(), "--beat", "4 Beat", "--tempo", "120", "--duration", "30", "--taps", path,
                "--tempo30-offset", "0", "--tempo240-offset", "0", "--json");
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(stdout);
            var t = doc.RootElement.GetProperty("timing");
            Assert.Equal(20, t.GetProperty("meanErrorMs").GetDouble(), 0.5);
            Assert.InRange(t.GetProperty("sdErrorMs").GetDouble(), 0, 0.5);
            // 30 s at 0.5 s a beat gives 60 intervals and therefore 61 taps, the number that
            // returns in the counts below.
            Assert.Equal(61, t.GetProperty("errorsMs").GetArrayLength());
            Assert.Equal(61, t.GetProperty("late").GetInt32());
            // This figure is a share from 0 to 1, not a count.
            Assert.Equal(1.0, t.GetProperty("within25Ms").GetDouble());
            Assert.Equal(61, t.GetProperty("byPad").GetProperty("right").GetProperty("hits").GetInt32());
            Assert.Equal(0, t.GetProperty("byPad").GetProperty("left").GetProperty("hits").GetInt32());
            // The bin comes from the same BinOf the figures use, so the test doesn't fix the bin
            // width; all 61 hits must share that bin.
            Assert.Equal(61, t.GetProperty("histogram").GetProperty("right")[TimingFigures.BinOf(20)].GetInt32());
            var change = t.GetProperty("suggestedOffsetChange");
            Assert.Equal(19.2, change.GetProperty("tempo30Deviation").GetDouble(), 0.5);
            // The expected change is seven times the one for tempo 30, and so is the tolerance.
            Assert.Equal(134.4, change.GetProperty("tempo240Deviation").GetDouble(), 3.5);
            // The figures leave the components as they were.
            Assert.Equal(20, doc.RootElement.GetProperty("countDifferenceScore").GetDouble(), 1e-4);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Text_output_lists_the_timing_under_the_components_or_says_too_few_hits()
    {
        var o = new ScoreOptions
        {
            Beat = "4 Beat",
            Tempo = 120,
            Duration = 10,
            Taps = "-",
            Tempo30Offset = 0,
            Tempo240Offset = 0,
            Preferences = new MemoryPreferenceStore(),
            StandardInput = new StringReader("0.01,L\n0.51,R\n1.01,e\n")
        };
        var stdout = new StringWriter();
        Assert.Equal(0, ScoreCommand.Run(o, stdout, new StringWriter()));
        // Too few hits for timing figures is reported in the text and is not an error, so the exit
        // code above is still 0.
        Assert.Contains("timing          too few hits", stdout.ToString());

        // The reader above has been used up, so a new one is needed. Taps 0 to 20 alternate pads
        // starting on the left, which gives 11 left and 10 right.
        o.StandardInput = new StringReader(string.Join("\n", BeatTaps(120, 10).Select((t, i) => t + (i % 2 == 0 ? ",L" : ",R"))));
        stdout = new StringWriter();
        Assert.Equal(0, ScoreCommand.Run(o, stdout, new StringWriter()));
        var text = stdout.ToString();
        Assert.Contains("median error    0.0 ms", text);
        Assert.Matches(@"left pad\s+11 hits", text);
        Assert.Matches(@"right pad\s+10 hits", text);
    }

    [Fact]
    public void Text_output_reads_like_the_labels_and_the_users_settings_stay_untouched()
    {
        // Taps half a beat early in the count-in and a little late in the run, from standard input.
        var user = new MemoryPreferenceStore();
        // Exactly two keys are stored, and the final count relies on that.
        user.SetInt("HighScore", 1234);
        user.SetInt("Tempo", 77);
        var o = new ScoreOptions
        {
            Beat = "2",
            Tempo = 150,
            Duration = 10,
            Taps = "-",
            Metronome = false,
            Reference = false,
            Tempo30Offset = 0,
            Tempo240Offset = 0,
            Preferences = user,
            StandardInput = new StringReader("-0.8\n" + string.Join("\n", BeatTaps(75, 10).Select(t => (double.Parse(t, CultureInfo.InvariantCulture) + 0.01).ToString("R", CultureInfo.InvariantCulture)))),
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, ScoreCommand.Run(o, stdout, stderr));
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "count", "slip", "duration", "difficulty", "metronome off", "reference off", "total", "notes", "paired notes", "scored hits" },
            lines.Take(10).Select(l => l[..16].TrimEnd()));
        // Index 6 is the total, which shows at most two decimals and no padding zeros are
        // required.
        Assert.Matches(@"^total\s+\d+(\.\d{1,2})?/100$", lines[6]);
        Assert.Matches(@"^duration\s+-\d", lines[2]); // 10 s runs lose a share
        Assert.Equal(1234, user.GetInt("HighScore", 0));
        Assert.Equal(77, user.GetInt("Tempo", 0));
        // Still two keys: the run has added none of its own settings to the user's store.
        Assert.Equal(2, user.Ints.Count);
    }

    [Theory]
    [InlineData("1.5\nabc\n", "line 2: 'abc'")]
    [InlineData("# start\n\n0.5 # ok\n1,5\n", "line 4: '1,5'")]
    [InlineData("NaN\n", "line 1")]
    [InlineData("0.5,L\n1.0,X\n", "line 2: '1.0,X'")]
    [InlineData("0.5,\n", "line 1: '0.5,'")]
    [InlineData("abc,R\n", "line 1: 'abc,R' is not a time")]
    [InlineData("0.5,L,loud\n", "line 1: '0.5,L,loud' does not end in a velocity (a number from 1 to 127")]
    [InlineData("0.5,L,100\n1,R,-3\n", "line 2: '1,R,-3' does not end in a velocity")]
    [InlineData("0.5,L,NaN\n", "line 1: '0.5,L,NaN' does not end in a velocity")]
    [InlineData("0.5,L,Infinity\n", "line 1: '0.5,L,Infinity' does not end in a velocity")]
    [InlineData("0.5,L,127.5\n", "line 1: '0.5,L,127.5' does not end in a velocity")]
    [InlineData("0.5,L,0\n", "line 1: '0.5,L,0' does not end in a velocity")]
    [InlineData("0.5,L,0.8\n", "line 1: '0.5,L,0.8' does not end in a velocity")]
    [InlineData("0.5,L,\n", "line 1: '0.5,L,' does not end in a velocity")]
    [InlineData("0.5,L,64,2\n", "line 1: '0.5,L,64,2' has more than three fields")]
    [InlineData("0.5,Q,64\n", "line 1: '0.5,Q,64' does not name a pad")]
    [InlineData("x,L,64\n", "line 1: 'x,L,64' is not a time")]
    public void A_malformed_tap_file_names_its_line_and_exits_2(string text, string expected)
    {
        string path = TapsFile(text.Split('\n'));
        try
        {
            var (code, stdout, stderr) = Run(null, "--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", path);
            Assert.Equal(2, code);
            // Assert.Single returns the only element, so this checks at once that there is just
            // one message and that it names the right line.
            Assert.Contains(expected, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            // Nothing may reach stdout on a refusal, or a script reading the output could take a
            // partial result for a score.
            Assert.Equal("", stdout);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The cases cover values out of range, an unknown beat name or number, a missing --taps, an
    /// unknown option, an unreadable path and an option that lacks its value.
    /// </summary>
    [Theory]
    [InlineData("--beat", "4 Beat", "--tempo", "20", "--duration", "10", "--taps", "x")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "181", "--taps", "x")]
    [InlineData("--beat", "No Such Beat", "--tempo", "120", "--duration", "10", "--taps", "x")]
    [InlineData("--beat", "27", "--tempo", "120", "--duration", "10", "--taps", "x")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", "x", "--pad", "middle")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", "x", "--metronome", "maybe")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", "x", "--tempo30-offset", "2000")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", "x", "--loud")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", "/no/such/file")]
    [InlineData("--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", ".")]
    [InlineData("--beat", "4 Beat", "--tempo")]
    public void Bad_options_exit_2_with_one_line(params string[] args)
    {
        var (code, stdout, stderr) = Run(null, args);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("pulsedrill score: ", line);
        // Only the case whose last argument is "." gets this extra check.
        if (args[^1] == ".") Assert.EndsWith("'.' is a folder", line); // not "not found"
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The bound is 50 × 15 = 750 taps, so 750 is accepted and 751 refused. The third case has no
    /// taps at all, which shows that blank lines count towards the separate limit of 1000000 lines.
    /// </summary>
    [Theory]
    [InlineData(751, 0, "751 taps are more than 50 a second of the 15-second run (at most 750)")]
    [InlineData(750, 0, null)]
    [InlineData(0, 1_000_001, "has more than 1000000 lines")]
    public void A_tap_file_past_the_bound_is_refused_with_one_line(int taps, int blankLines, string? expected)
    {
        string path = Path.GetTempFileName();
        try
        {
            // The writer is disposed at the end of this block, so the lines are flushed and the
            // file is closed before the command opens it.
            using (var w = new StreamWriter(path))
            {
                // Taps 0.02 s apart come at exactly 50 a second; 750 of them reach 14.98 s.
                for (int i = 0; i < taps; i++) w.WriteLine((i * 0.02).ToString(System.Globalization.CultureInfo.InvariantCulture));
                for (int i = 0; i < blankLines; i++) w.WriteLine();
            }
            var (code, _, stderr) = Run(new MemoryPreferenceStore(), "--beat", "4 Beat", "--tempo", "120", "--duration", "10", "--taps", path);
            // A null expectation marks the case that must be accepted.
            if (expected == null)
            {
                Assert.Equal(0, code);
                return;
            }
            Assert.Equal(2, code);
            Assert.Contains(expected, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_settings_file_is_read_but_never_changed_even_when_it_is_corrupt()
    {
        // The folder belongs to this test alone, so listing it later reveals any backup or
        // temporary file the command might leave beside the settings.
        string dir = Path.Combine(Path.GetTempPath(), $"pulsedrill-prefs-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string good = Path.Combine(dir, "good.json"), bad = Path.Combine(dir, "bad.json");
        File.WriteAllText(good, "{\"HighScore\": 5, \"Beat\": 0}");
        File.WriteAllText(bad, "{ not json");
        // The tap file lies outside that folder, otherwise it would appear in the listing.
        string taps = TapsFile(new[] { "0", "0.5" });
        try
        {
            foreach (var prefs in new[] { good, bad })
            {
                string before = File.ReadAllText(prefs);
                var o = new ScoreOptions { Beat = "4 Beat", Tempo = 240, Duration = 10, Taps = taps, PreferencesPath = prefs };
                var err = new StringWriter();
                // A corrupt settings file doesn't stop the run: it still exits 0, and only the
                // warning checked below tells the user.
                Assert.Equal(0, ScoreCommand.Run(o, new StringWriter(), err));
                Assert.Equal(before, File.ReadAllText(prefs));
                // GetFiles promises no order, so the names are sorted before they are compared.
                Assert.Equal(new[] { "bad.json", "good.json" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
                if (prefs == bad) Assert.Contains("could not be read", err.ToString());
            }
        }
        finally
        {
            Directory.Delete(dir, true);
            File.Delete(taps);
        }
    }
}
