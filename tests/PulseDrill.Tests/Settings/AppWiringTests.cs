/*
 * Drives a fresh EngineRig in each test: simulated taps, keys and direct Click calls go in, and
 * the tests read back settings, stored preferences, labels, colours and the controller's state.
 * The helpers at the top send one action and then advance the app, so an assertion sees the result
 * of the steps before it. Popups and lists take time to open and close, so the tests run the host
 * for a few tenths of a second between opening one and using it, and again before expecting it to
 * be inactive. The latency runs borrow the practice settings, which is why several tests compare
 * settings, preferences and labels separately.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Settings;

/// <summary>The main screen's parameter controls and popups in the whole app, driven by taps and keys.</summary>
public class AppWiringTests
{
    /// <summary>
    /// Runs 0.1 s after the tap so that the app has acted on it before the caller's next assertion.
    /// </summary>
    private static void Tap(EngineRig rig, Component widget)
    {
        rig.Host.TapNow(widget.GameObject);
        rig.Host.RunFor(0.1);
    }

    private static void Tap(EngineRig rig, GameObject o)
    {
        rig.Host.TapNow(o);
        rig.Host.RunFor(0.1);
    }

    /// <summary>
    /// Advances a single frame, unlike Tap. Tests that look at a popup still on its way out depend
    /// on this short step.
    /// </summary>
    private static void Press(EngineRig rig, Key k)
    {
        rig.Host.KeyNow(k);
        rig.Host.Frame();
    }

    private static NumberInput Keypad(EngineRig rig) => rig.Gm.NumberPopupObject!.GetComponent<NumberInput>()!;
    private static SelectBox List(GameObject? popup) => popup!.GetComponent<SelectBox>()!;
    /// <summary>
    /// The child index in the list equals the index in gm.beatTypes, so row 26 is the user beat.
    /// </summary>
    private static Button Row(SelectBox box, int i) => box.Contents!.GetChild(i).GetComponent<Button>()!;

    [Fact]
    public void Start_up_applies_the_stored_looks_skin_volumes_and_user_beat()
    {
        var rig = new EngineRig(p =>
        {
            // Metronome and reference get opposite values, so a mix-up of the two switches would
            // show in the button colours checked below.
            p.SetInt("MetronomeOnOff", 0);
            p.SetInt("ReferenceOnOff", 1);
            p.SetInt("SkinType", 3);
            p.SetInt("EffectVolume", 55);
            p.SetInt("MetronomeVolume", 0);
            // The intervals add up to 96 + 96 + 0 + 192 = 384, the measure expected below. The
            // zero has to survive as an interval of its own.
            p.SetString("UserSequence", "96,96,0,192");
        });
        var gm = rig.Gm;
        Assert.Equal(GameManager.UnselectedColor, gm.MetronomeOnButton!.TargetImage!.Color);
        Assert.Equal(GameManager.OffSelectedColor, gm.MetronomeOffButton!.TargetImage!.Color);
        Assert.Equal(GameManager.OnSelectedColor, gm.DisplayOnButton!.TargetImage!.Color);
        Assert.Equal(new Color(1, 0, 0), rig.Scene.Find("Light")!.GetComponent<Light>()!.Color);
        Assert.Equal(55f, gm.EffectVolumeSlider!.Value);
        Assert.Equal("55", gm.EffectVolumeSlider.GameObject.Parent!.FindChild("Text_volume")!.GetComponent<Text>()!.Value);
        // No reference volume was stored, so 70 is the default in use.
        Assert.Equal(70f, gm.ReferenceVolumeSlider!.Value);
        // A slider already at the stored value still shows it.
        Assert.Equal("0", gm.MetronomeVolumeSlider!.GameObject.Parent!.FindChild("Text_volume")!.GetComponent<Text>()!.Value);
        var user = gm.beatTypes[26];
        Assert.Equal(new double[] { 96, 96, 0, 192 }, user.Intervals);
        Assert.Equal(384, user.Measure);
        // Despite its name, the flag is true when the text can be used: the row below is then
        // selectable. With "48,48", in a later test, the row is not.
        Assert.True(rig.Settings.UserSequenceError);
        Assert.True(Row(List(gm.SelectBoxBeatObject), 26).Interactable);
    }

    [Fact]
    public void The_tempo_keypad_sets_the_tempo_and_restarts_a_running_play_the_duration_keypad_does_not()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.PlayButton!);
        Assert.Equal(State.Play, gm.currentState);
        // A restart gives the play a new AudioStartTime, so comparing with this value tells
        // whether one took place.
        double start = gm.AudioStartTime;

        Tap(rig, gm.TempoInputButton!);
        Assert.True(gm.NumberPopupObject!.ActiveSelf);
        Assert.Equal("120", Keypad(rig).NumberText!.Value);
        rig.Host.RunFor(0.3);
        // The first digit replaces the 120 on show instead of extending it, so 9 and 5 give 95.
        Tap(rig, Keypad(rig).N9Button!);
        Tap(rig, Keypad(rig).N5Button!);
        Tap(rig, Keypad(rig).EnterButton!);
        Assert.Equal(95, rig.Settings.Tempo);
        Assert.Equal("95", gm.TempoText!.Value);
        Assert.Equal(95, rig.Prefs.GetInt("Tempo", 0));
        Assert.True(gm.AudioStartTime > start);
        // One quantum is 1/48 of a beat: at tempo 95 that is 60 / 95 / 48, about 0.01316 s. A
        // running play has to take the new length along with its new start time.
        Assert.Equal((60.0 / 95) / 48, gm.quantum, 12);

        rig.Host.RunFor(0.5);
        start = gm.AudioStartTime;
        Tap(rig, gm.DurationImputButton!);
        rig.Host.RunFor(0.3);
        // The typed 200 comes out as 180, so an entry that is too large is cut to the limit
        // instead of being refused.
        foreach (var k in new[] { Key.D2, Key.D0, Key.D0, Key.Enter })
            Press(rig, k);
        Assert.Equal(180, rig.Settings.Duration);
        Assert.Equal("180", gm.DurationText!.Value);
        // An unchanged start time shows that the play went on without a restart, even though the
        // duration is now different.
        Assert.Equal(start, gm.AudioStartTime);
        Assert.Equal(State.Play, gm.currentState);
    }

    /// <summary>
    /// The tempo can change both through the held button's repeat and through the release, so a tap
    /// must neither count twice nor get lost. The two hold times cover a release after a frame has
    /// run and one before it.
    /// </summary>
    [Theory]
    [InlineData(0.03)]  // press and release in different frames
    [InlineData(0.001)] // both in one frame: the release comes before any frame steps the tempo
    public void A_quick_tap_on_tempo_up_while_playing_adds_one_and_restarts_once_on_release(double hold)
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.PlayButton!);
        rig.Host.RunFor(0.5);
        double start = gm.AudioStartTime;
        var restarts = new List<(double Start, double Quantum)>();
        // Looks at the controller before each step and notes every start time not seen before,
        // with its quantum. Leaving out the old start skips the play already running, and the Any
        // check keeps one restart from being added again on each later step.
        rig.Host.Loop.BeforeStep = _ => { if (gm.AudioStartTime != start && !restarts.Any(r => r.Start == gm.AudioStartTime)) restarts.Add((gm.AudioStartTime, gm.quantum)); };
        rig.Host.TapNow(gm.TempoUpButton!.GameObject, hold);
        rig.Host.RunFor(0.2);
        Assert.Equal(121, rig.Settings.Tempo);
        // Exactly one restart is allowed, and it must already use the new tempo: 60 / 121 / 48,
        // about 0.01033 s. A restart made before the tempo was raised would carry the quantum of
        // 120.
        Assert.Equal(60.0 / 121 / 48, Assert.Single(restarts).Quantum, 12);

        // A duration tap acts through the repeat only; its click does nothing more.
        rig.Host.TapNow(gm.DurationUpButton!.GameObject, hold);
        // The recording hook is still in place here, so the last assertion also proves that the
        // duration tap caused no restart.
        rig.Host.RunFor(0.1);
        Assert.Equal(31, rig.Settings.Duration);
        Assert.Single(restarts);
    }

    /// <summary>
    /// While a play runs, the settings, information and latency popups must stay shut, but the beat
    /// list must open. Once stopped, the information button works again, so it is the state that
    /// blocks it and not the button.
    /// </summary>
    [Fact]
    public void The_settings_information_and_score_buttons_work_only_in_idle_the_parameter_popups_always()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.PlayButton!);
        foreach (var b in new[] { gm.SettingButton!, gm.InformationButton! })
        {
            b.Click();
            rig.Host.Frame();
        }
        Assert.False(gm.SettingPopupObject!.ActiveSelf);
        Assert.False(gm.InformationPopupObject!.ActiveSelf);
        gm.AdjustmentButton!.Click();
        Assert.False(gm.AdjustmentPopupObject!.ActiveSelf);

        gm.BeatTypeButton!.Click();
        Assert.True(gm.SelectBoxBeatObject!.ActiveSelf);
        List(gm.SelectBoxBeatObject).Close();
        // Lets the closed list leave the screen before Stop is tapped.
        rig.Host.RunFor(0.6);

        Tap(rig, gm.StopButton!);
        Assert.Equal(State.Idle, gm.currentState);
        Tap(rig, gm.InformationButton!);
        Assert.True(gm.InformationPopupObject.ActiveSelf);
    }

    [Fact]
    public void Space_plays_and_stops_enter_starts_a_challenge_but_not_while_a_popup_is_open()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Press(rig, Key.Space);
        Assert.Equal(State.Play, gm.currentState);
        // Enter does nothing during a play; only Space ends it.
        Press(rig, Key.Enter);
        Assert.Equal(State.Play, gm.currentState);
        Press(rig, Key.Space);
        Assert.Equal(State.Idle, gm.currentState);

        // With the keypad open, Space must not start a play, and Enter answers the keypad instead
        // of starting a challenge.
        Tap(rig, gm.TempoInputButton!);
        Press(rig, Key.Space);
        Press(rig, Key.Enter);
        Assert.Equal(State.Idle, gm.currentState);
        // The keypad has answered and is turning away: still on screen, so Space waits.
        Assert.True(gm.NumberPopupObject!.ActiveSelf);
        Press(rig, Key.Space);
        Assert.Equal(State.Idle, gm.currentState);
        rig.Host.RunFor(0.6);
        Assert.False(gm.NumberPopupObject!.ActiveSelf);

        Press(rig, Key.Enter);
        // Press ran one frame; this second one gives the challenge time to begin before the state
        // is read.
        rig.Host.Frame();
        Assert.Equal(State.Challenge, gm.currentState);
        Press(rig, Key.Space);
        Assert.Equal(State.ChallengeEnd, gm.currentState);
        // A challenge cut short by Space still passes through ChallengeEnd, but its score must not
        // count.
        Assert.False(gm.validScore);
    }

    [Fact]
    public void The_user_beat_row_follows_the_text_and_a_chosen_beat_redraws_the_idle_score()
    {
        // These intervals add up to only 96, and the user row starts out locked. Adding ",96"
        // later brings the sum to 192 and unlocks it.
        var rig = new EngineRig(p => p.SetString("UserSequence", "48,48"));
        var gm = rig.Gm;
        Tap(rig, gm.BeatTypeButton!);
        var box = List(gm.SelectBoxBeatObject);
        Assert.False(Row(box, 26).Interactable);
        rig.Host.RunFor(0.3);

        var field = gm._UserBeatInputField!.UserBeatInputFieldObject!;
        Tap(rig, field);
        // A touch on the field scrolls the list to its end.
        rig.Host.RunFor(0.4);
        var scroll = box.Contents!.Parent!.Parent!.GetComponent<ScrollRect>()!;
        Assert.Equal(scroll.BottomY, box.Contents.LocalPosition.Y, 2);

        Assert.True(field.IsFocused);
        // The characters go straight to the UI and are appended to the text, giving "48,48,96".
        // The flag is checked before any frame has run, the row's state after one, and the parsed
        // beat after Enter.
        rig.Scene.Ui.Deliver(InputEvent.Chars(rig.Host.Now, ",96"));
        Assert.True(rig.Settings.UserSequenceError);
        rig.Host.Frame();
        Assert.True(Row(box, 26).Interactable);
        Press(rig, Key.Enter);
        Assert.Equal(new double[] { 48, 48, 96 }, gm.beatTypes[26].Intervals);

        // Choosing a beat in idle has to redraw the score, which shows as a different number of
        // active notes.
        var before = gm.notes.Count(n => n.ActiveSelf);
        Tap(rig, Row(box, 26));
        Assert.Equal("USER BEAT", gm.BeatText!.Value);
        Assert.Equal(26, rig.Prefs.GetInt("Beat", 0));
        Assert.Equal(State.Idle, gm.currentState);
        Assert.NotEqual(before, gm.notes.Count(n => n.ActiveSelf));

        // An index of -1 picks no row, so the beat chosen before must stay.
        gm.CallbackForBeatSelectBox(-1);
        Assert.Equal(26, rig.Settings.Beat);
    }

    /// <summary>
    /// One list object serves several sounds, so it must remember which button opened it last.
    /// Opening it for the effect sound and leaving with Escape sets a trap: if that target
    /// lingered, the choice made afterwards would change the effect sound.
    /// </summary>
    [Fact]
    public void The_shared_sound_list_changes_only_the_sound_it_was_opened_for()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.EffectSoundTypeButton!);
        rig.Host.RunFor(0.3);
        Press(rig, Key.Escape);
        rig.Host.RunFor(0.3);
        Tap(rig, gm.ReferenceSoundTypeButton!);
        rig.Host.RunFor(0.3);
        // Picks row 5 by calling the list directly. The next assertion checks that the effect
        // sound kept its name and file.
        List(gm.SelectBoxSoundObject).Pushed(5);
        Assert.Equal(("Power Snare", "dry_snare"), (gm.EffectSoundTypeText!.Value, gm.padAudioFileName));
        Assert.Equal(("Hand Drum", "hand_drum", 5), (gm.ReferenceSoundTypeText!.Value, gm.referenceAudioFileName, rig.Prefs.GetInt("ReferenceSoundType", 0)));
    }

    [Fact]
    public void The_skin_popup_applies_the_choice_and_the_adjustment_button_closes_it_first()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.3);
        var skins = gm.SettingPopupObject!.GetComponent<SettingPopup>()!;
        // Two toggles are tapped in a row, and the last one counts: skin 1 is stored and gives the
        // back image its colour.
        Tap(rig, skins.Toggle3!);
        Tap(rig, skins.Toggle1!);
        Tap(rig, skins.CloseButton!);
        Assert.Equal(1, rig.Prefs.GetInt("SkinType", 0));
        Assert.Equal(new Color(0.99f, 0.99f, 0.82f), rig.Scene.Find("/Canvas/Image_back")!.GetComponent<Image>()!.Color);
        rig.Host.RunFor(0.5);

        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.3);
        Tap(rig, skins.Toggle4!);
        // The skin popup is still open here. The button has to apply skin 4 and open the latency
        // popup in the same step, while the skin popup goes away over the next half second.
        Tap(rig, gm.AdjustmentButton!);
        Assert.Equal(4, rig.Settings.SkinType);
        Assert.True(rig.Scene.MainCamera!.Greyscale);
        Assert.True(gm.AdjustmentPopupObject!.ActiveSelf);
        rig.Host.RunFor(0.5);
        Assert.False(gm.SettingPopupObject.ActiveSelf);
    }

    [Fact]
    public void From_the_skin_popup_to_the_latency_popup_the_dimming_fades_and_does_not_snap()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.4);
        // A layer that is inactive in the hierarchy dims nothing, whatever alpha its image still
        // holds.
        float Alpha(GameObject layer) => layer.ActiveInHierarchy ? layer.GetComponent<Image>()!.Color.A : 0;
        // Two translucent layers on top of each other let through the product of what each lets
        // through. With both at 0.5 the result is 1 - 0.5 * 0.5 = 0.75, not 1.
        float Dimming() => 1 - (1 - Alpha(gm.SettingPopupObject!)) * (1 - Alpha(gm.AdjustmentPopupObject!));
        Assert.Equal(EffectCollection.DimAlpha, Dimming(), 4);

        gm.AdjustmentButton!.Click();
        // The first sample is taken right after the click, before a frame has run; 40 more follow,
        // one per frame.
        var seen = new List<float> { Dimming() };
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Frame();
            seen.Add(Dimming());
        }

        // Compares neighbouring samples, so a layer vanishing before the other has faded in would
        // show as a step of 0.15 or more.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(MathF.Abs(seen[i] - seen[i - 1]) < 0.15f, $"dimming jumped from {seen[i - 1]} to {seen[i]} at frame {i}");
        Assert.Equal(EffectCollection.DimAlpha, Alpha(gm.AdjustmentPopupObject!), 4);
        Assert.False(gm.SettingPopupObject!.ActiveSelf);
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(240, 1)]
    public void An_adjustment_run_uses_its_own_parameters_and_closing_restores_the_practice_ones(int tempo, int beat)
    {
        // Each practice value differs from what the run uses (97, 45, 7, 0, 0 against 30 or 240,
        // 180, 0 or 1, 1, 1), so any value not put back would be noticed.
        var rig = new EngineRig(EngineRig.With(("Tempo", 97), ("Duration", 45), ("Beat", 7), ("ReferenceOnOff", 0), ("MetronomeOnOff", 0)));
        var gm = rig.Gm;
        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.3);
        Tap(rig, gm.AdjustmentButton!);
        rig.Host.RunFor(0.3);
        var popup = gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        // Tempo 30 is already selected when the popup opens, so only the 240 case needs a tap.
        if (tempo == 240) Tap(rig, popup.Toggle240!);
        Tap(rig, popup.AdjustmentStartButton!);
        rig.Host.Frame();
        Assert.Equal(State.Challenge, gm.currentState);
        Assert.Equal((60.0 / tempo) / 48, gm.quantum, 12);
        Assert.Equal((tempo, 180, beat, 1, 1), (rig.Settings.Tempo, rig.Settings.Duration, rig.Settings.Beat, rig.Settings.ReferenceOnOff, rig.Settings.MetronomeOnOff));
        // The run changes the settings in memory only: the label and the stored tempo still hold
        // the practice value.
        Assert.Equal("97", gm.TempoText!.Value);
        Assert.Equal(97, rig.Prefs.GetInt("Tempo", 0));

        // The chosen tempo's slider moves the display at once; the other one is locked.
        var free = tempo == 30 ? popup.Slider30! : popup.Slider240!;
        var locked = tempo == 30 ? popup.Slider240! : popup.Slider30!;
        Assert.False(locked.Interactable);
        free.Value = 300;
        // Each calibration tempo has its own stored deviation, so the key must match the slider
        // that was moved.
        Assert.Equal(300, rig.Prefs.GetInt(tempo == 30 ? "Tempo30Deviation" : "Tempo240Deviation", 0));

        rig.Host.RunFor(2);
        Tap(rig, popup.AdjustmentStopButton!);
        rig.Host.RunFor(0.2);
        Assert.Equal(State.Idle, gm.currentState);
        Assert.False(gm.ResultScorePopupObject!.ActiveSelf);
        Assert.True(popup.CloseButton!.Interactable);

        Tap(rig, popup.CloseButton);
        Assert.Equal((97, 45, 7, 0, 0), (rig.Settings.Tempo, rig.Settings.Duration, rig.Settings.Beat, rig.Settings.ReferenceOnOff, rig.Settings.MetronomeOnOff));
        // The fallback of 9 tells a stored 0 from a missing entry for the two switches.
        Assert.Equal((97, 45, 7, 0, 0), (rig.Prefs.GetInt("Tempo", 0), rig.Prefs.GetInt("Duration", 0), rig.Prefs.GetInt("Beat", 0),
            rig.Prefs.GetInt("ReferenceOnOff", 9), rig.Prefs.GetInt("MetronomeOnOff", 9)));
        Assert.False(rig.Settings.AdjustmentFlag);
        // The run must leave no score behind: the score button stays locked and the result popup
        // has never been filled.
        Assert.False(gm.ScoreDisplayButton!.Interactable);
        Assert.False(gm.ResultScorePopupObject.GetComponent<ScorePopup>()!.GetInitialized());
        rig.Host.RunFor(0.5);
        Assert.False(gm.AdjustmentPopupObject.ActiveSelf);
    }

    [Fact]
    public void The_latency_popup_finds_the_controller_by_its_type_whatever_its_object_is_called()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        // Renaming the object breaks any lookup by name, so start and stop work below only if the
        // popup finds the controller by its component.
        rig.Ctx.GameManagerObject.Name = "Controller";
        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.3);
        Tap(rig, gm.AdjustmentButton!);
        rig.Host.RunFor(0.3);
        var popup = gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        Tap(rig, popup.AdjustmentStartButton!);
        rig.Host.Frame();
        Assert.Equal(State.Challenge, gm.currentState);
        Tap(rig, popup.AdjustmentStopButton!);
        rig.Host.RunFor(0.2);
        Assert.Equal(State.Idle, gm.currentState);
    }

    [Fact]
    public void An_adjustment_run_that_reaches_its_end_returns_to_idle_without_a_result()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        Tap(rig, gm.SettingButton!);
        rig.Host.RunFor(0.3);
        Tap(rig, gm.AdjustmentButton!);
        rig.Host.RunFor(0.3);
        var popup = gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        Tap(rig, popup.Toggle240!);
        Tap(rig, popup.AdjustmentStartButton!);
        rig.RunUntilStepState(State.ChallengeEnd, 200); // an adjustment run's end lasts two steps
        rig.Host.RunFor(0.1);
        Assert.Equal(State.Idle, gm.currentState);
        // Reaching the end has to unlock the same controls as the stop button does, including the
        // slider of the tempo not in use.
        Assert.True(popup.CloseButton!.Interactable && popup.Slider30!.Interactable && popup.Toggle30!.Interactable);
        // The popup is still open, so the adjustment mode stays on; closing the popup is what
        // clears the flag.
        Assert.True(rig.Settings.AdjustmentFlag);
        // Waits longer to catch a result popup that would open late.
        rig.Host.RunFor(4);
        Assert.False(gm.ResultScorePopupObject!.ActiveSelf);
        Assert.Equal(State.Idle, gm.currentState);
    }
}
