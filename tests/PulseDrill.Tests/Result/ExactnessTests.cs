using PulseDrill.Engine;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>Exact presses score exactly, and a zoom step never changes what a result says.</summary>
public class ExactnessTests
{
    [Theory]
    [InlineData(96)]
    [InlineData(120)]
    [InlineData(200)]
    [InlineData(240)]
    public void A_press_on_every_note_step_has_error_0_and_reads_90_9(int tempo)
    {
        var app = new AppRun(tempo, 90);
        app.Challenge(AppRun.EveryBeat(tempo, 90));

        Assert.Equal(70f, app.Popup.slipScore);
        Assert.All(app.Popup.pairing!.ErrorOf, e => Assert.Equal(0f, e));
        Assert.Equal("+70", app.Label("Text_slip_score"));
        Assert.Equal("+0.9", app.Label("Text_difficulty_score"));
        Assert.Equal("90.9/100", app.Label("Text_total_score"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Zoom_steps_give_the_same_six_components_bit_for_bit_and_never_set_the_high_score(int seed)
    {
        // Presses a little off the beat, as a player makes them, at the default display offset.
        var random = new Random(seed);
        var app = new AppRun(120, 30, tempo30: ConstVariablesCollection.TEMPO_30_DEVIATION, tempo240: ConstVariablesCollection.TEMPO_240_DEVIATION);
        app.Challenge(AppRun.EveryBeat(120, 30).Select(t => t + (random.NextDouble() - 0.5) * 0.06));
        var first = app.Components();
        var labels = app.Label("Text_total_score");
        float best = app.Settings.HighScore;
        int stored = app.Store.GetInt(ScorePopup.HighScoreKey, -1);
        Assert.Equal(first[^1], best);

        // A lower best leaves room for a drifted total to become a new one.
        app.Settings.HighScore = best - 1e-4f;
        foreach (var zoom in new Action[] { app.Popup.EnlargeProc, app.Popup.EnlargeProc, app.Popup.EnshortProc, app.Popup.EnshortProc, app.Popup.EnshortProc })
        {
            zoom();
            Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), app.Components().Select(BitConverter.SingleToInt32Bits));
            Assert.Equal(labels, app.Label("Text_total_score"));
        }
        Assert.Equal(best - 1e-4f, app.Settings.HighScore);
        Assert.Equal(stored, app.Store.GetInt(ScorePopup.HighScoreKey, -1));
    }
}
