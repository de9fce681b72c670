/*
 * Plays a scripted run through the app and checks that the timing page opened from the history
 * list matches the one shown right after the run. The first test goes the whole way through the
 * user interface, by key and tap, so each step runs the host for a moment before the next popup is
 * looked up. The second feeds hand-made hit records straight to the figures code.
 */
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Result;

namespace PulseDrill.Tests.History;

/// <summary>A run in the history's list opens its timing page, drawn from the hits the history kept.</summary>
public class HistoryRunPopupTests
{
    [Fact]
    public void A_listed_run_opens_the_timing_its_result_showed_and_changes_nothing()
    {
        var app = new AppRun(120, 10);
        var store = HistoryStore.InMemory();
        app.Scene.Services.History = store;
        // Every beat, the left pad 15 ms late (three steps), the right one on time; one beat missed.
        var presses = AppRun.EveryBeat(120, 10).Select((t, i) => (Step: AppRun.StepsAfterStart(t) + (i % 2 == 0 ? 3 : 0), Pad: i % 2 == 0 ? PadType.Left : PadType.Right))
            .Where((_, i) => i != 5);
        // The missed beat is dropped after pads were dealt out, so index 5, a right-hand beat,
        // goes missing and later beats keep their pads.
        app.Challenge(presses);
        var shown = app.Popup.timingFigures!;
        string shownSummary = TimingText.Summary(shown, "en");
        app.Popup.Close();
        app.Host.RunFor(0.5);

        app.Host.KeyNow(Key.H);
        app.Host.RunFor(0.6);
        var history = app.History.HistoryPopupObject!.GetComponent<HistoryPopup>()!;
        Assert.Single(history.ShownRuns);
        // Read before the row is tapped and compared at the end: looking at an old run must not
        // move this setting.
        float offset30 = app.Settings.Tempo30Deviation;

        var row = app.History.HistoryPopupObject!.Find(HistoryPopup.ListPath + "/Viewport/Content")!.Children.First(c => c.Name == "Row");
        app.Host.TapNow(row);
        app.Host.RunFor(0.6);
        var view = history.RunPopupObject!.GetComponent<HistoryRunPopup>()!;
        Assert.True(view.IsWaiting);
        var f = view.Figures!;
        Assert.Equal(shown.Count, f.Count);
        Assert.Equal(shown.All.Median, f.All.Median, 3);
        Assert.Equal(shown.Left.Mean, f.Left.Mean, 3);
        // Three steps of 5 ms each.
        Assert.Equal(15, f.Left.Mean, 3);
        Assert.Equal(0, f.Right.Mean, 3);
        Assert.Equal(shownSummary, view.SummaryText!.Value);
        Assert.Contains("4 Beat · 120 BPM · 10 s", view.HeaderText!.Value);
        Assert.Equal(offset30, app.Settings.Tempo30Deviation);

        app.Host.KeyNow(Key.Escape);
        app.Host.RunFor(0.5);
        Assert.False(view.IsWaiting);
        Assert.True(app.History.HistoryPopupObject!.ActiveSelf); // back in the history
    }

    [Fact]
    public void Stored_hits_give_the_figures_their_errors_say()
    {
        var hits = new[]
        {
            new HitRecord(0.010f, 10, PadType.Left), new HitRecord(0.5f, float.NaN, PadType.Right),
            new HitRecord(1.0f, -5, PadType.Right), new HitRecord(1.52f, 20, PadType.Left),
        };
        // The NaN error marks a hit that is left out. Seconds come out as hit time minus error:
        // 0.010 - 0.010 = 0, 1.0 + 0.005 = 1.005, 1.52 - 0.020 = 1.5.
        var f = RunTiming.Figures(hits);
        Assert.Equal(3, f.Count);
        Assert.Equal(new[] { 10.0, -5, 20 }, f.Hits.Select(h => h.ErrorMs));
        Assert.Equal(new[] { 0.0, 1.005, 1.5 }, f.Hits.Select(h => Math.Round(h.Seconds, 3)));
        Assert.Equal(15, f.Left.Mean, 3);
    }
}
