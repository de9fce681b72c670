using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>Step buttons with press-and-hold repeat: indexes of <see cref="GameManager.autoRepeatCount"/>.</summary>
public enum UpDownKeyType
{
    TempoUp = 0,
    TempoDown = 1,
    DurationUp = 2,
    DurationDown = 3,
    MAX_TYPE = 4,
}

/// <summary>
/// The main screen's parameter controls: tempo and duration steps with auto-repeat, the on/off
/// pairs, the volume sliders, the popups' result callbacks and the skins.
/// </summary>
public sealed partial class GameManager
{
    // Dark enough for their white labels (5.2, 6.7 and 5.7 : 1); the selected "on" stays the brighter green.
    public static readonly Color OnSelectedColor = new(0, 0.5f, 0, 1);
    public static readonly Color OffSelectedColor = new(0, 0.42f, 0, 1);
    public static readonly Color UnselectedColor = new(0.4f, 0.4f, 0.4f, 1);

    /// <summary>Frames the shared repeat delay has counted (reset when a button starts repeating).</summary>
    public int autoRepeatCountWaitTime;

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void ChangeTempo(int value)
    {
        int tempo = Math.Clamp(Settings.Tempo + value, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO);
        Settings.Tempo = tempo;
        SetLabel(TempoText, Decimal(tempo));
        Settings.SetInt("Tempo", tempo);
    }

    public void ChangeDuration(int value)
    {
        int duration = Math.Clamp(Settings.Duration + value, ConstVariablesCollection.MIN_DURATION, ConstVariablesCollection.MAX_DURATION);
        Settings.Duration = duration;
        SetLabel(DurationText, Decimal(duration));
        Settings.SetInt("Duration", duration);
    }

    /// <summary>
    /// Once per drawn frame: a pressed step button acts at once, waits until the shared delay
    /// exceeds <see cref="ConstVariablesCollection.AUTO_REPEAT_START_TIME"/> frames, then acts every third frame.
    /// </summary>
    public void ButtonAutoRepeatProc()
    {
        if (autoRepeatCount == null) return;
        for (int i = 0; i < (int)UpDownKeyType.MAX_TYPE && i < autoRepeatCount.Length; i++)
        {
            int state = autoRepeatCount[i];
            if (state == 0)
            {
                StepAction(i);
                autoRepeatCount[i] = 1;
            }
            else if (state == 1)
            {
                autoRepeatCountWaitTime++;
                if (autoRepeatCountWaitTime > ConstVariablesCollection.AUTO_REPEAT_START_TIME)
                {
                    autoRepeatCount[i] = 2;
                    autoRepeatCountWaitTime = 0;
                }
            }
            else if (state >= 2)
            {
                autoRepeatCount[i] = state + 1;
                if (autoRepeatCount[i] == 5)
                {
                    autoRepeatCount[i] = 2;
                    StepAction(i);
                }
            }
        }
    }

    private void StepAction(int index)
    {
        switch ((UpDownKeyType)index)
        {
            case UpDownKeyType.TempoUp: ChangeTempo(+1); break;
            case UpDownKeyType.TempoDown: ChangeTempo(-1); break;
            case UpDownKeyType.DurationUp: ChangeDuration(+1); break;
            case UpDownKeyType.DurationDown: ChangeDuration(-1); break;
        }
    }

    /// <summary>Pointer down (true) or up (false) on a step button.</summary>
    public void SetAutoRepeat(UpDownKeyType key, bool pressed)
    {
        if (autoRepeatCount == null || (int)key >= autoRepeatCount.Length) return;
        // A press released before any frame ran its first step (a quick tap): step now, so the
        // click that follows the release restarts the play with the new value.
        if (!pressed && autoRepeatCount[(int)key] == 0)
        {
            StepAction((int)key);
            autoRepeatCount[(int)key] = 1;
        }
        autoRepeatCount[(int)key] = pressed ? 0 : -1;
    }

    public void OnOffButtonPushed(Button button) => OnOffButtonPushed(button.GameObject);

    public void OnOffButtonPushed(GameObject button)
    {
        var metronomeOn = MetronomeOnButton?.GameObject;
        var metronomeOff = MetronomeOffButton?.GameObject;
        var displayOn = DisplayOnButton?.GameObject;
        var displayOff = DisplayOffButton?.GameObject;
        if (button == null) return;
        if (button == metronomeOn)
        {
            ChangeButtonOnAppearance(metronomeOn, metronomeOff);
            Settings.MetronomeOnOff = 1;
            Settings.SetInt("MetronomeOnOff", 1);
        }
        else if (button == metronomeOff)
        {
            ChangeButtonOffAppearance(metronomeOn, metronomeOff);
            Settings.MetronomeOnOff = 0;
            Settings.SetInt("MetronomeOnOff", 0);
        }
        else if (button == displayOn)
        {
            ChangeButtonOnAppearance(displayOn, displayOff);
            Settings.ReferenceOnOff = 1;
            Settings.SetInt("ReferenceOnOff", 1);
        }
        else if (button == displayOff)
        {
            ChangeButtonOffAppearance(displayOn, displayOff);
            Settings.ReferenceOnOff = 0;
            Settings.SetInt("ReferenceOnOff", 0);
        }
    }

    /// <summary>The "on" button of a pair green, the "off" button grey.</summary>
    public void ChangeButtonOnAppearance(GameObject? button_on_object, GameObject? button_off_object)
    {
        PaintImage(button_on_object, OnSelectedColor);
        PaintImage(button_off_object, UnselectedColor);
    }

    /// <summary>The "on" button of a pair grey, the "off" button green.</summary>
    public void ChangeButtonOffAppearance(GameObject? button_on_object, GameObject? button_off_object)
    {
        PaintImage(button_on_object, UnselectedColor);
        PaintImage(button_off_object, OffSelectedColor);
    }

    public void OnReferenceVolumeSliderChanged(float num) =>
        Settings.ReferenceVolume = StoreVolume(ReferenceVolumeSlider, "ReferenceVolume", num);

    public void OnMetronomeVolumeSliderChanged(float num) =>
        Settings.MetronomeVolume = StoreVolume(MetronomeVolumeSlider, "MetronomeVolume", num);

    public void OnEffectVolumeSliderChanged(float num) =>
        Settings.EffectVolume = StoreVolume(EffectVolumeSlider, "EffectVolume", num);

    /// <summary>Shows the slider's whole percent in its sibling "Text_volume", stores it and returns it.</summary>
    private int StoreVolume(Slider? slider, string key, float num)
    {
        int percent = (int)num;
        SetLabel(VolumeLabel(slider), Decimal(percent));
        Settings.SetInt(key, percent);
        return percent;
    }

    private static Text? VolumeLabel(Slider? slider) => slider?.GameObject.Parent?.FindChild("Text_volume")?.GetComponent<Text>();

    /// <summary>Shows a volume slider's whole percent without storing it.</summary>
    private static void ShowVolume(Slider? slider)
    {
        if (slider != null) SetLabel(VolumeLabel(slider), Decimal((int)slider.Value));
    }

    public void CallbackForTempoInput(int value)
    {
        SetLabel(TempoText, Decimal(value));
        Settings.Tempo = value;
        Settings.SetInt("Tempo", value);
        CheckPlayingAndPlayBack();
    }

    public void CallbackForDurationInput(int value)
    {
        SetLabel(DurationText, Decimal(value));
        Settings.Duration = value;
        Settings.SetInt("Duration", value);
    }

    public void CallbackForBeatSelectBox(int value)
    {
        if (value < 0 || beatTypes == null || value >= beatTypes.Count) return;
        SetLabel(BeatText, beatTypes[value].Name);
        Settings.Beat = value;
        Settings.SetInt("Beat", value);
        if (!CheckPlayingAndPlayBack()) SetScoreForChallenge();
        ForgetResult();
    }

    /// <summary>
    /// The score objects were laid out again for another beat: the held result no longer matches
    /// them, so it cannot be reopened until the next challenge hands over a new one.
    /// </summary>
    private void ForgetResult()
    {
        ResultPopup?.ClearInitialized();
        SetInteractable(ScoreDisplayButton, false);
    }

    public void CallbackForMetronomeSoundSelectBox(int value)
    {
        var sound = SoundAt(value);
        if (sound == null) return;
        SetLabel(MetronomeSoundTypeText, sound.Name);
        metronomeAudioFileName = sound.FileName;
        Settings.MetronomeSoundType = value;
        Settings.SetInt("MetronomeSoundType", value);
    }

    public void CallbackForEffectSoundSelectBox(int value)
    {
        var sound = SoundAt(value);
        if (sound == null) return;
        SetLabel(EffectSoundTypeText, sound.Name);
        padAudioFileName = sound.FileName;
        Settings.EffectSoundType = value;
        Settings.SetInt("EffectSoundType", value);
    }

    public void CallbackForReferenceSoundSelectBox(int value)
    {
        var sound = SoundAt(value);
        if (sound == null) return;
        SetLabel(ReferenceSoundTypeText, sound.Name);
        referenceAudioFileName = sound.FileName;
        Settings.ReferenceSoundType = value;
        Settings.SetInt("ReferenceSoundType", value);
    }

    private SoundType? SoundAt(int value) =>
        value < 0 || soundTypes == null || value >= soundTypes.Count ? null : soundTypes[value];

    public void CallbackForSetting(int value)
    {
        Settings.SkinType = value;
        Settings.SetInt("SkinType", value);
        ChangeSkinType(value);
    }

    private readonly record struct SkinLook(Color ScoreBase, Color Light, string BackSprite, Color BackColor, bool Greyscale);

    private static readonly SkinLook[] SkinLooks =
    {
        new(new Color(0.45f, 0.45f, 0.45f), new Color(1, 1, 1), "egg_color1", new Color(0.99f, 0.99f, 0.82f), false),
        new(new Color(0, 0, 0), new Color(1, 1, 1), "metal_menu_back", new Color(1, 1, 1), false),
        new(new Color(0.25f, 0, 0), new Color(1, 0, 0), "metal_menu_back", new Color(1, 0.2f, 0.2f), false),
        new(new Color(0.75f, 0.75f, 0.75f), new Color(0, 0, 0), "egg_color1", new Color(1, 1, 1), true),
    };

    /// <summary>Applies skin 1 to 4 to the score base, the light, the background and the camera; other values change nothing.</summary>
    public void ChangeSkinType(int value)
    {
        var light = FindByName("Light");
        var back = Scene.Find("/Canvas/Image_back");
        var scoreBase = FindByName("Sprite_score_base");
        if (value < 1 || value > SkinLooks.Length) return;
        var look = SkinLooks[value - 1];
        var sprite = scoreBase?.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = look.ScoreBase;
        var lamp = light?.GetComponent<Light>();
        if (lamp != null) lamp.Color = look.Light;
        var image = back?.GetComponent<Image>();
        if (image != null)
        {
            image.SpriteName = look.BackSprite;
            image.Color = look.BackColor;
        }
        var camera = Scene.MainCamera;
        if (camera != null) camera.Greyscale = look.Greyscale;
    }

    /// <summary>The first active object of the name, else the first of the name at all (its view may be hidden).</summary>
    private GameObject? FindByName(string name) =>
        Scene.Find(name) ?? Scene.AllObjects().FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    private static void PaintImage(GameObject? button, Color color)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Color = color;
    }

    private static void SetLabel(Text? label, string text)
    {
        if (label != null) label.Value = text;
    }
}
