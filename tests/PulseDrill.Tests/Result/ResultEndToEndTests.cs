/*
 * Drives the full app scene without a display, from a button push or pad press to the labels and
 * controls of the result popup. Each test builds its own App, which waits for the controller to
 * settle in Idle, then starts a challenge, lets it end or stops it, and calls RunToResult before
 * reading anything. Results are checked through label texts, popup fields and the preference
 * store, which the settings of that scene share. Closing, reopening and changing the beat are
 * tested for what they do to the result still held by the popup.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Result;

/// <summary>The result popup in the whole app scene, handed a run by the real controller.</summary>
public class ResultEndToEndTests
{
    private sealed class App
    {
        public readonly MemoryPreferenceStore Store = new();
        public readonly Scene Scene;
        public readonly HeadlessHost Host;
        public readonly GameManager Gm;
        public readonly ScorePopup Popup;
        public AppSettings Settings => Gm.Settings;

        /// <summary>
        /// Stored values go in before the scene is built on the same store, so the app meets them
        /// as if an earlier session had left them.
        /// </summary>
        public App(params (string Key, int Value)[] stored)
        {
            foreach (var (k, v) in stored) Store.SetInt(k, v);
            Scene = new Scene(PlatformServices.CreateHeadless(preferences: Store));
            var ctx = SceneBuilder.Build(Scene);
            Gm = ctx.GameManager;
            Host = new HeadlessHost(Scene);
            // A stateCount above zero means Idle has already counted a step, so the tests don't
            // push buttons in the very moment the state is entered.
            Assert.True(Host.RunUntil(() => Gm.currentState == State.Idle && Gm.stateCount > 0, 5));
            Popup = Gm.ResultScorePopupObject!.GetComponent<ScorePopup>()!;
        }

        public string Label(string row) => Scene.Find(ScorePopup.BodyPath + row + "/Text")!.GetComponent<Text>()!.Value;

        /// <summary>
        /// Waits for the state and the popup together, since labels read before the popup is
        /// initialized would not yet belong to this run. The limit of 200 leaves room for a
        /// count-in and a whole 10 s run.
        /// </summary>
        public void RunToResult() =>
            Assert.True(Host.RunUntil(() => Gm.currentState == State.ChallengeScore && Popup.GetInitialized(), 200));
    }

    [Fact]
    public void The_scene_leaves_the_score_band_open_and_keeps_the_panel_in_the_lower_part()
    {
        var app = new App();
        var root = app.Gm.ResultScorePopupObject!;
        Assert.Equal("score_result_popup", root.Name);
        Assert.Same(app.Scene.Find("Canvas_fore"), root.Parent);
        Assert.False(root.ActiveSelf);

        (float bottom, float top) Band(GameObject o)
        {
            // LocalPosition is the centre of the image, so half the height either way gives its
            // edges.
            float y = o.LocalPosition.Y, h = o.GetComponent<Image>()!.Size.Y;
            return (y - h / 2, y + h / 2);
        }
        var upper = root.FindChild(ScorePopup.UpperDimName)!;
        var lower = root.FindChild(ScorePopup.LowerDimName)!;
        // The two dims end at 680 and 320, which leaves a strip 360 high between them uncovered
        // for the score.
        Assert.Equal((680f, 960f), Band(upper));
        Assert.Equal((-960f, 320f), Band(lower));
        foreach (var dim in new[] { upper, lower })
        {
            // Fully transparent but still raycast targets: the dims can't be seen, yet they take
            // part in pointer hits.
            Assert.Equal(new Color(0, 0, 0, 0), dim.GetComponent<Image>()!.Color);
            Assert.True(dim.GetComponent<Image>()!.RaycastTarget);
        }
        var panel = root.FindChild(ScorePopup.PanelName)!;
        // Turned 90 degrees about Y, the closed panel stands edge-on to the view.
        Assert.Equal(new Vector3(0, 90, 0), panel.LocalEulerAngles);
        var (pb, pt) = Band(panel);
        Assert.True(pb >= -960 && pt <= 320, $"panel spans {pb}..{pt}");
        float halfW = panel.GetComponent<Image>()!.Size.X / 2, halfH = panel.GetComponent<Image>()!.Size.Y / 2;

        // Every control and label of the panel lies inside it.
        foreach (var o in panel.DescendantsAndSelf().Skip(1))
        {
            // Objects with neither an image nor a text have no size to check and are skipped.
            var size = o.GetComponent<Image>()?.Size ?? o.GetComponent<Text>()?.Size;
            if (size == null) continue;
            // Converting into the panel's own space undoes its 90 degree turn; in world space the
            // horizontal offsets would collapse and the width check would prove nothing.
            var c = panel.InverseTransformPoint(o.Position);
            // Centre distance plus half the size must fit in half the panel, with half a unit of
            // slack for rounding.
            Assert.True(MathF.Abs(c.X) + size.Value.X / 2 <= halfW + 0.5f && MathF.Abs(c.Y) + size.Value.Y / 2 <= halfH + 0.5f, $"{o.Path} leaves the panel");
        }
        foreach (var name in new[] { "CloseButton", "EnlargeButton", "EnshortButton", "ForwardButton", "BackwardButton", "ClearButton" })
            Assert.NotNull(panel.DescendantsAndSelf().FirstOrDefault(o => o.Name == name)?.GetComponent<Button>());
        Assert.NotNull(app.Scene.Find(ScorePopup.TimeTextPath)?.GetComponent<Text>());
        Assert.NotNull(app.Scene.Find(ScorePopup.HighScorePath)?.GetComponent<Text>());
        Assert.Same(app.Gm.GameObject.GetComponent<PulseDrill.Presentation.EffectCollection>(), app.Popup.EffectCollection);
        Assert.NotNull(app.Popup.LineObject?.GetComponent<LineRenderer>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_beat_change_the_old_result_cannot_be_reopened_until_the_next_challenge(bool playing)
    {
        var app = new App();
        // The first challenge is needed so that there is a result to lose; the button being
        // interactable below confirms that it could be reopened.
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(6);
        app.Gm.StopButtonPushed(false);
        app.RunToResult();
        app.Popup.Close();
        Assert.True(app.Host.RunUntil(() => app.Gm.currentState == State.Idle && app.Gm.stateCount > 0, 5));
        Assert.True(app.Gm.ScoreDisplayButton!.Interactable);

        // The beat is changed either during playback or in Idle, and both paths must drop the old
        // result.
        if (playing) app.Gm.PlayButtonPushed();
        app.Host.RunFor(0.5);
        app.Gm.CallbackForBeatSelectBox(5);
        // Playback is stopped again before the checks, so that the button isn't judged while the
        // app is still playing.
        if (playing) app.Gm.StopButtonPushed(false);
        app.Host.RunFor(0.5);

        Assert.False(app.Gm.ScoreDisplayButton.Interactable);
        // A disabled button alone would not be enough: the popup must also no longer count as
        // initialized.
        Assert.False(app.Popup.GetInitialized());
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(6);
        app.Gm.StopButtonPushed(false);
        app.RunToResult();
        Assert.True(app.Popup.GetInitialized());
    }

    /// <summary>
    /// The store keeps hundredths as an integer and the label drops trailing zeros: 7409 shows as
    /// 74.09, 9090 as 90.9 and 10000 as 100.
    /// </summary>
    [Theory]
    [InlineData(7409, "74.09")]
    [InlineData(53, "0.53")]
    [InlineData(9090, "90.9")]
    [InlineData(10000, "100")]
    public void A_stored_high_score_shows_as_stored_after_a_restart(int stored, string shown)
    {
        var app = new App(("HighScore", stored));
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(6);
        // Stopping early cancels the run, so its score can't replace the stored value under test.
        app.Gm.StopButtonPushed(false);
        app.RunToResult();

        Assert.Equal(shown, app.Scene.Find(ScorePopup.HighScorePath)!.GetComponent<Text>()!.Value);
        Assert.Equal(stored, app.Store.GetInt("HighScore", -1));
    }

    [Fact]
    public void A_stopped_challenge_opens_a_canceled_result_and_closing_returns_to_idle()
    {
        var app = new App();
        app.Settings.HighScore = 40f;
        // Reads back what the store holds after the setting is changed, so the later check doesn't
        // depend on how or when the setting is written.
        int stored = app.Store.GetInt("HighScore", -1);
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(6);
        // One press gives the cancelled run some input; the high score must still stay at 40.
        app.Gm.PadButtonProc(PadType.Right);
        app.Host.RunFor(0.5);
        app.Gm.StopButtonPushed(false);
        app.RunToResult();

        Assert.Equal("CANCELED", app.Label("Text_total_score"));
        Assert.Equal("+0", app.Label("Text_slip_score"));
        Assert.Equal(40f, app.Settings.HighScore);
        Assert.Equal(stored, app.Store.GetInt("HighScore", -1));

        app.Host.RunFor(0.5);
        app.Popup.CloseButton!.Click();
        app.Host.RunFor(0.5);
        Assert.Equal(State.Idle, app.Gm.currentState);
        Assert.False(app.Gm.ResultScorePopupObject!.ActiveSelf);
        Assert.True(app.Gm.ScoreDisplayButton!.Interactable);
        // Closing keeps the result initialized, unlike a beat change, and the score display button
        // can therefore open it again.
        Assert.True(app.Popup.GetInitialized());
    }

    [Fact]
    public void Paging_to_the_end_brings_the_time_readout_to_the_run_length()
    {
        var app = new App();
        app.Settings.Tempo = 120;
        app.Settings.Duration = 10;
        app.Settings.Beat = 0;
        app.Gm.ChallengeButtonPushed();
        app.RunToResult();
        // No pad is pressed, so a run that reaches its end scores zero and is not reported as
        // cancelled.
        Assert.Equal("0/100", app.Label("Text_total_score"));
        Assert.True(app.Scene.Find(ScorePopup.TimeBasePath)!.ActiveInHierarchy);

        app.Host.RunFor(1.2); // paged to the start: the start note (the end of the count-in) at x = 0
        // Compared to three decimals, because paging moves the layers in floating point.
        Assert.Equal(0f, app.Popup.maxXObject!.Position.X, 3);
        app.Popup.ForwardButton!.Click();
        app.Host.RunFor(1.2);
        // Parsed with the invariant culture so that a decimal comma on the test machine can't
        // change the number.
        float t = float.Parse(app.Scene.Find(ScorePopup.TimeTextPath)!.GetComponent<Text>()!.Value, CultureInfo.InvariantCulture);
        Assert.InRange(t, 9.98f, 10.01f); // the end note is the one at 10 s
        // At the far end the last note stands under the hit circle, which is what makes the time
        // readout equal the run length.
        Assert.Equal(app.Popup.centerCircle!.Position.X, app.Popup.minXObject!.Position.X, 3);
    }

    [Fact]
    public void The_score_display_button_reopens_the_same_result_in_idle()
    {
        var app = new App();
        app.Settings.Tempo = 120;
        app.Settings.Duration = 10;
        app.Settings.Beat = 0;
        app.Gm.ChallengeButtonPushed();
        app.Host.RunFor(5.03); // just after the end of the count-in
        // At tempo 120 a beat lasts 0.5 s, so the twelve presses follow the beat for the first 6 s
        // of the 10 s run.
        for (int i = 0; i < 12; i++)
        {
            app.Gm.PadButtonProc(PadType.Right);
            app.Host.RunFor(0.5);
        }
        app.RunToResult();
        string[] rows = { "Text_count_score", "Text_slip_score", "Text_duration_score", "Text_difficulty_score", "Text_total_score" };
        var labels = rows.Select(app.Label).ToArray();
        // Comparing labels after reopening would mean little if the score were zero, so the run
        // must have earned something.
        Assert.NotEqual("0/100", labels[^1]);
        int paired = app.Popup.pairedNoteCount;
        // Two of the twelve presses may fail to pair, which leaves room for frame timing.
        Assert.True(paired >= 10, $"{paired} pairs");
        string high = app.Scene.Find(ScorePopup.HighScorePath)!.GetComponent<Text>()!.Value;

        app.Host.RunFor(0.5);
        app.Popup.CloseButton!.Click();
        app.Host.RunFor(0.5);
        Assert.Equal(State.Idle, app.Gm.currentState);
        app.Settings.HighScore = 99.5f; // a later best elsewhere: the reopened result must not compare against it
        app.Gm.ScoreDisplayButton!.Click();
        app.Host.RunFor(0.5);

        Assert.True(app.Gm.ResultScorePopupObject!.ActiveSelf);
        Assert.Equal(labels, rows.Select(app.Label).ToArray());
        Assert.Equal(paired, app.Popup.pairedNoteCount);
        // One line belongs to each note index from 0 to the end index, so reopening must not leave
        // a second set behind.
        Assert.Equal(app.Popup.noteObjectEndIndex + 1, app.Popup.matchLine!.Count);
        Assert.Equal(high, app.Scene.Find(ScorePopup.HighScorePath)!.GetComponent<Text>()!.Value);
        // Reopening must not write either, or the older result would overwrite the better 99.5.
        Assert.Equal(99.5f, app.Settings.HighScore);
    }
}
