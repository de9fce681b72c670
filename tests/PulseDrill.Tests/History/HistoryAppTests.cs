/*
 * Drives the app through EngineRig and checks what a shown result leaves in the history and what
 * the history popup makes of stored runs. In the first class a rig gets an in-memory store and a
 * fixed clock; a test either plays a challenge and queries the store, or feeds it made-up runs
 * through OpenWith and reads the popup by its scene paths. The second class turns to runs that
 * cannot be written, following one through the notice on the result, a retry, the file kept at
 * Dispose and the next Open. There the store has to be flushed and a frame run before the notice
 * is read.
 */
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.History;

/// <summary>The history inside the running app: what a shown result stores, and the history popup.</summary>
public class HistoryAppTests
{
    /// <summary>
    /// An instant in UTC; the rig's clock pairs it with a UTC+9 zone, so a stored run should carry
    /// the same instant with an offset of nine hours.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2026, 7, 3, 20, 45, 0, TimeSpan.Zero);

    /// <summary>
    /// The services are set before any challenge starts, and the store is handed back so that a
    /// test queries the very one the app writes to. Settings are passed by key, such as
    /// ("Duration", 10).
    /// </summary>
    private static (EngineRig Rig, HistoryStore Store) Rig(string language = "en", params (string Key, int Value)[] settings)
    {
        var rig = new EngineRig(EngineRig.With(settings));
        var store = HistoryStore.InMemory();
        rig.Services.History = store;
        rig.Services.Clock = new FixedClock(Evening, TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9"));
        rig.Services.SystemLanguage = language;
        return (rig, store);
    }

    private static ScorePopup Popup(EngineRig rig) => rig.Gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;

    [Fact]
    public void A_finished_challenge_is_stored_when_its_result_shows_not_before()
    {
        var (rig, store) = Rig(settings: ("Duration", 10));
        rig.StartChallenge();
        // Stops at the state before the score is shown, where the store must still be empty; the
        // run may only appear once ChallengeScore is reached.
        rig.RunUntilState(State.ChallengeEnd, 30);
        Assert.Empty(store.Query(new HistoryFilter()));
        rig.RunUntilState(State.ChallengeScore, 10);

        var run = Assert.Single(store.Query(new HistoryFilter()));
        var popup = Popup(rig);
        // The stored values are held against what the popup shows and what the rig is set to, so
        // the history cannot drift from the result the player saw.
        Assert.Equal(popup.totalScore, run.Score.Total);
        Assert.Equal(popup.noteCount, run.Notes);
        Assert.Equal(rig.Gm.CurrentBeat.Name, run.BeatName);
        Assert.Equal(rig.Settings.Tempo, run.Tempo);
        Assert.Equal(10, run.DurationSeconds);
        Assert.Equal(10, run.PlayedSeconds);
        Assert.False(run.Cancelled);
        // DateTimeOffset equality compares instants only, so this passes whatever the offset is;
        // the next check is the one that pins the local time.
        Assert.Equal(Evening, run.PlayedAt);
        Assert.Equal(TimeSpan.FromHours(9), run.PlayedAt.Offset);
        Assert.Equal("Power Snare", run.HitSound);
    }

    [Fact]
    public void A_stopped_challenge_is_stored_as_cancelled_with_the_time_it_ran()
    {
        var (rig, store) = Rig(settings: ("Duration", 30));
        rig.StartChallenge();
        // Nine seconds pass before the stop, yet PlayedSeconds may be 5 at most, so at least four
        // of them must not count as played. A stored value of 30, the set duration, would fail as
        // well.
        rig.Host.RunFor(9);
        rig.Gm.StopButton!.Click();
        rig.RunUntilState(State.ChallengeScore, 10);

        var run = Assert.Single(store.Query(new HistoryFilter()));
        Assert.True(run.Cancelled);
        Assert.False(run.NewHighScore);
        Assert.InRange(run.PlayedSeconds, 0.1, 5);
    }

    [Fact]
    public void An_autoplayed_challenge_is_stored_marked_and_left_out_of_the_plot()
    {
        var (rig, store) = Rig(settings: ("Duration", 10));
        rig.Autoplay.Set(true);
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeScore, 40);
        var run = Assert.Single(store.Query(new HistoryFilter()));
        Assert.True(run.Autoplay);
        Assert.False(run.NewHighScore);
        // The autoplayed run does hold hits, so it is a full record that is merely marked; Counts
        // is what has to be false for it.
        Assert.True(run.Hits.Count > 0);
        Assert.False(run.Counts);
    }

    [Fact]
    public void A_latency_adjustment_run_is_not_stored()
    {
        var (rig, store) = Rig();
        rig.Gm.AdjustmentButton!.Click();
        rig.Host.RunFor(0.5);
        var adjustment = rig.Gm.AdjustmentPopupObject!.GetComponent<PulseDrill.Settings.AdjustmentPopup>()!;
        adjustment.OnStart();
        rig.RunUntilState(State.Challenge);
        rig.Host.RunFor(8);
        rig.Gm.StopButtonPushed(false);
        rig.RunUntilState(State.Idle, 5);
        // Four more seconds after the return to Idle give a late store the time to show up;
        // checking at once could pass too early.
        rig.Host.RunFor(4);
        Assert.Empty(store.Query(new HistoryFilter()));
    }

    /// <summary>
    /// Works on the scroll content's own position: the wheel has to raise its Y, and a press, move
    /// and release at the list has to change it again. For the drag only a change is asserted, not
    /// its direction.
    /// </summary>
    [Fact]
    public void The_list_scrolls_with_the_wheel_and_by_dragging()
    {
        var (rig, store) = Rig();
        // Forty runs make the list long enough to scroll, and their minutes 0 to 39 give each its
        // own time.
        var popup = OpenWith(rig, store, Enumerable.Range(0, 40).Select(i => Current(rig, 50 + i, i)));
        var list = rig.Scene.Find("Canvas_fore/HistoryPopup/" + HistoryPopup.ListPath)!;
        var content = list.GetComponent<ScrollRect>()!.Content!;
        float top = content.LocalPosition.Y;
        var at = rig.Host.ScreenOf(list);
        rig.Scene.Ui.Deliver(InputEvent.Scroll(rig.Host.Now, at, -2));
        Assert.True(content.LocalPosition.Y > top);
        float afterWheel = content.LocalPosition.Y;
        rig.Scene.Ui.Deliver(InputEvent.Down(rig.Host.Now, at));
        rig.Scene.Ui.Deliver(InputEvent.Move(rig.Host.Now, at + new System.Numerics.Vector2(0, -120)));
        rig.Scene.Ui.Deliver(InputEvent.Up(rig.Host.Now, at + new System.Numerics.Vector2(0, -120)));
        Assert.NotEqual(afterWheel, content.LocalPosition.Y);
        // Scrolling moves the content only; the set of shown runs has to stay whole.
        Assert.Equal(40, popup.ShownRuns.Count);
    }

    [Fact]
    public void The_history_button_and_key_open_the_popup_in_idle_only()
    {
        var (rig, store) = Rig();
        var popup = rig.History.HistoryPopupObject!;
        rig.Gm.PlayButton!.Click();
        rig.RunUntilState(State.Play);
        // A key press is only queued for the app to handle, so a frame has to run before the
        // popup's state means anything. In the Play state the key must do nothing.
        rig.Host.KeyNow(Key.H);
        rig.Host.Frame();
        Assert.False(popup.ActiveSelf);

        rig.Gm.StopButton!.Click();
        rig.RunUntilState(State.Idle);
        rig.Host.KeyNow(Key.H);
        // Half a second lets the popup finish opening or closing before ActiveSelf is read; the
        // other popup tests wait the same time.
        rig.Host.RunFor(0.5);
        Assert.True(popup.ActiveSelf);

        rig.Host.KeyNow(Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(popup.ActiveSelf);
        rig.History.HistoryButton!.Click();
        rig.Host.RunFor(0.5);
        Assert.True(popup.ActiveSelf);
    }

    /// <summary>
    /// Adds the runs first and clicks the button after, so the popup draws with all of them
    /// present. The app must be in Idle with the popup closed, which is why a test that calls this
    /// twice closes the popup in between.
    /// </summary>
    private static HistoryPopup OpenWith(EngineRig rig, HistoryStore store, IEnumerable<HistoryRun> runs)
    {
        foreach (var r in runs) store.Add(r);
        rig.History.HistoryButton!.Click();
        rig.Host.RunFor(0.5);
        return rig.History.HistoryPopupObject!.GetComponent<HistoryPopup>()!;
    }

    /// <summary>
    /// Takes the rig's current beat and tempo, so the run falls inside the scope the popup opens
    /// with. The time is moved to ten hours before the clock plus the given minutes: 0 gives 10:45
    /// UTC and 30 gives 11:15, so a larger number is a newer run.
    /// </summary>
    private static HistoryRun Current(EngineRig rig, float total, double minutes)
    {
        var r = HistoryFolder.Played(total, minutes, rig.Gm.CurrentBeat.Name, rig.Settings.Tempo);
        r.PlayedAt = Evening.AddMinutes(minutes - 600);
        return r;
    }

    [Fact]
    public void Fewer_than_three_runs_are_only_listed()
    {
        var (rig, store) = Rig();
        // Two runs are one short of what the plot needs: both are listed, no dot is drawn, the
        // plot object is hidden and the note explains why.
        var popup = OpenWith(rig, store, new[] { Current(rig, 60, 0), Current(rig, 70, 1) });
        Assert.Equal(2, popup.ShownRuns.Count);
        Assert.Equal(0, popup.TotalDots);
        Assert.False(rig.Scene.Find("Canvas_fore/HistoryPopup/Image_base/Image_plot_totals")!.ActiveSelf);
        Assert.Equal(LocalizedTexts.HistoryFew.En, Text(rig, HistoryPopup.NoteTextPath));
        Assert.Equal(2, Rows(rig));
    }

    [Fact]
    public void The_plot_has_a_dot_a_played_run_the_best_marked_and_an_average_from_five_runs()
    {
        var (rig, store) = Rig();
        var runs = new List<HistoryRun>();
        float[] totals = { 50, 62, 58, 91, 70, 66, 73 };
        for (int i = 0; i < totals.Length; i++) runs.Add(Current(rig, totals[i], i));
        // At 100 this beats every played total, so the best would be marked wrongly if autoplayed
        // runs were let into the plot; 91 has to stay the best.
        var auto = Current(rig, 100, 20);
        auto.Autoplay = true;
        var stopped = Current(rig, 0, 21);
        stopped.Cancelled = true;
        // One run is certain to have timing and one, set just below, is certain to have none. That
        // is why the timing dots are only required to be at least one.
        var timed = runs[2];
        timed.Timing = new RunTimingSummary(20, 12, 11, 4, 0.5, 0.9, 0, 5, 15);
        runs[0].Timing = null;
        var popup = OpenWith(rig, store, runs.Append(auto).Append(stopped));

        // Nine runs are listed, the seven played ones plus the autoplayed and the stopped one, but
        // only the seven get a dot.
        Assert.Equal(9, popup.ShownRuns.Count);
        Assert.Equal(totals.Length, popup.TotalDots);
        // A moving average over n runs has 7 - n + 1 points for seven totals, and joining them
        // takes one segment fewer, 7 - n.
        Assert.Equal(totals.Length - HistoryStats.AverageWindow, popup.AverageSegments);
        Assert.Equal(91f, popup.MarkedBest!.Score.Total);
        Assert.True(popup.TimingDots >= 1);
        Assert.Equal("91", Text(rig, HistoryPopup.SummaryPath + "Cell_best/Text_value"));
        // The summary counts by a rule of its own: 8, where the list has 9 rows and the plot 7
        // dots. Don't expect these three numbers to agree.
        Assert.Equal("8", Text(rig, HistoryPopup.SummaryPath + "Cell_runs/Text_value"));
        Assert.Equal(9, Rows(rig));
    }

    [Fact]
    public void The_scope_switches_between_this_beat_and_tempo_and_all_runs()
    {
        var (rig, store) = Rig();
        // Differs from the rig's choice in beat and tempo, so it shows up only when the scope is
        // widened to all runs.
        var other = HistoryFolder.Played(40, 0, "32 Beat", 200);
        var popup = OpenWith(rig, store, new[] { Current(rig, 60, 0), other });
        Assert.Single(popup.ShownRuns);
        rig.Scene.Find("Canvas_fore/HistoryPopup/" + HistoryPopup.AllRunsButtonPath)!.GetComponent<Button>()!.Click();
        Assert.True(popup.ShowingAllRuns);
        Assert.Equal(2, popup.ShownRuns.Count);
        // The Left key has to lead back to the narrow scope, as a second way besides the buttons.
        rig.Host.KeyNow(Key.Left);
        rig.Host.Frame();
        Assert.Single(popup.ShownRuns);
    }

    [Fact]
    public void Reopening_with_nothing_changed_keeps_the_picture_and_a_new_run_redraws_it()
    {
        var (rig, store) = Rig();
        var popup = OpenWith(rig, store, Enumerable.Range(0, 6).Select(i => Current(rig, 50 + i, i)));
        // Redraws counts how often the picture was made. It must stay at 1 when the popup is
        // reopened over the same six runs, and go to 2 once a seventh is added.
        Assert.Equal(1, popup.Redraws);
        popup.Close();
        rig.Host.RunFor(0.5);
        rig.History.HistoryButton!.Click();
        rig.Host.RunFor(0.5);
        Assert.Equal(1, popup.Redraws);
        Assert.Equal(6, popup.TotalDots);

        popup.Close();
        rig.Host.RunFor(0.5);
        var popupAgain = OpenWith(rig, store, new[] { Current(rig, 90, 30) });
        Assert.Equal(2, popupAgain.Redraws);
        // Read through the reference from the first opening, so the popup component has to be
        // reused between openings rather than rebuilt.
        Assert.Equal(7, popup.TotalDots);
        Assert.Equal(90f, popup.MarkedBest!.Score.Total);
    }

    [Fact]
    public void Texts_follow_the_system_language()
    {
        var (rig, store) = Rig("ja");
        // Only the opening matters here, so the returned popup is dropped; with no runs the note
        // has to be the one for an empty history.
        OpenWith(rig, store, Array.Empty<HistoryRun>());
        Assert.Equal(LocalizedTexts.HistoryTitle.Jp, Text(rig, "Image_base/Text_title"));
        Assert.Equal(LocalizedTexts.HistoryEmpty.Jp, Text(rig, HistoryPopup.NoteTextPath));
    }

    /// <summary>
    /// Paths are relative to the popup. A wrong path fails the test with a null reference rather
    /// than returning something that could match.
    /// </summary>
    private static string Text(EngineRig rig, string path) =>
        rig.Scene.Find("Canvas_fore/HistoryPopup/" + path)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Counts active children only, so a row object that exists but is hidden does not count as a
    /// listed run.
    /// </summary>
    private static int Rows(EngineRig rig) =>
        rig.Scene.Find("Canvas_fore/HistoryPopup/" + HistoryPopup.ListPath + "/Viewport/Content")!.Children.Count(c => c.ActiveSelf);
}

/// <summary>Runs whose writes fail: what the result popup says, the tries while the app runs, and the file kept at quit.</summary>
public class HistoryUnstoredRunTests
{
    /// <summary>
    /// The store is opened on a real file while it can still write, and only then made to fail, so
    /// the database exists but takes no run. The caller owns the folder and the store and has to
    /// dispose of both, the store first where the kept file is to be looked at.
    /// </summary>
    private static (EngineRig Rig, HistoryStore Store, HistoryFolder Dir, StringWriter Log) Rig()
    {
        var dir = new HistoryFolder();
        var log = new StringWriter();
        var store = HistoryStore.Open(dir.File(), log);
        store.FailWrites(true);
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        rig.Services.History = store;
        rig.Services.SystemLanguage = "en";
        return (rig, store, dir, log);
    }

    /// <summary>
    /// The order matters: the score state hands the run to the store, Flush waits until its write
    /// has been tried, and one more frame lets the notice pick up the outcome. Without the last two
    /// steps the text could be read before the failure is known.
    /// </summary>
    private static string PlayAndShowResult(EngineRig rig, HistoryStore store)
    {
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeScore, 40);
        store.Flush();
        rig.Host.Frame();
        return rig.Gm.ResultScorePopupObject!.GetComponent<RunStoreNotice>()!.Text;
    }

    private static string[] Kept(HistoryFolder dir) => Directory.GetFiles(dir.Path, "history.db.unstored-*.json");

    [Fact]
    public void A_run_that_cannot_be_stored_says_so_and_is_kept_beside_the_file_for_the_next_start()
    {
        var (rig, store, dir, log) = Rig();
        using var _ = dir;
        Assert.Equal(LocalizedTexts.ResultNotStoredYet.En, PlayAndShowResult(rig, store));
        // The figures are noted while the app still has the run, to be compared with what the next
        // start reads back.
        var last = rig.History.LastRun!;
        float total = last.Score.Total;
        int hits = last.Hits.Count;
        // Still failing when tried again.
        store.RetryNow();
        store.Flush();
        rig.Host.Frame();
        Assert.Equal(LocalizedTexts.ResultNotStoredYet.En, rig.Gm.ResultScorePopupObject!.GetComponent<RunStoreNotice>()!.Text);
        Assert.True(store.StoreFailed);

        // Closing the store is the step that writes the unstored run to its own file, so the
        // folder is searched only after this.
        store.Dispose();
        var kept = Assert.Single(Kept(dir));
        Assert.EndsWith(".json", kept);
        Assert.Contains(kept, log.ToString());
        // The run must be in the kept file alone; if it were in the database too, the next start
        // would add it twice. The reader is closed again before the store reopens.
        using (var db = HistoryDatabase.OpenReadOnly(dir.File())) Assert.Equal(0, db.Count());

        var next = new StringWriter();
        // This is the next start: opening takes the kept run into the history, hits included, and
        // removes the kept file, with a single line in the log.
        using (var again = HistoryStore.Open(dir.File(), next))
        {
            var run = Assert.Single(again.Query(new HistoryFilter { WithHits = true }));
            Assert.Equal(total, run.Score.Total);
            Assert.Equal(hits, run.Hits.Count);
        }
        Assert.Empty(Kept(dir));
        Assert.Single(next.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The room for runs that cannot be stored is kept again.
        Assert.Equal(UnstoredRuns.ReserveBytes, new FileInfo(UnstoredRuns.ReservePath(dir.File())).Length);
    }

    [Fact]
    public void A_run_whose_write_works_again_is_stored_while_the_app_runs_and_nothing_is_kept_aside()
    {
        var (rig, store, dir, _) = Rig();
        using var __ = dir;
        Assert.Equal(LocalizedTexts.ResultNotStoredYet.En, PlayAndShowResult(rig, store));
        // Once writes work again, RetryNow has the waiting run tried anew and Flush waits for it;
        // the frame after that updates the notice.
        store.FailWrites(false);
        store.RetryNow();
        store.Flush();
        rig.Host.Frame();
        Assert.Equal("", rig.Gm.ResultScorePopupObject!.GetComponent<RunStoreNotice>()!.Text);
        Assert.False(store.StoreFailed);
        // Closed before the search, since leftovers are written at this point; there should be
        // none, and the one row is in the database instead.
        store.Dispose();
        Assert.Empty(Kept(dir));
        using var db = HistoryDatabase.OpenReadOnly(dir.File());
        Assert.Equal(1, db.Count());
    }

    [Fact]
    public void A_history_that_cannot_be_written_says_so_on_the_result()
    {
        using var dir = new HistoryFolder();
        // A sound SQLite file with someone else's table in it. The store cannot use it as a
        // history, so the result shows the plain message, not the one that says "yet".
        HistoryFolder.Sql(dir.File("other.db"), "CREATE TABLE notes (body TEXT)");
        using var store = HistoryStore.Open(dir.File("other.db"), TextWriter.Null);
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        rig.Services.History = store;
        rig.Services.SystemLanguage = "en";
        Assert.Equal(LocalizedTexts.ResultNotStored.En, PlayAndShowResult(rig, store));
    }

    [Fact]
    public void Kept_runs_bring_their_velocities_back_and_a_file_kept_before_velocities_reads_as_having_none()
    {
        // Parsed into nodes that can be edited, so that one export serves both halves: first as it
        // is, then with its velocities taken out.
        var node = System.Text.Json.Nodes.JsonNode.Parse(HistoryExport.Json(new[] { HistoryFolder.Run() }))!;
        var back = UnstoredRuns.Read(System.Text.Json.JsonDocument.Parse(node.ToJsonString()).RootElement[0]);
        // The middle hit has no velocity, and NaN has to come back as NaN. xUnit compares with
        // Equals, for which two NaN values are equal, unlike with ==.
        Assert.Equal(new[] { 0.75f, float.NaN, 0.5f }, back.Hits.Select(h => h.Velocity));

        // Removes the property itself rather than setting it to null, as a file kept before
        // velocities would look. The other values of a hit still have to be read.
        foreach (var hit in node[0]!["hits"]!.AsArray()) hit!.AsObject().Remove("velocity");
        var old = UnstoredRuns.Read(System.Text.Json.JsonDocument.Parse(node.ToJsonString()).RootElement[0]);
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, old.Hits.Select(h => h.Seconds));
        Assert.All(old.Hits, h => Assert.True(float.IsNaN(h.Velocity)));
    }

    [Fact]
    public void A_kept_file_that_holds_no_runs_is_set_aside_with_one_line()
    {
        using var dir = new HistoryFolder();
        // Valid JSON in a file with a fitting name, but its one element cannot be read as a run.
        // It must not stop the store from opening.
        File.WriteAllText(dir.File("history.db.unstored-20260101-000000.json"), "[{\"beat\": 3}]");
        var log = new StringWriter();
        using (var store = HistoryStore.Open(dir.File(), log)) Assert.Empty(store.Query(new HistoryFilter()));
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Kept(dir));
        // Set aside means renamed, not deleted: the name no longer matches the kept pattern, so
        // the next start does not try the file again.
        Assert.Single(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }
}
