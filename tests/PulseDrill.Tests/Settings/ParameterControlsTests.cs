/*
 * Tests the controller's handlers for tempo, duration, on/off pairs, volume and sound choice
 * without starting the controller. Controls builds only the labels, buttons and slider those
 * handlers touch, and the tests call the handlers directly. A change has to show up in up to three
 * places, the settings object, the preference store and the label or colour on screen, so the
 * tests compare them together. Held buttons are simulated by calling the repeat routine once per
 * frame.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class ParameterControlsTests
{
    /// <summary>The controller (not started) with the labels, the on/off pairs and a volume slider it acts on.</summary>
    private static PopupFixture Controls()
    {
        var f = new PopupFixture();
        var gm = f.Gm;
        var canvas = f.Ctx.CanvasFore;
        gm.TempoText = UiFactory.Label(canvas, "Text_tempo", Vector2.Zero, new Vector2(200, 80), "120");
        gm.DurationText = UiFactory.Label(canvas, "Text_duration", Vector2.Zero, new Vector2(200, 80), "30");
        gm.EffectSoundTypeText = UiFactory.Label(canvas, "Text_effect", Vector2.Zero, new Vector2(200, 80), "Power Snare");
        gm.MetronomeOnButton = UiFactory.Button(canvas, "Button_metronome_on", Vector2.Zero, new Vector2(100, 100), "ON");
        gm.MetronomeOffButton = UiFactory.Button(canvas, "Button_metronome_off", Vector2.Zero, new Vector2(100, 100), "OFF");
        gm.DisplayOnButton = UiFactory.Button(canvas, "Button_display_on", Vector2.Zero, new Vector2(100, 100), "ON");
        gm.DisplayOffButton = UiFactory.Button(canvas, "Button_display_off", Vector2.Zero, new Vector2(100, 100), "OFF");
        // Slider and label share this parent because the volume test looks the label up by name
        // through the slider's parent.
        var volume = UiFactory.Node(canvas, "Volume_effect", Vector2.Zero);
        gm.EffectVolumeSlider = UiFactory.Slider(volume, "Slider", Vector2.Zero, 400, 0, 100, false);
        UiFactory.Label(volume, "Text_volume", Vector2.Zero, new Vector2(100, 60), "");
        // The controller's object is inactive, so the catalogue and the repeat counters are filled
        // in by hand before a handler uses them.
        gm.soundTypes = Catalogues.Sounds();
        gm.autoRepeatCount = new[] { -1, -1, -1, -1 };
        return f;
    }

    [Theory]
    [InlineData(240, 1, 240)]
    [InlineData(30, -1, 30)]
    [InlineData(120, 1, 121)]
    [InlineData(31, -5, 30)]
    public void Tempo_steps_are_clamped_labelled_and_stored(int tempo, int step, int expected)
    {
        var f = Controls();
        f.Settings.Tempo = tempo;
        // Overwrites the stored tempo first, so that a step stopped at a limit, such as 240 plus
        // 1, must still write 240 to pass.
        f.Store.SetInt("Tempo", -1);
        f.Gm.ChangeTempo(step);
        Assert.Equal(expected, f.Settings.Tempo);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), f.Gm.TempoText!.Value);
        Assert.Equal(expected, f.Store.GetInt("Tempo", 0));
    }

    [Theory]
    [InlineData(10, -1, 10)]
    [InlineData(180, 1, 180)]
    [InlineData(30, 1, 31)]
    public void Duration_steps_are_clamped_labelled_and_stored(int duration, int step, int expected)
    {
        var f = Controls();
        f.Settings.Duration = duration;
        f.Gm.ChangeDuration(step);
        Assert.Equal(expected, f.Settings.Duration);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), f.Gm.DurationText!.Value);
        Assert.Equal(expected, f.Store.GetInt("Duration", 0));
    }

    /// <summary>
    /// Presses the key, runs the repeat routine for the given number of frames and releases it. The
    /// value is read after each frame, so seen[0] is the effect of the first frame and seen[34]
    /// that of the 35th.
    /// </summary>
    private static List<int> Hold(GameManager gm, UpDownKeyType key, int frames, Func<int> read)
    {
        gm.SetAutoRepeat(key, true);
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            gm.ButtonAutoRepeatProc();
            seen.Add(read());
        }
        gm.SetAutoRepeat(key, false);
        return seen;
    }

    [Fact]
    public void Holding_tempo_up_acts_at_once_then_after_the_delay_every_third_frame()
    {
        var f = Controls();
        f.Settings.Tempo = 120;
        // The first frame acts. Then come 31 waiting frames and a count of three, so the second
        // step lands at index 34, and further ones at 37 and 40.
        var seen = Hold(f.Gm, UpDownKeyType.TempoUp, 41, () => f.Settings.Tempo);
        Assert.Equal(121, seen[0]);
        Assert.Equal(121, seen[33]);
        Assert.Equal(122, seen[34]); // the 35th frame
        Assert.Equal(122, seen[36]);
        Assert.Equal(123, seen[37]);
        Assert.Equal(124, seen[40]);
    }

    [Fact]
    public void A_released_wait_leaves_the_shared_counter_so_the_next_hold_waits_twelve_frames()
    {
        var f = Controls();
        f.Settings.Tempo = 120;
        // Twenty frames are one action and 19 of the 31 waiting frames, which leaves 12 in the
        // counter that the next hold continues from.
        var tap = Hold(f.Gm, UpDownKeyType.TempoDown, 20, () => f.Settings.Tempo);
        Assert.Equal(Enumerable.Repeat(119, 20), tap);
        // A few frames with nothing held change nothing.
        for (int i = 0; i < 5; i++) f.Gm.ButtonAutoRepeatProc();

        var hold = Hold(f.Gm, UpDownKeyType.TempoDown, 16, () => f.Settings.Tempo);
        Assert.Equal(118, hold[0]);
        Assert.Equal(118, hold[14]);
        Assert.Equal(117, hold[15]); // 1 action frame + 12 waiting + 3 counting, not 35
        Assert.Equal(0, f.Gm.autoRepeatCountWaitTime);
    }

    [Fact]
    public void Holding_duration_down_at_ten_stays_at_ten()
    {
        var f = Controls();
        f.Settings.Duration = 10;
        // Sixty frames cover the first action and nine repeats, at indices 34 to 58, so the lower
        // limit is tested against repeated steps as well as a single one.
        var seen = Hold(f.Gm, UpDownKeyType.DurationDown, 60, () => f.Settings.Duration);
        Assert.All(seen, d => Assert.Equal(10, d));
    }

    [Fact]
    public void On_off_pairs_set_the_look_the_setting_and_the_store()
    {
        var f = Controls();
        var gm = f.Gm;
        Color ImageOf(Button? b) => b!.GameObject.GetComponent<Image>()!.Color;
        gm.OnOffButtonPushed(gm.MetronomeOffButton!);
        Assert.Equal(0, f.Settings.MetronomeOnOff);
        // The fallback of 9 makes sure that a key never written is not mistaken for a stored 0.
        Assert.Equal(0, f.Store.GetInt("MetronomeOnOff", 9));
        Assert.Equal(GameManager.UnselectedColor, ImageOf(gm.MetronomeOnButton));
        Assert.Equal(GameManager.OffSelectedColor, ImageOf(gm.MetronomeOffButton));

        gm.OnOffButtonPushed(gm.DisplayOnButton!);
        // The display pair is what sets ReferenceOnOff, despite the different name.
        Assert.Equal(1, f.Settings.ReferenceOnOff);
        Assert.Equal(GameManager.OnSelectedColor, ImageOf(gm.DisplayOnButton));
        Assert.Equal(GameManager.UnselectedColor, ImageOf(gm.DisplayOffButton));
        // The metronome pair is left alone by the display pair.
        Assert.Equal(GameManager.OffSelectedColor, ImageOf(gm.MetronomeOffButton));

        var other = UiFactory.Button(f.Ctx.CanvasFore, "Other", Vector2.Zero, new Vector2(10, 10), "");
        // A button belonging to neither pair is ignored, so both settings keep the values the two
        // clicks above gave them.
        gm.OnOffButtonPushed(other);
        Assert.Equal((0, 1), (f.Settings.MetronomeOnOff, f.Settings.ReferenceOnOff));
    }

    [Fact]
    public void A_volume_slider_shows_and_stores_the_whole_percent()
    {
        var f = Controls();
        f.Gm.OnEffectVolumeSliderChanged(55.8f);
        // The fraction is cut off, not rounded: 55.8 becomes 55 where rounding would give 56.
        Assert.Equal(55f, f.Settings.EffectVolume);
        Assert.Equal(55, f.Store.GetInt("EffectVolume", 0));
        Assert.Equal("55", f.Gm.EffectVolumeSlider!.GameObject.Parent!.FindChild("Text_volume")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_sound_list_closed_without_a_choice_changes_nothing()
    {
        var f = Controls();
        f.Gm.padAudioFileName = "dry_snare";
        // An index of -1 reports that the list was closed without a choice. The label, the clip
        // and the stored default of 4 must all stay as they were.
        f.Gm.CallbackForEffectSoundSelectBox(-1);
        Assert.Equal(("Power Snare", "dry_snare", 4), (f.Gm.EffectSoundTypeText!.Value, f.Gm.padAudioFileName, f.Store.GetInt("EffectSoundType", 0)));
        f.Gm.CallbackForEffectSoundSelectBox(30);
        // A real choice updates four places at once: entry 30 gives the name, the clip file, the
        // stored index and the setting.
        Assert.Equal(("Taiko", "taiko", 30, 30), (f.Gm.EffectSoundTypeText.Value, f.Gm.padAudioFileName, f.Store.GetInt("EffectSoundType", 0), f.Settings.EffectSoundType));
    }
}
