/*
 * Tests the popup that edits the display offsets for tempo 30 and 240 and the latency of each
 * input kind. The Popup helper builds and opens it on a fixture; the tests then move sliders,
 * click or tap buttons and send keys, and compare the controls with the settings in memory and the
 * values in the store. Those two can differ on purpose: a fraction, an adjustment run's values or
 * an out-of-range latency is held in one and not the other. Stored values must be in place before
 * the helper runs, and settings changed afterwards need another refresh of the popup.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

/// <summary>The adjustment popup's own controls (no controller in the scene: runs are not started).</summary>
public class AdjustmentPopupTests
{
    /// <summary>
    /// Returns the popup opened, filled from the settings and 0.35 s on, so that a test can press
    /// its controls at once.
    /// </summary>
    private static (PopupFixture f, AdjustmentPopup popup) Popup(MemoryPreferenceStore? store = null)
    {
        var f = new PopupFixture(store);
        SceneBuilder.BuildAdjustmentPopup(f.Ctx, f.Effects);
        var popup = f.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        f.Open(popup.GameObject);
        popup.SetVariables();
        f.Host.RunFor(0.35);
        return (f, popup);
    }

    [Fact]
    public void Opens_with_the_stored_offsets_in_thousandths()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Tempo240Deviation", 180);
        store.SetInt("Tempo30Deviation", 999);
        var (_, popup) = Popup(store);
        Assert.Equal(180f, popup.Slider240!.Value);
        // The time at 240 counts both offsets: (999 + 180) / 7.68 = 153.5, shown as 154 ms. At
        // tempo 30 only the first counts: 999 / 0.96 = 1040.6, shown as 1041 ms.
        Assert.Equal("180 · 154 ms", popup.Coefficient240Text!.Value);
        Assert.Equal(999f, popup.Slider30!.Value);
        Assert.Equal("999 · 1041 ms", popup.Coefficient30Text!.Value);
        Assert.True(popup.Toggle30!.IsOn);
        Assert.Equal(30, popup.toggleSelected);
    }

    [Fact]
    public void Each_value_shows_the_display_offset_in_milliseconds_at_its_tempo()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(OffsetDefaults.HeardTimeKey, 1);
        store.SetInt("Tempo30Deviation", 50);
        store.SetInt("Tempo240Deviation", 235);
        var (_, popup) = Popup(store);
        // Reads the separate time label, a child of the value text, found by its name.
        string Ms(Text? value) => value!.GameObject.FindChild(AdjustmentPopup.TimeLabelName)!.GetComponent<Text>()!.Value;
        // 50 thousandths of a unit scroll past in 52 ms at tempo 30; at 240 the growth of 235 adds to them.
        Assert.Equal("52 ms at 30", Ms(popup.Coefficient30Text));
        // A quantum is 0.04 units and lasts 1/24 s at tempo 30, so the notes move 0.96 units a
        // second there and eight times that, 7.68, at 240: 50 / 0.96 = 52.1 ms and (50 + 235) /
        // 7.68 = 37.1 ms.
        Assert.Equal("37 ms at 240", Ms(popup.Coefficient240Text));
        // The value itself is in the stored units, with the same milliseconds beside it.
        Assert.Equal("50 · 52 ms", popup.Coefficient30Text!.Value);
        Assert.Equal("235 · 37 ms", popup.Coefficient240Text!.Value);
        // Only the tempo-30 slider moves, yet both labels change: -96 / 0.96 = -100 ms, and (-96 +
        // 235) / 7.68 = 18.1 ms.
        popup.Slider30!.Value = -96;
        Assert.Equal("-100 ms at 30", Ms(popup.Coefficient30Text));
        Assert.Equal("18 ms at 240", Ms(popup.Coefficient240Text));
    }

    [Fact]
    public void A_slider_stores_the_whole_part_and_keeps_the_fraction_in_memory()
    {
        var (f, popup) = Popup();
        popup.Slider240!.Value = 123.7f;
        // The fraction is cut off, not rounded: 123.7 is stored as 123 and not 124.
        Assert.Equal(123, f.Store.GetInt("Tempo240Deviation", 0));
        Assert.Equal(0.1237f, f.Settings.Tempo240Deviation, 6);
        Assert.Equal("123 · 16 ms", popup.Coefficient240Text!.Value);
    }

    [Fact]
    public void A_run_at_240_locks_the_other_slider_and_default_still_sets_both()
    {
        var (f, popup) = Popup();
        popup.Toggle240!.IsOn = true;
        // A value other than 0 is set before the slider is locked, so that the reset by the
        // default button shows on it too.
        popup.Slider30!.Value = 70;
        popup.AdjustmentStartButton!.Click();
        Assert.True(f.Settings.AdjustmentFlag);
        // The 240 run uses beat 1, where the run at tempo 30 uses beat 0; both last 180 s.
        Assert.Equal((240, 180, 1, 1, 1), (f.Settings.Tempo, f.Settings.Duration, f.Settings.Beat, f.Settings.ReferenceOnOff, f.Settings.MetronomeOnOff));
        Assert.False(popup.Slider30.Interactable);
        Assert.True(popup.Slider240!.Interactable);
        Assert.False(popup.CloseButton!.Interactable);
        Assert.False(popup.Toggle30!.Interactable);
        // The run's values are not stored.
        Assert.Equal(120, f.Store.GetInt("Tempo", 0));

        // Escape does not close while the close button is disabled; the arrows move the free slider.
        f.Key(Key.Escape);
        Assert.True(popup.IsOpen);
        float before = popup.Slider240.Value;
        f.Key(Key.Up);
        Assert.Equal(before + 1, popup.Slider240.Value);
        f.Key(Key.Down);
        f.Key(Key.Down);
        // One step up and two down end one below the start.
        Assert.Equal(before - 1, popup.Slider240.Value);

        popup.DefaultButton!.Click();
        Assert.Equal((0f, 0f), (popup.Slider30.Value, popup.Slider240.Value));
        // Reading with -1 as the default proves that the zeros were really written.
        Assert.Equal((0, 0), (f.Store.GetInt("Tempo30Deviation", -1), f.Store.GetInt("Tempo240Deviation", -1)));
    }

    [Fact]
    public void Stop_and_close_restore_everything_as_it_was()
    {
        var (f, popup) = Popup();
        // Tempo, duration and beat all differ from those the adjustment run sets, so a value that
        // was not put back would show.
        f.Settings.Tempo = 97;
        f.Settings.Duration = 45;
        f.Settings.Beat = 7;
        f.Settings.ReferenceOnOff = 0;
        f.Settings.MetronomeOnOff = 0;
        // The helper has already filled the popup from the earlier settings, so it is refreshed to
        // take in the ones just set.
        popup.SetVariables();
        popup.AdjustmentStartButton!.Click();
        Assert.Equal((30, 180, 0), (f.Settings.Tempo, f.Settings.Duration, f.Settings.Beat));
        Assert.False(popup.Slider240!.Interactable);
        popup.AdjustmentStopButton!.Click();
        Assert.True(new Selectable[] { popup.CloseButton!, popup.AdjustmentStartButton, popup.Toggle30!, popup.Toggle240!, popup.Slider30!, popup.Slider240 }
            .All(s => s.Interactable));
        popup.CloseButton!.Click();
        // This is checked before any more time runs: the settings are back at the click, while the
        // popup itself is given 0.6 s to disappear.
        Assert.Equal((97, 45, 7, 0, 0), (f.Settings.Tempo, f.Settings.Duration, f.Settings.Beat, f.Settings.ReferenceOnOff, f.Settings.MetronomeOnOff));
        Assert.False(f.Settings.AdjustmentFlag);
        f.Host.RunFor(0.6);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_popup_leaves_the_score_band_undimmed_and_the_pads_free_but_blocks_presses_above_it()
    {
        var (f, popup) = Popup();
        var root = popup.GameObject;
        var dim = root.GetComponent<Image>()!;
        // The centre plus half the height is the top edge of the dimmed area, at 320, which leaves
        // the score band above it undimmed.
        Assert.Equal(320f, root.LocalPosition.Y + dim.Size.Y / 2, 3);
        // A press on the score band (design y 500) lands on the clear blocker, not on anything behind.
        var hit = f.Scene.Ui.HitTest(new Vector3(0, 5.0f, 0));
        Assert.Equal("Image_block_upper", hit!.Name);
        // An alpha of 0 keeps the blocker invisible while it still catches the press.
        Assert.Equal(0f, hit.GetComponent<Image>()!.Color.A);
        // The pads' band (design y -805) is not covered.
        var below = f.Scene.Ui.HitTest(new Vector3(-2.68f, -8.05f, 0));
        Assert.DoesNotContain(below, root.DescendantsAndSelf());
        Assert.Equal("Image_base", f.Scene.Ui.HitTest(new Vector3(-4.5f, 0, 0))!.Name);
    }

    /// <summary>
    /// Single also makes a test fail if a kind has no editor or more than one.
    /// </summary>
    private static AdjustmentPopup.InputOffsetControl Editor(AdjustmentPopup popup, InputKind kind) =>
        popup.InputOffsetControls.Single(c => c.Kind == kind);

    [Theory]
    [InlineData(InputKind.Keyboard, "KeyboardLatencyMs")]
    [InlineData(InputKind.Controller, "ControllerLatencyMs")]
    [InlineData(InputKind.Microphone, "MicLatencyMs")]
    [InlineData(InputKind.Midi, "MidiLatencyMs")]
    public void A_tap_on_plus_or_minus_steps_that_input_offset_alone_and_stores_it_at_once(InputKind kind, string key)
    {
        var (f, popup) = Popup();
        var editor = Editor(popup, kind);
        // Three steps up and one down leave 2, which shows that both buttons move by 1 ms.
        for (int i = 0; i < 3; i++) f.Tap(editor.UpButton!.GameObject);
        f.Tap(editor.DownButton!.GameObject);
        Assert.Equal(2, f.Settings.Latency.Milliseconds(kind));
        Assert.Equal(2, f.Store.GetInt(key, -1));
        Assert.Equal("2", editor.ValueText!.Value);
        // The other kinds must stay at 0 in the settings, and in their labels below, so an editor
        // wired to the wrong kind is caught.
        Assert.All(InputLatency.Kinds.Where(k => k != kind), k => Assert.Equal(0, f.Settings.Latency.Milliseconds(k)));
        Assert.All(popup.InputOffsetControls.Where(c => c.Kind != kind), c => Assert.Equal("0", c.ValueText!.Value));
    }

    [Fact]
    public void A_held_step_button_repeats_and_stops_at_the_end_of_the_range()
    {
        var (f, popup) = Popup();
        var editor = Editor(popup, InputKind.Microphone);
        // Starting 40 below the maximum leaves room for the step at the press and 39 repeats.
        f.Settings.Latency.Set(InputKind.Microphone, InputLatency.MaxMs - 40);
        // The value was set behind the popup's back, so the editors have to be redrawn before the
        // button is used.
        popup.ShowInputOffsets();
        var p = f.Host.ScreenOf(editor.UpButton!.GameObject);
        // The press is delivered by hand, without its release, to hold the button down; the
        // release follows at the same point further on.
        f.Scene.Ui.Deliver(InputEvent.Down(f.Host.Now, p));
        // Held half a second: one step at the press and none yet from the repeat.
        f.Host.RunFor(0.45);
        Assert.Equal(InputLatency.MaxMs - 39, f.Settings.Latency.Milliseconds(InputKind.Microphone));
        // Held on, it steps every third frame until the range ends, and the button then cannot be pressed.
        f.Host.RunFor(3);
        // The remaining 39 steps, one every third frame, take 117 frames, which fit into the 3 s.
        Assert.Equal(InputLatency.MaxMs, f.Settings.Latency.Milliseconds(InputKind.Microphone));
        Assert.False(editor.UpButton.Interactable);
        Assert.True(editor.DownButton!.Interactable);
        f.Scene.Ui.Deliver(InputEvent.Up(f.Host.Now, p));
        // A tap on the disabled button must change nothing, so the store still holds the maximum.
        f.Tap(editor.UpButton.GameObject);
        Assert.Equal(InputLatency.MaxMs, f.Store.GetInt("MicLatencyMs", 0));

        // Released, nothing steps any more.
        f.Tap(editor.DownButton.GameObject);
        f.Host.RunFor(2);
        // One tap down gives one step, and the 2 s that follow would show a repeat that was still
        // running.
        Assert.Equal(InputLatency.MaxMs - 1, f.Settings.Latency.Milliseconds(InputKind.Microphone));
    }

    [Fact]
    public void An_offset_stored_out_of_range_is_said_shown_as_0_and_kept_in_the_file_until_it_is_edited()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("MidiLatencyMs", 2000);
        // -301 is the first value below the range, so this checks the limit itself, while 2000
        // lies far outside.
        store.SetInt("KeyboardLatencyMs", -301);
        var (f, popup) = Popup(store);
        Assert.Contains("stored MidiLatencyMs = 2000 is outside -300..300 ms; using 0", f.Log.ToString());
        Assert.Contains("stored KeyboardLatencyMs = -301", f.Log.ToString());
        Assert.Equal("0", Editor(popup, InputKind.Midi).ValueText!.Value);
        Assert.Equal(0, f.Settings.Latency.Milliseconds(InputKind.Midi));
        // Falling back to 0 happens in memory only; opening the popup does not overwrite what is
        // stored.
        Assert.Equal(2000, store.GetInt("MidiLatencyMs", 0));
        Assert.Equal(-301, store.GetInt("KeyboardLatencyMs", 0));

        f.Tap(Editor(popup, InputKind.Midi).UpButton!.GameObject);
        // The step starts from the 0 in use and not from the stored 2000, so the result is 1.
        Assert.Equal(1, store.GetInt("MidiLatencyMs", 0));
        // Editing one kind writes its own key alone, so the other out-of-range value stays.
        Assert.Equal(-301, store.GetInt("KeyboardLatencyMs", 0));
    }
}
