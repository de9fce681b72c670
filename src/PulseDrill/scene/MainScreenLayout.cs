using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.SceneContent;

/// <summary>
/// The main screen on the 1080 × 1920 portrait design (canvas units = design pixels, origin at the
/// centre, y up): the header strip, overlays on the stage band (px 860..200), and the controls band
/// (px 200..−960) with the transport row, four cards of parameter rows and the pads at the bottom.
/// </summary>
internal static class MainScreenLayout
{
    // ---- palette: one dark, cool family with a cyan accent and a warm second accent
    public static readonly Color InkColor = new(0.055f, 0.063f, 0.086f, 1);
    public static readonly Color ControlsBackColor = new(0.067f, 0.077f, 0.103f, 1);
    public static readonly Color CardColor = new(0.106f, 0.122f, 0.163f, 1);
    public static readonly Color PlateColor = new(0.16f, 0.185f, 0.245f, 1);
    public static readonly Color TrackColor = new(0.045f, 0.052f, 0.072f, 1);
    public static readonly Color HairlineColor = new(1, 1, 1, 0.07f);
    public static readonly Color ShadowColor = new(0, 0, 0, 0.5f);
    public static readonly Color AccentColor = new(0.36f, 0.78f, 1f, 1);
    public static readonly Color IconColor = new(1, 1, 1, 0.92f);
    public static readonly Color CaptionColor = new(0.56f, 0.61f, 0.71f, 1);
    /// <summary>Behind a label over the play view: dark enough that its text reads over any skin's picture, even a white one.</summary>
    public static readonly Color LabelPillColor = new(0, 0, 0, 0.85f);
    public static readonly Color UnitColor = new(0.72f, 0.76f, 0.84f, 1);
    /// <summary>Transport buttons: the controller tints them (0.6 or 0.1 grey at alpha 0.4) over their plates.</summary>
    public static readonly Color ButtonColor = new(0.6f, 0.6f, 0.6f, 0.4f);
    /// <summary>On/off and input-source pairs start grey; the controller recolours the selected one.</summary>
    public static readonly Color PairButtonColor = new(0.4f, 0.4f, 0.4f, 1);
    /// <summary>Parameter buttons (beat, values, sounds, steps): dark enough for white labels.</summary>
    public static readonly Color ValueButtonColor = new(0.19f, 0.225f, 0.3f, 1);

    // ---- type sizes (design px; the default window shows them at half size)
    public const float TitleFont = 42, VersionFont = 24, HeaderButtonFont = 28;
    public const float CaptionFont = 26, ValueFont = 38, StepFont = 56, UnitFont = 28;
    public const float PairFont = 30, TransportFont = 34, PadFont = 54, KeyCapFont = 36;

    // ---- header, px 960..860
    public const float HeaderY = 910;
    public static readonly Vector2 HeaderSize = new(1080, 100);
    public static readonly Vector2 LogoPosition = new(-493, HeaderY);
    public const float LogoSize = 46;
    public static readonly Vector2 TitlePosition = new(-242, 924);
    public static readonly Vector2 VersionPosition = new(-242, 884);
    public static readonly Vector2 HeaderTextSize = new(440, 44);
    public static readonly Vector2 HeaderButtonSize = new(140, 64);
    public static readonly Vector2 InformationButtonPosition = new(305, HeaderY);
    public static readonly Vector2 SettingButtonPosition = new(455, HeaderY);
    public const float ShadeHeight = 28;

    // ---- overlays on the stage
    public static readonly Vector2 ElapsedTimePosition = new(426, 816);
    public static readonly Vector2 ElapsedTimeSize = new(160, 56);
    public static readonly Vector2 ElapsedTimePillPosition = new(392, 816);
    public static readonly Vector2 ElapsedTimePillSize = new(264, 58);
    public static readonly Vector2 ElapsedCaptionPosition = new(325, 816);
    public static readonly Vector2 ElapsedCaptionSize = new(118, 40);
    /// <summary>The challenge's progress bar under the elapsed time, and its seconds left below the bar.</summary>
    public static readonly Vector2 ProgressPosition = new(392, 774);
    public static readonly Vector2 ProgressBarSize = new(264, 10);
    public static readonly Vector2 LeftPillOffset = new(40, -36);
    public static readonly Vector2 LeftPillSize = new(184, 46);
    /// <summary>Centre of the score band (world y 5.0).</summary>
    public static readonly Vector2 CountDownPosition = new(0, 500);
    public static readonly Vector2 CountDownRingSize = new(330, 330);
    public const float CountDownRingWidth = 20;
    public static readonly Vector2 CountDownDiscSize = new(270, 270);
    public static readonly Vector2 CountDownTextSize = new(700, 240);
    public const float CountDownFont = 150;

    // ---- controls band
    public static readonly Vector2 ControlsBackPosition = new(0, -380);
    public static readonly Vector2 ControlsBackSize = new(1080, 1160);

    public const float TransportY = 140;
    public static readonly Vector2 TransportSize = new(248, 96);
    public static readonly float[] TransportX = { -396, -132, 132, 396 };
    public static readonly Vector2 LampOffset = new(0, -37);
    public static readonly Vector2 LampSize = new(64, 8);
    public const float IconSize = 24;

    /// <summary>Rows are 84 apart, their controls 68 high; rows are grouped on cards 12 apart.</summary>
    public const float RowHeight = 68;
    public const float CardPadding = 8, CardGap = 12, RowPitch = 84;
    public const float CardLeft = -528, CardRight = 528;
    public const float CardCorner = 0.2f;

    public const float BeatRowY = 44;
    public const float TempoRowY = BeatRowY - RowPitch;
    public const float DurationRowY = TempoRowY - RowPitch;
    public const float OnOffRowY = DurationRowY - RowHeight - 2 * CardPadding - CardGap;
    public const float ReferenceSoundRowY = OnOffRowY - RowHeight - 2 * CardPadding - CardGap;
    public const float MetronomeSoundRowY = ReferenceSoundRowY - RowPitch;
    public const float EffectSoundRowY = MetronomeSoundRowY - RowPitch;
    public const float InputRowY = EffectSoundRowY - RowHeight - 2 * CardPadding - CardGap;

    public const float CaptionX = -414;
    public static readonly Vector2 CaptionSize = new(188, RowHeight);

    /// <summary>The controls of a row span x −306..512.</summary>
    public const float ControlsLeft = -306, ControlsRight = 512;
    public const float WideX = (ControlsLeft + ControlsRight) / 2;
    public const float WideWidth = ControlsRight - ControlsLeft;

    public const float StepButtonWidth = 122;
    public const float StepDownX = ControlsLeft + StepButtonWidth / 2;
    public const float StepUpX = ControlsRight - StepButtonWidth / 2;
    public const float StepValueWidth = WideWidth - 2 * StepButtonWidth - 16;
    public static readonly Vector2 UnitOffset = new(StepValueWidth / 2 - 58, 0);
    public static readonly Vector2 UnitSize = new(90, 40);

    /// <summary>Each on/off pair sits in a dark track, the two halves touching like one switch.</summary>
    public static readonly Vector2 OnOffSize = new(138, RowHeight - 8);
    public static readonly Vector2 OnOffTrackSize = new(292, RowHeight);
    public const float MetronomeTrackX = ControlsLeft + 146, DisplayTrackX = ControlsRight - 146;
    public const float MetronomeOnX = MetronomeTrackX - 71, MetronomeOffX = MetronomeTrackX + 71;
    public const float DisplayOnX = DisplayTrackX - 71, DisplayOffX = DisplayTrackX + 71;
    public const float ReferenceCaptionX = (MetronomeTrackX + 146 + DisplayTrackX - 146) / 2;
    public static readonly Vector2 ReferenceCaptionSize = new(210, RowHeight);

    public const float SoundButtonWidth = 524;
    public const float SoundButtonX = ControlsLeft + SoundButtonWidth / 2;
    public const float VolumeGroupX = 322;
    public const float VolumeSliderX = 0;
    public const float VolumeSliderWidth = 170;
    public const float VolumeLabelX = 149;
    public static readonly Vector2 VolumeLabelSize = new(82, RowHeight);
    public const float VolumeFont = 30;
    public static readonly Vector2 ChevronSize = new(22, 13);

    public static readonly Vector2 SourceTrackSize = new(WideWidth, RowHeight);
    public const float SourceButtonWidth = WideWidth / 2 - 6;
    public const float PadSourceX = WideX - WideWidth / 4 + 1, ExternalSourceX = WideX + WideWidth / 4 - 1;

    /// <summary>Covers the parameter cards during a challenge (transport and pads stay free).</summary>
    public static readonly Vector2 SettingInvalidPosition = new(0, (BeatRowY + RowHeight / 2 + CardPadding + InputRowY - RowHeight / 2 - CardPadding) / 2);
    public static readonly Vector2 SettingInvalidSize = new(1080, BeatRowY - InputRowY + RowHeight + 2 * CardPadding + 8);
    public static readonly Color SettingInvalidColor = new(0.03f, 0.035f, 0.05f, 0.62f);

    // ---- pads and external meters, px −645..−945
    public static readonly Vector2 PadAreaPosition = new(0, -795);
    public static readonly Vector2 PadSize = new(516, 300);
    public const float PadX = 266;
    public const float PadCorner = 0.15f;
    public static readonly Color PadLColor = new(0.19f, 0.41f, 0.85f, 1);
    public static readonly Color PadRColor = new(0.8f, 0.26f, 0.24f, 1);
    public static readonly Vector2 PadLabelOffset = new(0, 30);
    public static readonly Vector2 KeyCapOffset = new(0, -66);
    public static readonly Vector2 KeyCapSize = new(76, 64);

    public static readonly Vector2 MeterSize = new(56, 270);
    public const float MeterLX = -470, MeterRX = -400, MeterMarksX = -320;
    public static readonly Vector2 MarkSize = new(90, 40);
    public static readonly Vector2 OffLevelMarkerSize = new(160, 6);
    public static readonly Vector2 ThresholdPosition = new(170, 105);
    public static readonly Vector2 ThresholdSize = new(690, 60);
    public static readonly Vector2 SensorStatusPosition = new(100, 42);
    public static readonly Vector2 SensorStatusSize = new(550, 58);
    public static readonly Vector2 MidiLearnPosition = new(445, 42);
    public static readonly Vector2 MidiLearnSize = new(130, 58);
    public static readonly Color SourceButtonColor = new(0.19f, 0.225f, 0.3f, 1);
    public const float LevelCaptionX = -165;
    public const float LevelSliderX = 230;
    public const float LevelSliderWidth = 570;
    public const float InputLevelY = -10, InputOffLevelY = -100;
    public static readonly Vector2 ExternalBackSize = new(1056, 300);

    // ---- selection list rows (the popups' scroll views hold the lists)
    public static readonly Vector2 ListRowSize = new(840, 110);
    /// <summary>Rows the controller leaves alone (every other one) are dark; it paints the rest grey.</summary>
    public static readonly Color ListRowColor = new(0.15f, 0.17f, 0.225f, 1);
    public static readonly Color ListRowTextColor = new(1, 1, 1, 1);
}
