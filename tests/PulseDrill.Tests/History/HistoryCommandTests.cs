/*
 * Runs the command line in-process and checks the score command's recording and the history
 * command's JSON, CSV and table output. Run captures the exit code and both output streams;
 * ScoreAndRecord builds on it to score one tap file, read it back from the history and get the
 * text form. The tests score and record into a database in a temporary folder, or pass made-up
 * runs straight to HistoryExport. SplitCsv undoes the CSV quoting so that cells can be compared.
 */
using System.Globalization;
using System.Text.Json;
using PulseDrill.Desktop.Cli;
using PulseDrill.History;

namespace PulseDrill.Tests.History;

public class HistoryCommandTests
{
    /// <summary>
    /// Output and errors are caught apart, since several tests need one of them empty while the
    /// other holds text.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLineInterface.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Three_recorded_scores_list_newest_first_with_the_totals_score_printed()
    {
        using var dir = new HistoryFolder();
        string prefs = dir.File("prefs.json");
        // A settings file without any settings, named by --prefs in each score call, so the scores
        // do not depend on whoever runs the tests.
        File.WriteAllText(prefs, "{}");
        string db = dir.File("H.db");
        // Taps on the beats, a few of them, and a late run of them.
        string[] taps =
        {
            "0\n0.5\n1\n1.5\n2\n",
            string.Join("\n", Enumerable.Range(0, 60).Select(i => (i * 0.5).ToString(CultureInfo.InvariantCulture))),
            string.Join("\n", Enumerable.Range(0, 60).Select(i => (i * 0.5 + 0.06).ToString(CultureInfo.InvariantCulture))),
        };
        // Filled in the order of recording, oldest first, and reversed further down to match the
        // newest-first listing.
        var printed = new List<float>();
        for (int i = 0; i < taps.Length; i++)
        {
            // At tempo 120 a beat lasts 0.5 s, so sixty taps fill the 30 s, the last at 29.5. The
            // first file stops after five taps, which gives a different total.
            string file = dir.File($"taps{i}.txt");
            File.WriteAllText(file, taps[i]);
            var (code, output, err) = Run("--prefs", prefs, "score", "--beat", "4 Beat", "--tempo", "120", "--duration", "30",
                "--taps", file, "--json", "--record", "--history", db);
            Assert.True(code == 0, err);
            printed.Add(JsonDocument.Parse(output).RootElement.GetProperty("totalScore").GetSingle());
        }

        var (listCode, json, _) = Run("history", "--history", db, "--json");
        Assert.Equal(0, listCode);
        var runs = JsonDocument.Parse(json).RootElement.EnumerateArray().ToList();
        Assert.Equal(3, runs.Count);
        printed.Reverse();
        // Compared without a tolerance: the total has to survive the database and the JSON as the
        // same float.
        Assert.Equal(printed, runs.Select(r => r.GetProperty("totalScore").GetSingle()));
        Assert.All(runs, r => Assert.Equal("tap-list", r.GetProperty("origin").GetString()));
        // The newest run's taps came 60 ms after the one before's: its hits and timing say so
        // (both errors are measured as the score is, display offset included).
        var late = runs[0];
        Assert.Equal(late.GetProperty("scoredHits").GetInt32(), late.GetProperty("hits").GetArrayLength());
        double Mean(JsonElement r) => r.GetProperty("timing").GetProperty("meanMs").GetDouble();
        Assert.Equal(60, Mean(late) - Mean(runs[1]), 1.0);
        // Delaying all taps by the same 60 ms moves the mean but not the spread, so the deviation
        // stays near zero.
        Assert.Equal(0, late.GetProperty("timing").GetProperty("sdMs").GetDouble(), 0.5);
        // The tap lines hold times only, and such taps count as the left pad.
        Assert.All(late.GetProperty("hits").EnumerateArray(), h => Assert.Equal("left", h.GetProperty("pad").GetString()));
        var ids = runs.Select(r => r.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(ids.OrderByDescending(x => x), ids);

        var (csvCode, csv, _) = Run("history", "--history", db, "--csv");
        Assert.Equal(0, csvCode);
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // One heading and three runs.
        Assert.Equal(4, lines.Length);
        Assert.Equal(string.Join(",", HistoryExport.CsvColumns), lines[0]);
        int totalColumn = Array.IndexOf(HistoryExport.CsvColumns, "total_score");
        // The intervals "48,48,48,48" are one quoted cell.
        Assert.Equal(printed[0], float.Parse(SplitCsv(lines[1])[totalColumn], CultureInfo.InvariantCulture));
        Assert.All(lines.Skip(1), l => Assert.Equal(HistoryExport.CsvColumns.Length, SplitCsv(l).Count));

        // Here the beat is given by its index, though the runs were scored by name; both forms
        // have to select the same runs.
        var (tableCode, table, _) = Run("history", "--history", db, "--beat", "0", "--tempo", "120", "--since", "2000-01-01");
        Assert.Equal(0, tableCode);
        Assert.Equal(4, table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A filter that matches nothing prints nothing at all on the output, not even the heading.
        Assert.Empty(Run("history", "--history", db, "--beat", "2 Beat").Out);
    }

    /// <summary>
    /// Scores a 30 s "4 Beat" run at 120 of one tap a beat, each line's end given by
    /// <paramref name="end"/>, keeping it in a history; the score's JSON timing, the stored run's
    /// JSON and the score's text.
    /// </summary>
    private static (JsonElement Timing, JsonElement Stored, string Text) ScoreAndRecord(Func<int, string> end)
    {
        using var dir = new HistoryFolder();
        string prefs = dir.File("prefs.json");
        File.WriteAllText(prefs, "{}");
        string db = dir.File("H.db");
        string file = dir.File("taps.txt");
        File.WriteAllLines(file, Enumerable.Range(0, 60).Select(i => (i * 0.5).ToString(CultureInfo.InvariantCulture) + end(i)));
        // Shared by both score calls. The second adds neither --record nor --json, so it prints
        // text and leaves the history with its single run.
        string[] score = { "--prefs", prefs, "score", "--beat", "4 Beat", "--tempo", "120", "--duration", "30", "--taps", file };
        var (code, output, err) = Run([.. score, "--json", "--record", "--history", db]);
        Assert.True(code == 0, err);
        var (listCode, json, _) = Run("history", "--history", db, "--json");
        Assert.Equal(0, listCode);
        var (textCode, text, _) = Run(score);
        Assert.Equal(0, textCode);
        // Clone makes the elements independent of the documents they were parsed from, so they can
        // be handed to the caller on their own.
        return (JsonDocument.Parse(output).RootElement.GetProperty("timing").Clone(),
            Assert.Single(JsonDocument.Parse(json).RootElement.EnumerateArray().ToList()).Clone(), text);
    }

    [Fact]
    public void Tap_velocities_show_as_each_pads_mean_and_spread_in_the_score_and_the_history()
    {
        // A steady left hand at 100; a right hand between 50 and 90; the pad of the velocity-only lines is --pad's.
        var (timing, run, text) = ScoreAndRecord(i => i % 2 == 0 ? ",,100" : i % 4 == 1 ? ",R,50" : ", r , 90.0");
        var v = timing.GetProperty("velocity");
        // Even lines are the left hand's, 30 of 60. The odd ones alternate between 50 and 90,
        // fifteen each, written with different case and spacing to show that the parser allows
        // both.
        Assert.Equal(30, v.GetProperty("left").GetProperty("hits").GetInt32());
        Assert.Equal(100 / 127.0, v.GetProperty("left").GetProperty("mean").GetDouble(), 1e-6);
        Assert.Equal(0, v.GetProperty("left").GetProperty("sd").GetDouble(), 1e-6);
        Assert.Equal(30, v.GetProperty("right").GetProperty("hits").GetInt32());
        Assert.Equal(70 / 127.0, v.GetProperty("right").GetProperty("mean").GetDouble(), 1e-6);
        // Every right-hand value lies 20 from the mean of 70, so the population deviation is
        // exactly 20. Dividing by 29 instead of 30 would give about 20.3 and fail.
        Assert.Equal(20 / 127.0, v.GetProperty("right").GetProperty("sd").GetDouble(), 1e-6);
        // A pad that was not hit is null as a whole, not an entry with zeros.
        Assert.Equal(JsonValueKind.Null, v.GetProperty("external").ValueKind);
        // Scaled back to the 0 to 127 of the tap file and rounded, so that float error does not
        // split one velocity into several distinct values.
        var velocities = timing.GetProperty("velocities").EnumerateArray().Select(e => Math.Round(e.GetDouble() * 127, 4)).ToList();
        // The two arrays run in parallel, one velocity for each timing error.
        Assert.Equal(timing.GetProperty("errorsMs").GetArrayLength(), velocities.Count);
        Assert.Equal(new[] { 50.0, 90.0, 100.0 }, velocities.Distinct().Order());

        Assert.True(JsonElement.DeepEquals(v, run.GetProperty("velocity")), run.GetProperty("velocity").ToString());
        Assert.Equal(100 / 127f, run.GetProperty("hits")[0].GetProperty("velocity").GetSingle());
        // The same figures to two places: 100/127 is 0.79, 70/127 is 0.55 and 20/127 is 0.16.
        Assert.Contains("velocity        left 0.79 ± 0.00 (30) · right 0.55 ± 0.16 (30)\n", text);
    }

    [Fact]
    public void A_run_without_velocities_shows_none_rather_than_zeros()
    {
        var (timing, run, text) = ScoreAndRecord(i => i % 2 == 0 ? ",L" : ",R");
        // Both the summary and the list are null, and the text drops its velocity line, so a
        // missing velocity cannot be taken for a very soft hit.
        Assert.Equal(JsonValueKind.Null, timing.GetProperty("velocity").ValueKind);
        Assert.Equal(JsonValueKind.Null, timing.GetProperty("velocities").ValueKind);
        Assert.Equal(JsonValueKind.Null, run.GetProperty("velocity").ValueKind);
        Assert.All(run.GetProperty("hits").EnumerateArray(), h => Assert.Equal(JsonValueKind.Null, h.GetProperty("velocity").ValueKind));
        Assert.DoesNotContain("velocity", text);
    }

    /// <summary>
    /// Walks the line once, remembering whether it is inside quotes: there a comma is text and a
    /// doubled quote stands for one. For example, 4 Beat,"48,48",x gives three cells, the middle
    /// one 48,48. It takes a single line, so a quoted line break is not handled.
    /// </summary>
    private static List<string> SplitCsv(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // No comma follows the last cell, so it is added after the loop; a line that ends in a
        // comma thus gets an empty last cell.
        cells.Add(cell.ToString());
        return cells;
    }

    /// <summary>
    /// Among the cases are a date in the wrong form, a tempo out of range, an unknown beat, two
    /// output formats at once, and a score given --history without --record.
    /// </summary>
    [Theory]
    [InlineData("history", "--since", "24/12/2026")]
    [InlineData("history", "--tempo", "10")]
    [InlineData("history", "--beat", "Polka")]
    [InlineData("history", "--json", "--csv")]
    [InlineData("history", "--history", "")]
    [InlineData("score", "--beat", "4 Beat", "--tempo", "120", "--duration", "30", "--taps", "-", "--history", "H.db")]
    public void Odd_history_arguments_give_one_line_and_exit_code_2(params string[] args)
    {
        var (code, output, err) = Run(args);
        // A usage error keeps the normal output empty, so a script reading it never gets half a
        // result.
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_missing_history_lists_nothing_and_creates_nothing()
    {
        using var dir = new HistoryFolder();
        string db = dir.File("none.db");
        var (code, json, err) = Run("history", "--history", db, "--json");
        Assert.Equal(0, code);
        // The output is still a valid, empty JSON array; the remark for people goes to the error
        // stream, where it cannot spoil the parsing.
        Assert.Equal("[]", json.Trim());
        Assert.Contains("no runs yet", err);
        Assert.False(File.Exists(db));
    }

    [Fact]
    public void The_json_is_laid_out_as_the_json_writer_lays_it_out()
    {
        // Three shapes of run: with ordinary hits, with none, and with values that are hard to
        // write, such as infinity, NaN and very small or large numbers.
        var runs = new[] { HistoryFolder.Run(), HistoryFolder.Run(minutes: 1), HistoryFolder.Run(minutes: 2) };
        runs[1].Hits = Array.Empty<HitRecord>();
        runs[2].Hits = new[] { new HitRecord(float.PositiveInfinity, float.NaN, PulseDrill.Engine.PadType.Both), new HitRecord(1e-7f, -1e30f, PulseDrill.Engine.PadType.Right, 1e-7f) };
        string json = HistoryExport.Json(runs);

        // The export is parsed and written out again by the platform's indented writer, and the
        // two texts must match to the character, apart from the line break that ends the export.
        // The writer is closed before the bytes are read, which flushes it.
        using var doc = JsonDocument.Parse(json);
        using var again = new MemoryStream();
        using (var w = new Utf8JsonWriter(again, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.WriteTo(w);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(again.ToArray()) + "\n", json);
        Assert.Equal(3, doc.RootElement[0].GetProperty("hits").GetArrayLength());
        // JSON has no number for infinity, so the value is written as null.
        Assert.Equal(JsonValueKind.Null, doc.RootElement[2].GetProperty("hits")[0].GetProperty("seconds").ValueKind);
    }

    [Fact]
    public void Csv_text_cells_cannot_start_a_formula()
    {
        // A leading equals sign gets an apostrophe, which makes a spreadsheet take the cell as
        // text. Commas and quotes lead to a quoted cell with its quotes doubled, and plain text
        // stays as it is.
        Assert.Equal("'=1+2", HistoryExport.Text("=1+2"));
        Assert.Equal("\"a,\"\"b\"\"\"", HistoryExport.Text("a,\"b\""));
        Assert.Equal("2 Beat", HistoryExport.Text("2 Beat"));
    }
}
