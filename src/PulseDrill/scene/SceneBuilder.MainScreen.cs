using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using M = PulseDrill.SceneContent.MainScreenLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>
    /// The main screen on "Canvas_main": header, count-in overlay, transport, parameter rows, input
    /// source, pads and the external meters; also the row template and the four (empty) list
    /// objects that the controller fills at start-up. The list objects wait inactive under
    /// "Canvas_fore/SelectLists" until the popups' builder moves each into its scroll view.
    /// </summary>
    static partial void BuildMainScreen(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var canvas = ctx.CanvasMain;

        var back = UiFactory.Image(canvas, "Image_controls_back", M.ControlsBackPosition, M.ControlsBackSize, M.ControlsBackColor);
        back.GetComponent<Image>()!.RaycastTarget = false;

        BuildHeader(ctx, canvas);
        BuildCountDown(gm, canvas);
        BuildTransport(gm, canvas);
        BuildParameterRows(gm, canvas);
        BuildInputArea(gm, canvas);

        var cover = UiFactory.Image(canvas, "SettingInvalidPlane", M.SettingInvalidPosition, M.SettingInvalidSize, M.SettingInvalidColor);
        gm.SettingInvalidPlane = cover;
        cover.SetActive(false);

        BuildListObjects(ctx);
    }

    private static void BuildHeader(SceneContext ctx, GameObject canvas)
    {
        var gm = ctx.GameManager;
        var strip = UiFactory.Image(canvas, "Image_header", new Vector2(0, M.HeaderY), M.HeaderSize, new Color(0.06f, 0.07f, 0.1f, 0.9f));
        strip.GetComponent<Image>()!.RaycastTarget = false;
        var title = UiFactory.Label(canvas, "Text_title", M.TitlePosition, M.HeaderTextSize, "PulseDrill", 44, TextAlign.Left);
        title.Bold = true;
        gm.VersionText = UiFactory.Label(canvas, "VersionText", M.VersionPosition, M.HeaderTextSize, "", 24, TextAlign.Left, M.CaptionColor);
        gm.InformationButton = UiFactory.Button(canvas, "InformationButton", M.InformationButtonPosition, M.HeaderButtonSize, "INFO", M.ValueButtonColor, 32);
        gm.SettingButton = UiFactory.Button(canvas, "SettingButton", M.SettingButtonPosition, M.HeaderButtonSize, "SETUP", M.ValueButtonColor, 32);
        var time = UiFactory.Label(canvas, "ScoreDisplayTime", M.ElapsedTimePosition, M.ElapsedTimeSize, "0.00", 44, TextAlign.Right);
        time.Bold = true;
        gm.ScoreDisplayTime = time;
    }

    private static void BuildCountDown(GameManager gm, GameObject canvas)
    {
        var ring = UiFactory.Image(canvas, "CountDownCircleObject", M.CountDownPosition, M.CountDownRingSize, GameManager.CountDownRingColor, SpriteShape.Ring);
        var image = ring.GetComponent<Image>()!;
        image.Fill = FillMethod.Radial360;
        image.FillAmount = 0;
        image.RaycastTarget = false;
        ring.SetActive(false);
        gm.CountDownCircleObject = ring;

        var text = UiFactory.Label(canvas, "CountDownText", M.CountDownPosition, M.CountDownTextSize, "", 150);
        text.Bold = true;
        text.GameObject.SetActive(false);
        gm.CountDownText = text;
    }

    private static void BuildTransport(GameManager gm, GameObject canvas)
    {
        var row = UiFactory.Node(canvas, "Transport", new Vector2(0, M.TransportY));
        gm.PlayButton = UiFactory.Button(row, "PlayButton", new Vector2(M.TransportX[0], 0), M.TransportSize, "PLAY", M.ButtonColor, 38);
        gm.StopButton = UiFactory.Button(row, "StopButton", new Vector2(M.TransportX[1], 0), M.TransportSize, "STOP", M.ButtonColor, 38);
        gm.ChallengeButton = UiFactory.Button(row, "ChallengeButton", new Vector2(M.TransportX[2], 0), M.TransportSize, "CHALLENGE", M.ButtonColor, 32);
        gm.ScoreDisplayButton = UiFactory.Button(row, "ScoreDisplayButton", new Vector2(M.TransportX[3], 0), M.TransportSize, "RESULT", M.ButtonColor, 38);
        gm.PlayLedImage = Lamp(gm.PlayButton.GameObject, "PlayLedImage");
        gm.ChallengeLedImage = Lamp(gm.ChallengeButton.GameObject, "ChallengeLedImage");
    }

    private static Image Lamp(GameObject button, string name)
    {
        var lamp = UiFactory.Image(button, name, M.LampOffset, M.LampSize, GameManager.LedOffColor, SpriteShape.Circle);
        var image = lamp.GetComponent<Image>()!;
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildParameterRows(GameManager gm, GameObject canvas)
    {
        var rows = UiFactory.Node(canvas, "ParameterRows", Vector2.Zero);

        // Beat: the button shows the beat's name.
        Caption(rows, "Text_beat_caption", M.BeatRowY, "BEAT");
        gm.BeatTypeButton = UiFactory.Button(rows, "BeatTypeButton", new Vector2(M.WideX, M.BeatRowY), new Vector2(M.WideWidth, M.RowHeight), "", M.ValueButtonColor, 40);
        gm.BeatText = LabelOf(gm.BeatTypeButton);

        // Tempo and duration: step buttons around a button that opens the keypad and shows the value.
        Caption(rows, "Text_tempo_caption", M.TempoRowY, "TEMPO");
        gm.TempoDownButton = StepButton(rows, "TempoDownButton", M.StepDownX, M.TempoRowY, "−");
        gm.TempoInputButton = UiFactory.Button(rows, "TempoInputButton", new Vector2(M.WideX, M.TempoRowY), new Vector2(M.StepValueWidth, M.RowHeight), "", M.ValueButtonColor, 44);
        gm.TempoText = LabelOf(gm.TempoInputButton);
        gm.TempoUpButton = StepButton(rows, "TempoUpButton", M.StepUpX, M.TempoRowY, "+");

        Caption(rows, "Text_duration_caption", M.DurationRowY, "TIME (s)");
        gm.DurationDownButton = StepButton(rows, "DurationDownButton", M.StepDownX, M.DurationRowY, "−");
        gm.DurationImputButton = UiFactory.Button(rows, "DurationImputButton", new Vector2(M.WideX, M.DurationRowY), new Vector2(M.StepValueWidth, M.RowHeight), "", M.ValueButtonColor, 44);
        gm.DurationText = LabelOf(gm.DurationImputButton);
        gm.DurationUpButton = StepButton(rows, "DurationUpButton", M.StepUpX, M.DurationRowY, "+");

        // Metronome and reference display on/off pairs.
        Caption(rows, "Text_metronome_caption", M.OnOffRowY, "METRONOME");
        gm.MetronomeOnButton = UiFactory.Button(rows, "MetronomeOnButton", new Vector2(M.MetronomeOnX, M.OnOffRowY), M.OnOffSize, "ON", M.ButtonColor, 34);
        gm.MetronomeOffButton = UiFactory.Button(rows, "MetronomeOffButton", new Vector2(M.MetronomeOffX, M.OnOffRowY), M.OnOffSize, "OFF", M.ButtonColor, 34);
        UiFactory.Label(rows, "Text_reference_caption", new Vector2(M.ReferenceCaptionX, M.OnOffRowY), M.ReferenceCaptionSize, "REFERENCE", M.CaptionFont, TextAlign.Center, M.CaptionColor);
        gm.DisplayOnButton = UiFactory.Button(rows, "DisplayOnButton", new Vector2(M.DisplayOnX, M.OnOffRowY), M.OnOffSize, "ON", M.ButtonColor, 34);
        gm.DisplayOffButton = UiFactory.Button(rows, "DisplayOffButton", new Vector2(M.DisplayOffX, M.OnOffRowY), M.OnOffSize, "OFF", M.ButtonColor, 34);

        // Sounds with their volumes; each slider has its "Text_volume" label beside it under one parent.
        Caption(rows, "Text_reference_sound_caption", M.ReferenceSoundRowY, "REF SOUND");
        gm.ReferenceSoundTypeButton = SoundButton(rows, "ReferenceSoundTypeButton", M.ReferenceSoundRowY);
        gm.ReferenceSoundTypeText = LabelOf(gm.ReferenceSoundTypeButton);
        gm.ReferenceVolumeSlider = VolumeSlider(rows, "VolumeReference", "ReferenceVolumeSlider", M.ReferenceSoundRowY);

        Caption(rows, "Text_metronome_sound_caption", M.MetronomeSoundRowY, "METRO SOUND");
        gm.MetronomeSoundTypeButton = SoundButton(rows, "MetronomeSoundTypeButton", M.MetronomeSoundRowY);
        gm.MetronomeSoundTypeText = LabelOf(gm.MetronomeSoundTypeButton);
        gm.MetronomeVolumeSlider = VolumeSlider(rows, "VolumeMetronome", "MetronomeVolumeSlider", M.MetronomeSoundRowY);

        Caption(rows, "Text_effect_sound_caption", M.EffectSoundRowY, "HIT SOUND");
        gm.EffectSoundTypeButton = SoundButton(rows, "EffectSoundTypeButton", M.EffectSoundRowY);
        gm.EffectSoundTypeText = LabelOf(gm.EffectSoundTypeButton);
        gm.EffectVolumeSlider = VolumeSlider(rows, "VolumeEffect", "EffectVolumeSlider", M.EffectSoundRowY);

        // Input source.
        Caption(rows, "Text_input_caption", M.InputRowY, "INPUT");
        gm.PadSelectButton = UiFactory.Button(rows, "PadSelectButton", new Vector2(M.PadSourceX, M.InputRowY), new Vector2(M.SourceButtonWidth, M.RowHeight), "PADS", M.ValueButtonColor, 36);
        gm.ExternalSelectButton = UiFactory.Button(rows, "ExternalSelectButton", new Vector2(M.ExternalSourceX, M.InputRowY), new Vector2(M.SourceButtonWidth, M.RowHeight), "SENSOR", M.ValueButtonColor, 36);
    }

    private static void BuildInputArea(GameManager gm, GameObject canvas)
    {
        // Pads: a touch that begins on a pad is a hit.
        var pads = UiFactory.Node(canvas, "PadPanel", M.PadAreaPosition);
        gm.PadPanel = pads;
        gm.PadLButton = UiFactory.Button(pads, "PadLButton", new Vector2(-M.PadX, 0), M.PadSize, "LEFT  (F)", M.PadLColor, 44);
        gm.PadRButton = UiFactory.Button(pads, "PadRButton", new Vector2(M.PadX, 0), M.PadSize, "RIGHT  (J)", M.PadRColor, 44);

        // External input: level meters with their scale, the trigger lamp and the two level sliders.
        var external = UiFactory.Node(canvas, "ExternalPanel", M.PadAreaPosition);
        gm.ExternalPanel = external;
        NoRaycast(UiFactory.Image(external, "Image_meter_back_L", new Vector2(M.MeterLX, 0), M.MeterSize, new Color(0, 0, 0, 1)));
        NoRaycast(UiFactory.Image(external, "Image_meter_back_R", new Vector2(M.MeterRX, 0), M.MeterSize, new Color(0, 0, 0, 1)));
        gm.LevelMeterLImage = Meter(external, "LevelMeterLImage", M.MeterLX);
        gm.LevelMeterRImage = Meter(external, "LevelMeterRImage", M.MeterRX);
        float top = M.MeterSize.Y / 2, bottom = -M.MeterSize.Y / 2;
        gm.InputLevelZero = UiFactory.Label(external, "InputLevelZero", new Vector2(M.MeterMarksX, top), M.MarkSize, "1.0", 26, TextAlign.Left, M.CaptionColor).GameObject;
        gm.InputLevelMinusInfinite = UiFactory.Label(external, "InputLevelMinusInfinite", new Vector2(M.MeterMarksX, bottom), M.MarkSize, "0.0", 26, TextAlign.Left, M.CaptionColor).GameObject;
        var marker = UiFactory.Image(external, "InputOffLevelObject", new Vector2((M.MeterLX + M.MeterRX) / 2, bottom), M.OffLevelMarkerSize, new Color(1, 0.85f, 0.2f, 1));
        NoRaycast(marker);
        gm.InputOffLevelObject = marker;

        var threshold = UiFactory.Image(external, "ThresholdOnObject", M.ThresholdPosition, M.ThresholdSize, new Color(0.3f, 0.3f, 0.3f, 1), SpriteShape.RoundedRectangle);
        NoRaycast(threshold);
        gm.ThresholdOnObject = threshold;
        gm.ThresholdText = UiFactory.Label(threshold, "ThresholdText", Vector2.Zero, M.ThresholdSize, "HIT", 40);
        UiFactory.Label(external, "Text_sensor_status", M.SensorStatusPosition, M.SensorStatusSize, "", 22, TextAlign.Center, M.CaptionColor)
            .GameObject.AddComponent<SensorStatus>();

        UiFactory.Label(external, "Text_level_caption", new Vector2(M.LevelCaptionX, M.InputLevelY), new Vector2(160, M.RowHeight), "LEVEL", M.CaptionFont, TextAlign.Left, M.CaptionColor);
        gm.InputLevelSlider = UiFactory.Slider(external, "InputLevelSlider", new Vector2(M.LevelSliderX, M.InputLevelY), M.LevelSliderWidth, 0, 1, false);
        UiFactory.Label(external, "Text_off_level_caption", new Vector2(M.LevelCaptionX, M.InputOffLevelY), new Vector2(160, M.RowHeight), "RE-ARM", M.CaptionFont, TextAlign.Left, M.CaptionColor);
        gm.InputOffLevelSlider = UiFactory.Slider(external, "InputOffLevelSlider", new Vector2(M.LevelSliderX, M.InputOffLevelY), M.LevelSliderWidth, 0, 1, false);
        external.SetActive(false);
    }

    /// <summary>The row template and the four list objects the catalogues fill.</summary>
    private static void BuildListObjects(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var row = UiFactory.Image(ctx.Templates, "SelectItemObject", Vector2.Zero, M.ListRowSize, M.ListRowColor);
        row.AddComponent<Button>();
        UiFactory.Label(row, "Text", Vector2.Zero, M.ListRowSize - new Vector2(40, 0), "", 40, TextAlign.Center, M.ListRowTextColor);
        gm.SelectItemObject = row;

        var store = UiFactory.Node(ctx.CanvasFore, "SelectLists", Vector2.Zero);
        store.SetActive(false);
        gm.SelectBoxBeatListObject = ListObject(store, "SelectBoxBeatList");
        gm.SelectBoxSoundListObject = ListObject(store, "SelectBoxSoundList");
        gm.SelectBoxMetronomeSoundListObject = ListObject(store, "SelectBoxMetronomeSoundList");
        gm.SelectBoxReferenceSoundListObject = ListObject(store, "SelectBoxReferenceSoundList");
    }

    private static GameObject ListObject(GameObject parent, string name)
    {
        var list = UiFactory.Node(parent, name, Vector2.Zero);
        list.AddComponent<VerticalLayout>();
        return list;
    }

    private static void Caption(GameObject parent, string name, float y, string text) =>
        UiFactory.Label(parent, name, new Vector2(M.CaptionX, y), M.CaptionSize, text, M.CaptionFont, TextAlign.Left, M.CaptionColor);

    private static Text LabelOf(Button button) => button.GameObject.FindChild("Text")!.GetComponent<Text>()!;

    private static Button StepButton(GameObject parent, string name, float x, float y, string label) =>
        UiFactory.Button(parent, name, new Vector2(x, y), new Vector2(M.StepButtonWidth, M.RowHeight), label, M.ValueButtonColor, 56);

    private static Button SoundButton(GameObject parent, string name, float y) =>
        UiFactory.Button(parent, name, new Vector2(M.SoundButtonX, y), new Vector2(M.SoundButtonWidth, M.RowHeight), "", M.ValueButtonColor, 34);

    private static Slider VolumeSlider(GameObject parent, string groupName, string name, float y)
    {
        var group = UiFactory.Node(parent, groupName, new Vector2(M.VolumeGroupX, y));
        var slider = UiFactory.Slider(group, name, new Vector2(M.VolumeSliderX, 0), M.VolumeSliderWidth, 0, 100, true);
        UiFactory.Label(group, "Text_volume", new Vector2(M.VolumeLabelX, 0), M.VolumeLabelSize, "", 32, TextAlign.Right);
        return slider;
    }

    private static Image Meter(GameObject parent, string name, float x)
    {
        var o = UiFactory.Image(parent, name, new Vector2(x, 0), M.MeterSize, new Color(0.2f, 0.9f, 0.35f, 1));
        var image = o.GetComponent<Image>()!;
        image.Fill = FillMethod.Vertical;
        image.FillAmount = 0;
        image.RaycastTarget = false;
        return image;
    }

    private static void NoRaycast(GameObject o) => o.GetComponent<Image>()!.RaycastTarget = false;
}
