/*
 * Schedules key events at exact times against the app's own click times, then compares the
 * measured result with the bias put in. Session wraps an app and its calibration popup: a test
 * presses the calibration key to open the popup, Run starts it with Enter and returns the result
 * once the popup reaches Done, and one more Enter tries to save. Taps supplies the offset for each
 * click. The challenge tests use AppRun instead and check that a stored offset is subtracted from
 * the error of each hit.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;
using PulseDrill.Tests.Result;

namespace PulseDrill.Tests.Settings;

/// <summary>
/// The tap-along calibration in the whole app: taps judged against when each click is heard, wild
/// taps dropped, the median stored as the offset of the input that tapped, and that offset taken
/// off the input's presses wherever they are judged.
/// </summary>
public class CalibrationTests
{
    private sealed class Session
    {
        public readonly EngineRig Rig;
        public CalibrationPopup Popup => Rig.Gm.CalibrationPopupObject!.GetComponent<CalibrationPopup>()!;

        /// <summary>
        /// The null can only match the language parameter, since a settings tuple cannot be null,
        /// so this reaches the constructor below.
        /// </summary>
        public Session(double heardLagMs, params (string Key, int Value)[] settings) : this(heardLagMs, null, settings) { }

        public Session(double heardLagMs, string? language, params (string Key, int Value)[] settings)
        {
            Rig = new EngineRig(EngineRig.With(settings), language: language);
            Rig.RunUntilState(State.Idle);
            Rig.Host.RunFor(0.1);
            // Given in milliseconds, kept in seconds. It is set only after the app has reached
            // idle.
            Rig.Services.Audio.Timing.HeardLag = heardLagMs / 1000;
        }

        /// <summary>
        /// Schedules the press a little ahead, releases it 20 ms later and runs until 0.1 s past
        /// the press, so both events have been handled on return.
        /// </summary>
        public void Press(Key key, double after = 0.05)
        {
            double at = Rig.Host.Now + after;
            Rig.Host.Schedule(InputEvent.KeyDown(at, key));
            Rig.Host.Schedule(InputEvent.KeyUp(at + 0.02, key));
            Rig.Host.RunFor(after + 0.1);
        }

        /// <summary>Starts (Enter), taps with <paramref name="tapKey"/> at each click's heard time plus its offset, and waits for the end.</summary>
        public CalibrationResult Run(Func<int, double?> offsetMsOfClick, Key tapKey = PulseDrill.Platform.Key.J)
        {
            Press(PulseDrill.Platform.Key.Enter);
            // Read only after Enter, because the click times belong to the run that has just
            // started.
            var c = Rig.Gm.calibration!;
            double lag = Rig.Services.Audio.Timing.HeardLag;
            for (int i = 0; i < Calibration.Clicks; i++)
            {
                // A null offset leaves this click without a tap.
                if (offsetMsOfClick(i) is not { } ms) continue;
                // Adds up in seconds: with a lag of 23 ms and an offset of 0, the key goes down 23
                // ms after the click's own time.
                double at = c.ClickTime(i) + lag + ms / 1000;
                Rig.Host.Schedule(InputEvent.KeyDown(at, tapKey));
                Rig.Host.Schedule(InputEvent.KeyUp(at + 0.02, tapKey));
            }
            Assert.True(Rig.Host.RunUntil(() => Popup.State == CalibrationPopup.Phase.Done, 60));
            return Popup.LastResult!.Value;
        }
    }

    /// <summary>A tap a little off its bias (±1.5 ms, seeded), and four wild ones.</summary>
    private static Func<int, double?> Taps(double biasMs, int seed = 5)
    {
        var rng = new Random(seed);
        // Drawn once for all clicks, so a click's jitter does not depend on the order in which the
        // offsets are asked for. (x - 0.5) * 3 lies between -1.5 and 1.5.
        var jitter = Enumerable.Range(0, Calibration.Clicks).Select(_ => (rng.NextDouble() - 0.5) * 3).ToArray();
        return i => i switch
        {
            3 => biasMs + 140,
            9 => biasMs - 95,
            15 => null,        // a click not tapped
            17 => biasMs + 60,
            21 => biasMs - 70,
            _ => biasMs + jitter[i],
        };
    }

    /// <summary>
    /// The case with no bias and a lag of 23 ms must give about 0: the lag belongs to the sound
    /// output and must not end up in the offset.
    /// </summary>
    [Theory]
    [InlineData(15.0, 0.0)]
    [InlineData(-8.4, 0.0)]
    [InlineData(0.0, 23.0)]
    [InlineData(37.2, 9.5)]
    public void Taps_at_the_heard_clicks_plus_a_bias_give_the_bias_and_save_it_as_the_keyboard_offset(double biasMs, double heardLagMs)
    {
        var s = new Session(heardLagMs);
        s.Press(GameManager.CalibrationKey);
        Assert.True(s.Popup.IsWaiting);
        var r = s.Run(Taps(biasMs));
        Assert.Equal(InputKind.Keyboard, r.Kind);
        // Of 24 clicks one is not tapped, which leaves 23; dropping the four wild taps leaves 19.
        Assert.Equal(23, r.Taps);
        Assert.Equal(19, r.Counted);
        Assert.Equal(biasMs, r.MedianMs, 1.0);
        Assert.True(r.CanSave);
        s.Press(Key.Enter);
        // Rounds the bias and not the measured median, so the jitter must not move the stored
        // value to another whole number: 37.2 gives 37 and -8.4 gives -8.
        int expected = (int)Math.Round(biasMs, MidpointRounding.AwayFromZero);
        Assert.Equal(expected, s.Rig.Settings.Latency.Milliseconds(InputKind.Keyboard));
        Assert.Equal(expected, s.Rig.Prefs.GetInt("KeyboardLatencyMs", 999));
        // Saving the keyboard's offset leaves the controller's at 0. The fallback 999 would give
        // away an entry that was never written.
        Assert.Equal(0, s.Rig.Prefs.GetInt("ControllerLatencyMs", 999));
    }

    [Fact]
    public void Under_japanese_the_taps_and_the_result_are_told_in_japanese()
    {
        var s = new Session(0, "ja");
        s.Press(GameManager.CalibrationKey);
        // Uses the same tap pattern as above, so the counts in the text are again 23 and 19; the
        // positive bias accounts for the plus sign.
        s.Run(Taps(14));
        Assert.StartsWith("タップ 23:", s.Popup.StatusText!.Value);
        Assert.StartsWith("中央値 +", s.Popup.ResultText!.Value);
        Assert.EndsWith("23回中19回を採用", s.Popup.ResultText!.Value);
        Assert.Contains("キーボード・パッド", s.Popup.MessageText!.Value);
        s.Press(Key.Enter);
        Assert.StartsWith("保存しました", s.Popup.MessageText!.Value);
    }

    /// <summary>
    /// The saved 15 ms is already subtracted when the taps are judged, so the median comes out near
    /// 0. Saving must add that to the old offset, 15 + 0 = 15; storing the median alone would wipe
    /// the calibration.
    /// </summary>
    [Fact]
    public void A_second_run_judges_with_the_saved_offset_and_keeps_it()
    {
        var s = new Session(0, ("KeyboardLatencyMs", 15));
        s.Press(GameManager.CalibrationKey);
        var r = s.Run(Taps(15));
        Assert.Equal(0, r.MedianMs, 1.0);
        s.Press(Key.Enter);
        Assert.Equal(15, s.Rig.Settings.Latency.Milliseconds(InputKind.Keyboard));
    }

    [Fact]
    public void A_spread_over_25_ms_is_said_and_not_saved()
    {
        var s = new Session(0);
        s.Press(GameManager.CalibrationKey);
        var rng = new Random(11);
        // Spreads the taps up to 55 ms to either side of 10 ms. Run asks for each click once and
        // in order, so the seeded values are the same every time.
        var r = s.Run(_ => 10 + (rng.NextDouble() - 0.5) * 110);
        Assert.True(r.TooWide, $"spread {r.SpreadMs}");
        // Enter must not save here: the offset stays 0 and the popup stays in its final phase with
        // the reason on show.
        s.Press(Key.Enter);
        Assert.Equal(0, s.Rig.Settings.Latency.Milliseconds(InputKind.Keyboard));
        Assert.Equal(CalibrationPopup.Phase.Done, s.Popup.State);
        Assert.Contains("25 ms", s.Popup.MessageText!.Value);
    }

    [Fact]
    public void Too_few_taps_are_not_saved_and_redo_starts_again()
    {
        var s = new Session(0);
        s.Press(GameManager.CalibrationKey);
        // Ten taps, all exactly 12 ms late, have no spread at all, so only their number can make
        // the result unusable.
        var r = s.Run(i => i < 10 ? 12 : null);
        Assert.True(r.TooFew);
        Assert.False(s.Popup.SaveButton!.Interactable);
        s.Press(Key.R);
        Assert.Equal(CalibrationPopup.Phase.Running, s.Popup.State);
    }

    [Fact]
    public void While_the_calibration_is_open_taps_make_no_hit_sound()
    {
        var s = new Session(0);
        s.Press(GameManager.CalibrationKey);
        s.Run(Taps(5));
        // No pad sound object may have been created, although 23 taps were made. Escape then
        // closes the popup and discards the calibration.
        Assert.Equal(0, s.Rig.Count("AudioSourcePad(Clone)"));
        s.Press(Key.Escape);
        Assert.False(s.Popup.IsWaiting);
        Assert.Null(s.Rig.Gm.calibration);
    }

    /// <summary>
    /// The expected error is the bias minus the keyboard offset: 20 - 20 = 0, and 0 - (-12) = 12.
    /// The controller's 7 in the second case must have no effect on key presses.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20.0, 0.0)]
    [InlineData(-12, 7, 0.0, 12.0)]
    [InlineData(0, 0, 4.0, 4.0)]
    public void A_challenge_takes_the_keyboard_offset_off_every_press(int keyboardMs, int controllerMs, double biasMs, double expectedMs)
    {
        var app = new AppRun(120, 10);
        app.Settings.Latency.Set(InputKind.Keyboard, keyboardMs);
        app.Settings.Latency.Set(InputKind.Controller, controllerMs);
        var f = app.ChallengeWithKeys(AppRun.EveryBeatBothKeys(120, 10, t => t + biasMs / 1000));
        // At 120 beats a minute, 10 s holds 20 steps of half a second, so 21 beats counting both
        // ends.
        Assert.Equal(21, f.Count);
        Assert.All(f.Hits, h => Assert.Equal(expectedMs, h.ErrorMs, 0.01));
    }

    /// <summary>
    /// An offset stepped in the latency popup moves only its own kind's presses: keys pressed 20 ms
    /// late read 8 ms late once the keyboard's offset is 12, and stay 20 ms late when another kind's is.
    /// </summary>
    [Theory]
    [InlineData(InputKind.Keyboard, 8.0)]
    [InlineData(InputKind.Controller, 20.0)]
    [InlineData(InputKind.Microphone, 20.0)]
    [InlineData(InputKind.Midi, 20.0)]
    public void An_offset_edited_in_the_latency_popup_changes_the_judging_of_its_input_alone(InputKind edited, double expectedMs)
    {
        var app = new AppRun(120, 10);
        app.Gm.SettingButton!.Click();
        app.Host.RunFor(0.5);
        app.Gm.AdjustmentButton!.Click();
        app.Host.RunFor(0.5);
        var popup = app.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        var plus = popup.InputOffsetControls.Single(c => c.Kind == edited).UpButton!.GameObject;
        // Twelve taps have to give 12 ms, so each tap moves the offset by 1 ms.
        for (int i = 0; i < 12; i++)
        {
            app.Host.TapNow(plus);
            app.Host.RunFor(0.1);
        }
        // Checked while the popup is still open: the edited kind is judged with 0.012 s at once,
        // and the other kinds stay at 0.
        Assert.All(InputLatency.Kinds, k => Assert.Equal(k == edited ? 0.012 : 0, PressTiming.Of(app.Scene, k).Latency, 1e-9));
        popup.CloseButton!.Click();
        app.Host.RunFor(0.5);

        var f = app.ChallengeWithKeys(AppRun.EveryBeatBothKeys(120, 10, t => t + 0.020));
        // Keys come 20 ms late, so the hits read 20 - 12 = 8 ms when the keyboard's offset was
        // edited and the full 20 ms otherwise.
        Assert.Equal(21, f.Count);
        Assert.All(f.Hits, h => Assert.Equal(expectedMs, h.ErrorMs, 0.01));
        Assert.Equal(12, app.Store.GetInt(InputLatency.KeyOf(edited)!, 0));
    }

    [Fact]
    public void Each_kind_of_input_has_its_own_stored_offset()
    {
        var s = new Session(0, ("KeyboardLatencyMs", 3), ("ControllerLatencyMs", 40), ("MicLatencyMs", -9), ("MidiLatencyMs", 2000));
        Assert.Equal(3, s.Rig.Settings.Latency.Milliseconds(InputKind.Keyboard));
        Assert.Equal(40, s.Rig.Settings.Latency.Milliseconds(InputKind.Controller));
        Assert.Equal(-9, s.Rig.Settings.Latency.Milliseconds(InputKind.Microphone));
        Assert.Equal(0, s.Rig.Settings.Latency.Milliseconds(InputKind.Midi)); // out of range: the default
        Assert.Equal(0, s.Rig.Settings.Latency.Milliseconds(InputKind.Autoplay));
        // With offsets already stored, the main screen does not offer calibration.
        Assert.False(s.Rig.Gm.CalibrationOffered);
    }

    [Fact]
    public void The_main_screen_offers_calibration_once_while_the_offsets_are_at_their_defaults()
    {
        var s = new Session(0);
        var offer = s.Rig.Gm.CalibrationOfferButton!;
        Assert.True(offer.GameObject.ActiveSelf);
        offer.Click();
        s.Rig.Host.RunFor(0.5);
        Assert.True(s.Popup.IsWaiting);
        s.Press(Key.Escape);
        s.Rig.Host.RunFor(0.5);
        // Opening the calibration once is enough to withdraw the offer, even though it was left
        // with Escape and nothing was saved. The stored mark records that the offer has been made.
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal(1, s.Rig.Prefs.GetInt(GameManager.CalibrationOfferedKey, 0));
    }
}
