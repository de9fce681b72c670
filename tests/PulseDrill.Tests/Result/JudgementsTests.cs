using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

/// <summary>Each scored hit judged by its error, misses and extras counted, and the score page saying so.</summary>
public class JudgementsTests
{
    private const int Tempo = 120;
    private static readonly double QuantumMs = 60000.0 / Tempo / 48;

    /// <summary>
    /// A run at 120 with a note every beat; note 0 ends the count-in. For scored note i, a hit at
    /// errorsMs[i] (none for NaN), then the extra hits (ms from the scored note they follow), and a
    /// count-in hit that never counts.
    /// </summary>
    private static Judgements Judge(double[] errorsMs, params (int Note, double Ms)[] extras)
    {
        int n = errorsMs.Length;
        var notes = Enumerable.Range(0, n + 4).Select(i => 384.0 + i * 48).ToArray();
        var hits = new List<double> { 340 };
        for (int i = 0; i < n; i++)
            if (!double.IsNaN(errorsMs[i])) hits.Add(notes[i + 1] + errorsMs[i] / QuantumMs);
        foreach (var (note, ms) in extras) hits.Add(notes[note + 1] + ms / QuantumMs);
        hits.Sort();
        var r = new RunRecord { Tempo = Tempo, NotePositions = notes, Hits = hits.Select(h => new RunHit(h, PadType.Right)).ToArray(), StartNote = 1, EndNote = n };
        var p = RunPairing.Pair(r);
        return Judgements.From(r, p, TimingFigures.From(r, p));
    }

    public static TheoryData<double[], (int Note, double Ms)[], Judgements> Cases() => new()
    {
        // The limits count as inside: ±10 is PERFECT, ±25 GOOD, anything further in the window OK.
        { new[] { 0, 10, -10, 10.5, 25, -25, 26, -80, 200 }, Array.Empty<(int, double)>(), new Judgements(3, 3, 3, 0, 0) },
        { new[] { 9.999, -24.999, 25.001, -10.001 }, Array.Empty<(int, double)>(), new Judgements(1, 2, 1, 0, 0) },
        // Notes without a hit are misses; the note after a hit just past its own note shares that
        // hit (it lies inside both windows), as the score pairs it, so it is no miss, and the hit is judged once.
        { new[] { double.NaN, 4, double.NaN, double.NaN }, Array.Empty<(int, double)>(), new Judgements(1, 0, 0, 2, 0) },
        { new[] { double.NaN, -4, double.NaN, double.NaN }, Array.Empty<(int, double)>(), new Judgements(1, 0, 0, 2, 0) },
        // A second hit on a note, further than its own, pairs with nothing: an extra.
        { new[] { 0.0, 0, 0 }, new[] { (0, 120.0), (2, -140.0) }, new Judgements(3, 0, 0, 0, 2) },
        // No hits at all but the count-in one.
        { new[] { double.NaN, double.NaN }, Array.Empty<(int, double)>(), new Judgements(0, 0, 0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_counts_agree_with_the_errors(double[] errorsMs, (int Note, double Ms)[] extras, Judgements expected)
    {
        Assert.Equal(expected, Judge(errorsMs, extras));
    }

    private static string Label(AppRun app, string name) => app.Scene.Find(ScorePopup.BodyPath + name + "/Text")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_score_page_shows_the_counts_why_the_total_is_short_and_a_new_best_once()
    {
        var app = new AppRun(120, 10);
        // Every beat from START on its note, but the second one missed and an extra after the fourth.
        var presses = AppRun.EveryBeat(120, 10).Where((_, i) => i != 1).Append(1.6 + 0.2).ToList();
        app.Challenge(presses);
        Assert.Equal(new Judgements(20, 0, 0, 1, 1), app.Popup.judgements);
        Assert.Equal("20", Label(app, ScorePopup.JudgePerfectName));
        Assert.Equal("1", Label(app, ScorePopup.JudgeMissName));
        Assert.Equal("1", Label(app, ScorePopup.JudgeExtraName));
        Assert.Equal("Hits", app.Scene.Find(ScorePopup.BodyPath + "Text_count_score")!.GetComponent<Text>()!.Value);
        string why = app.Scene.Find(ScorePopup.BodyPath + ScorePopup.HeadroomName)!.GetComponent<Text>()!.Value;
        Assert.Contains("at most 90", why);
        Assert.Contains("a longer run", why);
        Assert.Contains("metronome off", why);
        Assert.True(app.Scene.Find(ScorePopup.NewBestPath)!.ActiveSelf);

        app.Popup.Close();
        app.Host.RunFor(1);
        app.Challenge(presses);
        Assert.False(app.Popup.newBest); // the same total is not a new best
        Assert.False(app.Scene.Find(ScorePopup.NewBestPath)!.ActiveSelf);
    }

    [Fact]
    public void Score_json_carries_the_judgements()
    {
        var taps = string.Join("\n", AppRun.EveryBeat(120, 10).Select(t => (t + 0.015).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var dir = Directory.CreateTempSubdirectory("pulsedrill-judge");
        try
        {
            string file = Path.Combine(dir.FullName, "taps.txt");
            File.WriteAllText(file, taps + "\n");
            var o = new StringWriter();
            Assert.Equal(0, ScoreCommand.Run(new[] { "--beat", "0", "--tempo", "120", "--duration", "10", "--taps", file, "--json" }, o, new StringWriter()));
            using var doc = System.Text.Json.JsonDocument.Parse(o.ToString());
            var j = doc.RootElement.GetProperty("judgements");
            Assert.Equal(0, j.GetProperty("perfect").GetInt32());
            Assert.Equal(21, j.GetProperty("good").GetInt32());
            Assert.Equal(0, j.GetProperty("ok").GetInt32());
            Assert.Equal(0, j.GetProperty("miss").GetInt32());
            Assert.Equal(0, j.GetProperty("extra").GetInt32());
        }
        finally { dir.Delete(true); }
    }
}
