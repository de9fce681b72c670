using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.SceneContent;

/// <summary>
/// The main screen on the 1080 × 1920 portrait design (canvas units = design pixels, origin at the
/// centre, y up): the header strip, overlays on the stage band (px 860..200), and the controls band
/// (px 200..−960) with the transport row, eight parameter rows and the pads at the bottom.
/// </summary>
internal static class MainScreenLayout
{
    // ---- header, px 960..860
    public const float HeaderY = 910;
    public static readonly Vector2 HeaderSize = new(1080, 100);
    public static readonly Vector2 TitlePosition = new(-300, 924);
    public static readonly Vector2 VersionPosition = new(-300, 880);
    public static readonly Vector2 HeaderTextSize = new(440, 44);
    public static readonly Vector2 HeaderButtonSize = new(150, 76);
    public static readonly Vector2 InformationButtonPosition = new(300, HeaderY);
    public static readonly Vector2 SettingButtonPosition = new(462, HeaderY);

    // ---- overlays on the stage
    public static readonly Vector2 ElapsedTimePosition = new(390, 818);
    public static readonly Vector2 ElapsedTimeSize = new(260, 64);
    /// <summary>Centre of the score band (world y 5.0).</summary>
    public static readonly Vector2 CountDownPosition = new(0, 500);
    public static readonly Vector2 CountDownRingSize = new(340, 340);
    public static readonly Vector2 CountDownTextSize = new(700, 240);

    // ---- controls band
    public static readonly Vector2 ControlsBackPosition = new(0, -380);
    public static readonly Vector2 ControlsBackSize = new(1080, 1160);
    public static readonly Color ControlsBackColor = new(0.09f, 0.1f, 0.13f, 0.95f);

    public const float TransportY = 140;
    public static readonly Vector2 TransportSize = new(240, 110);
    public static readonly float[] TransportX = { -390, -130, 130, 390 };
    public static readonly Vector2 LampOffset = new(-94, 34);
    public static readonly Vector2 LampSize = new(26, 26);

    public const float RowHeight = 80;
    public const float BeatRowY = 35;
    public const float TempoRowY = -57;
    public const float DurationRowY = -149;
    public const float OnOffRowY = -241;
    public const float ReferenceSoundRowY = -333;
    public const float MetronomeSoundRowY = -425;
    public const float EffectSoundRowY = -517;
    public const float InputRowY = -609;

    public const float CaptionX = -420;
    public static readonly Vector2 CaptionSize = new(220, RowHeight);
    public const float CaptionFont = 28;

    /// <summary>The wide control of a row spans x −310..520.</summary>
    public const float WideX = 105;
    public const float WideWidth = 830;

    public const float StepButtonWidth = 140;
    public const float StepDownX = -240;
    public const float StepUpX = 450;
    public const float StepValueWidth = 520;

    public static readonly Vector2 OnOffSize = new(150, RowHeight);
    public const float MetronomeOnX = -225, MetronomeOffX = -65, ReferenceCaptionX = 115, DisplayOnX = 295, DisplayOffX = 450;
    public static readonly Vector2 ReferenceCaptionSize = new(190, RowHeight);

    public const float SoundButtonX = -45;
    public const float SoundButtonWidth = 530;
    public const float VolumeGroupX = 380;
    public const float VolumeSliderX = -35;
    public const float VolumeSliderWidth = 220;
    public const float VolumeLabelX = 110;
    public static readonly Vector2 VolumeLabelSize = new(80, RowHeight);

    public const float SourceButtonWidth = 400;
    public const float PadSourceX = -105, ExternalSourceX = 315;

    /// <summary>Covers the parameter rows during a challenge (transport and pads stay free).</summary>
    public static readonly Vector2 SettingInvalidPosition = new(0, -287);
    public static readonly Vector2 SettingInvalidSize = new(1080, 740);
    public static readonly Color SettingInvalidColor = new(0, 0, 0, 0.45f);

    // ---- pads and external meters, px −655..−955
    public static readonly Vector2 PadAreaPosition = new(0, -805);
    public static readonly Vector2 PadSize = new(520, 290);
    public const float PadX = 268;
    public static readonly Color PadLColor = new(0.22f, 0.42f, 0.78f, 1);
    public static readonly Color PadRColor = new(0.78f, 0.28f, 0.28f, 1);

    public static readonly Vector2 MeterSize = new(56, 270);
    public const float MeterLX = -470, MeterRX = -400, MeterMarksX = -320;
    public static readonly Vector2 MarkSize = new(90, 40);
    public static readonly Vector2 OffLevelMarkerSize = new(160, 6);
    public static readonly Vector2 ThresholdPosition = new(170, 105);
    public static readonly Vector2 ThresholdSize = new(690, 60);
    public static readonly Vector2 SensorStatusPosition = new(90, 50);
    public static readonly Vector2 SensorStatusSize = new(880, 40);
    public const float LevelCaptionX = -165;
    public const float LevelSliderX = 230;
    public const float LevelSliderWidth = 570;
    public const float InputLevelY = -10, InputOffLevelY = -100;

    // ---- selection list rows (the popups' scroll views hold the lists)
    public static readonly Vector2 ListRowSize = new(840, 110);
    public static readonly Color ListRowColor = new(0.86f, 0.87f, 0.9f, 1);
    public static readonly Color ListRowTextColor = new(0.1f, 0.1f, 0.12f, 1);

    public static readonly Color CaptionColor = new(0.75f, 0.78f, 0.85f, 1);
    /// <summary>Transport and on/off buttons start grey; the controller recolours them by state.</summary>
    public static readonly Color ButtonColor = new(0.6f, 0.6f, 0.6f, 1);
    /// <summary>Parameter buttons (beat, values, sounds, steps): dark enough for white labels.</summary>
    public static readonly Color ValueButtonColor = new(0.27f, 0.3f, 0.37f, 1);
}
