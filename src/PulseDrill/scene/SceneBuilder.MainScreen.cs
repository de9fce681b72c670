/*
 * Creates the main screen's object tree and hands its controls to the GameManager, which drives
 * them. BuildMainScreen runs the section builders in order, backgrounds first and the cover plane
 * after the sections, since later siblings are drawn over earlier ones. The builders write the
 * GameManager's fields directly and compose their rows from small helpers such as Decoration, Card
 * and PairButton, while MainScreenLayout supplies the layout constants. The countdown, the
 * external panel, the cover and the store of lists start inactive and wait to be switched on or
 * emptied by other code.
 */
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
    private static void BuildMainScreen(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var canvas = ctx.CanvasMain;

        // The stage keeps a soft shadow under the header and above the controls.
        Decoration(canvas, "Image_header_shade", new Vector2(0, 960 - M.HeaderSize.Y - M.ShadeHeight / 2), new Vector2(1080, M.ShadeHeight), M.ShadowColor, sprite: "ui_shade");
        // The shade's lower edge lies at y = 200, where the rule above the controls ends.
        var rise = Decoration(canvas, "Image_controls_shade", new Vector2(0, 200 + M.ShadeHeight / 2), new Vector2(1080, M.ShadeHeight), M.ShadowColor, sprite: "ui_shade");
        // The sprite is the one used under the header, so it takes a half turn to fade in the
        // opposite direction.
        rise.LocalEulerAngles = new Vector3(0, 0, 180);
        // Opaque, so the renderer can leave the world out behind it.
        Decoration(canvas, "Image_controls_back", M.ControlsBackPosition, M.ControlsBackSize, M.ControlsBackColor);
        // Centred at 199 with a height of 2, the rule covers y 198 to 200 and meets the shade
        // without a gap.
        Decoration(canvas, "Image_controls_rule", new Vector2(0, 199), new Vector2(1080, 2), M.HairlineColor);

        // The sections share one canvas, so the order of these calls is also their stacking order
        // where they overlap.
        BuildHeader(ctx, canvas);
        BuildHistoryButton(gm, canvas);
        // The GameManager's object must already carry an Autoplay component, because the builder
        // stores the mark in it and throws without it.
        BuildAutoplayMark(gm, canvas);
        BuildCalibrationOffer(gm, canvas);
        BuildChallengeProgress(gm, canvas);
        BuildCountDown(gm, canvas);
        BuildTransport(gm, canvas);
        BuildParameterRows(gm, canvas);
        BuildInputArea(gm, canvas);
        BuildPracticeTools(gm, canvas);

        // Created after the sections so that it lies over the controls in its area. It does not go
        // through Decoration, so it keeps the raycast setting that UiFactory.Image gives it.
        var cover = UiFactory.Image(canvas, "SettingInvalidPlane", M.SettingInvalidPosition, M.SettingInvalidSize, M.SettingInvalidColor);
        gm.SettingInvalidPlane = cover;
        cover.SetActive(false);

        // This builder takes the whole context because its objects go outside the main canvas: the
        // lists under the fore canvas and the row under Templates.
        BuildListObjects(ctx);
    }

    private static void BuildHeader(SceneContext ctx, GameObject canvas)
    {
        var gm = ctx.GameManager;
        Decoration(canvas, "Image_header", new Vector2(0, M.HeaderY), M.HeaderSize, M.InkColor);
        // 961 less the header's height is the centre of a 2 px line, whose lower edge then falls
        // at 960 less that height, exactly where the header's shade begins.
        Decoration(canvas, "Image_header_rule", new Vector2(0, 961 - M.HeaderSize.Y), new Vector2(1080, 2), M.HairlineColor);

        // The mark: a pulse ring around a beat.
        var logo = Decoration(canvas, "Image_logo", M.LogoPosition, new Vector2(M.LogoSize, M.LogoSize), M.AccentColor, SpriteShape.Ring);
        logo.GetComponent<Image>()!.OutlineWidth = 5;
        // As a child of the ring the beat stays in its centre. Its diameter is 0.36 of the logo's,
        // so a logo of 50 px would get a beat of 18 px.
        Decoration(logo, "Image_logo_beat", Vector2.Zero, new Vector2(M.LogoSize * 0.36f, M.LogoSize * 0.36f), M.AccentColor, SpriteShape.Circle);

        // The name is a fixed string that is not passed to Localize, so it does not follow the
        // language.
        var title = UiFactory.Label(canvas, "Text_title", M.TitlePosition, M.HeaderTextSize, "PulseDrill", M.TitleFont, TextAlign.Left);
        title.Bold = true;
        gm.VersionText = UiFactory.Label(canvas, "VersionText", M.VersionPosition, M.HeaderTextSize, "", M.VersionFont, TextAlign.Left, M.CaptionColor);
        gm.InformationButton = PopupsParts.LocalizedButton(canvas, "InformationButton", M.InformationButtonPosition, M.HeaderButtonSize, LocalizedTexts.MainInfo, M.ValueButtonColor, M.HeaderButtonFont);
        gm.SettingButton = PopupsParts.LocalizedButton(canvas, "SettingButton", M.SettingButtonPosition, M.HeaderButtonSize, LocalizedTexts.MainSetup, M.ValueButtonColor, M.HeaderButtonFont);

        // The elapsed time sits on a dark pill so it reads over every skin's background.
        var pill = Decoration(canvas, "Image_time_pill", M.ElapsedTimePillPosition, M.ElapsedTimePillSize, M.LabelPillColor, SpriteShape.RoundedRectangle);
        // A radius of 0.5 rounds the ends completely and turns the rectangle into a pill; the
        // tracks, pair buttons and lamps use the same value.
        pill.GetComponent<Image>()!.CornerRadius = 0.5f;
        // The label is a sibling of the pill, not its child, so it has to be created after it to
        // be drawn on top, and the two positions have to be changed together.
        var time = UiFactory.Label(canvas, "ScoreDisplayTime", M.ElapsedTimePosition, M.ElapsedTimeSize, "0.00", 38, TextAlign.Right);
        time.Bold = true;
        gm.ScoreDisplayTime = time;
    }

    private static void BuildCountDown(GameManager gm, GameObject canvas)
    {
        var ring = UiFactory.Image(canvas, "CountDownCircleObject", M.CountDownPosition, M.CountDownRingSize, GameManager.CountDownRingColor, SpriteShape.Ring);
        var image = ring.GetComponent<Image>()!;
        image.OutlineWidth = M.CountDownRingWidth;
        image.Fill = FillMethod.Radial360;
        // With a radial fill of 0 no part of the ring is drawn yet.
        image.FillAmount = 0;
        image.RaycastTarget = false;
        // A dark disc keeps the words legible over the score, and a faint track shows the whole ring.
        Decoration(ring, "Image_ring_disc", Vector2.Zero, M.CountDownDiscSize, new Color(0, 0, 0, 0.45f), SpriteShape.Circle);
        // The track has the ring's size and line width, so the filled part runs exactly along it.
        // The track and the disc are children of the ring and appear and vanish with it.
        var track = Decoration(ring, "Image_ring_track", Vector2.Zero, M.CountDownRingSize, new Color(1, 1, 1, 0.14f), SpriteShape.Ring);
        track.GetComponent<Image>()!.OutlineWidth = M.CountDownRingWidth;
        ring.SetActive(false);
        gm.CountDownCircleObject = ring;

        // The word's own dark backing (drawn before its text), sized and faded with each word.
        var word = UiFactory.Image(canvas, "CountDownText", M.CountDownPosition, Vector2.Zero, new Color(0, 0, 0, 0), SpriteShape.RoundedRectangle);
        word.GetComponent<Image>()!.CornerRadius = 0.5f;
        word.GetComponent<Image>()!.RaycastTarget = false;
        // The Text shares the object with the Image but has a Size of its own, so the backing can
        // be fitted to a word while the text box stays as it is.
        var text = word.AddComponent<Text>();
        text.Size = M.CountDownTextSize;
        text.FontSize = M.CountDownFont;
        text.Bold = true;
        // Switching off the text's object hides the backing as well, because both components are
        // on it. The GameManager gets only the Text and can reach the backing through its
        // GameObject.
        text.GameObject.SetActive(false);
        gm.CountDownText = text;
    }

    private static void BuildTransport(GameManager gm, GameObject canvas)
    {
        // The row sets only the height; each button's x comes from TransportX, which needs at
        // least four entries.
        var row = UiFactory.Node(canvas, "Transport", new Vector2(0, M.TransportY));
        // The controller tints the buttons with translucent greys; each sits on an opaque plate.
        for (int i = 0; i < 4; i++)
            Decoration(row, "Image_plate" + (i + 1), new Vector2(M.TransportX[i], 0), M.TransportSize, M.PlateColor, SpriteShape.RoundedRectangle);
        // The number is the slot in TransportX and has to match one of the plates made above,
        // which lie behind the buttons because they were created first.
        gm.PlayButton = TransportButton(row, "PlayButton", 0, LocalizedTexts.MainPlay);
        gm.StopButton = TransportButton(row, "StopButton", 1, LocalizedTexts.MainStop);
        gm.ChallengeButton = TransportButton(row, "ChallengeButton", 2, LocalizedTexts.MainChallenge);
        gm.ScoreDisplayButton = TransportButton(row, "ScoreDisplayButton", 3, LocalizedTexts.MainResult);
        gm.PlayLedImage = Lamp(gm.PlayButton.GameObject, "PlayLedImage");
        gm.ChallengeLedImage = Lamp(gm.ChallengeButton.GameObject, "ChallengeLedImage");

        // Icons drawn with shapes, left of each label.
        var play = Icon(gm.PlayButton, "Image_icon", -58, SpriteShape.Triangle, new Vector2(M.IconSize, M.IconSize * 0.9f));
        // The triangle points up by default, so -90 degrees turns it to the right. The turn also
        // swaps its sides, so the factor 0.9 shortens it horizontally.
        play.LocalEulerAngles = new Vector3(0, 0, -90);
        Icon(gm.StopButton, "Image_icon", -58, SpriteShape.Rectangle, new Vector2(M.IconSize * 0.85f, M.IconSize * 0.85f));
        // The icon's x is set by hand for each label, from -58 for play and stop to -98 here, so a
        // longer caption needs its icon moved further left.
        var target = Icon(gm.ChallengeButton, "Image_icon", -98, SpriteShape.Ring, new Vector2(M.IconSize, M.IconSize));
        target.GetComponent<Image>()!.OutlineWidth = 4;
        Decoration(target, "Image_icon_dot", Vector2.Zero, new Vector2(8, 8), M.IconColor, SpriteShape.Circle);
        // The first bar is the parent of the other two, so their offsets count from its centre.
        // All three stand on one base line: 0 - 6, 4 - 10 and -2 - 4 each give -6. Bars 5 px wide
        // at a spacing of 8 leave gaps of 3 px.
        var bars = Icon(gm.ScoreDisplayButton, "Image_icon", -84, SpriteShape.Rectangle, new Vector2(5, 12));
        Decoration(bars, "Image_icon_bar2", new Vector2(8, 4), new Vector2(5, 20), M.IconColor);
        Decoration(bars, "Image_icon_bar3", new Vector2(16, -2), new Vector2(5, 8), M.IconColor);
    }

    private static Button TransportButton(GameObject row, string name, int index, LocalizedText label)
    {
        // The English text alone decides: up to six characters keep the full font, and seven or
        // more take 4 off it. The choice is made once, here, whatever language is shown.
        bool longLabel = label.En.Length > 6;
        float font = longLabel ? M.TransportFont - 4 : M.TransportFont;
        var b = PopupsParts.LocalizedButton(row, name, new Vector2(M.TransportX[index], 0), M.TransportSize, label, M.ButtonColor, font);
        var text = LabelOf(b);
        text.Bold = true;
        // The shift to the right makes room for the icon, and y = 2 lines the text up with Icon,
        // which uses the same height.
        text.GameObject.LocalPosition = new Vector3(longLabel ? 14 : 16, 2, 0);
        return b;
    }

    private static GameObject Icon(Button button, string name, float x, SpriteShape shape, Vector2 size) =>
        Decoration(button.GameObject, name, new Vector2(x, 2), size, M.IconColor, shape);

    /// <summary>The state lamp: a short bar along the bottom of the button.</summary>
    private static Image Lamp(GameObject button, string name)
    {
        // The lamp starts in the off colour, and its Image is returned so that the GameManager can
        // recolour it.
        var lamp = UiFactory.Image(button, name, M.LampOffset, M.LampSize, GameManager.LedOffColor, SpriteShape.RoundedRectangle);
        var image = lamp.GetComponent<Image>()!;
        image.CornerRadius = 0.5f;
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildParameterRows(GameManager gm, GameObject canvas)
    {
        // The node sits at the canvas origin, so the row constants are canvas positions.
        var rows = UiFactory.Node(canvas, "ParameterRows", Vector2.Zero);

        // Cards: the pattern (beat, tempo, duration), the guides, the sounds, the input source.
        Card(rows, "Image_card_pattern", M.BeatRowY, M.DurationRowY);
        // A card around a single row passes the same y twice. The cards are created before the
        // rows so that they lie behind them.
        Card(rows, "Image_card_guides", M.OnOffRowY, M.OnOffRowY);
        Card(rows, "Image_card_sounds", M.ReferenceSoundRowY, M.EffectSoundRowY);
        Card(rows, "Image_card_input", M.InputRowY, M.InputRowY);

        // Beat: the button shows the beat's name and opens the list.
        Caption(rows, "Text_beat_caption", M.BeatRowY, LocalizedTexts.MainBeat);
        // The label starts empty, and BeatText is the reference through which the beat's name is
        // written.
        gm.BeatTypeButton = UiFactory.Button(rows, "BeatTypeButton", new Vector2(M.WideX, M.BeatRowY), new Vector2(M.WideWidth, M.RowHeight), "", M.ValueButtonColor, M.ValueFont);
        gm.BeatText = LabelOf(gm.BeatTypeButton);
        Chevron(gm.BeatTypeButton, M.WideWidth);

        // Tempo and duration: step buttons around a button that opens the keypad and shows the value.
        Caption(rows, "Text_tempo_caption", M.TempoRowY, LocalizedTexts.MainTempo);
        gm.TempoDownButton = StepButton(rows, "TempoDownButton", M.StepDownX, M.TempoRowY, "−");
        gm.TempoInputButton = UiFactory.Button(rows, "TempoInputButton", new Vector2(M.WideX, M.TempoRowY), new Vector2(M.StepValueWidth, M.RowHeight), "", M.ValueButtonColor, M.ValueFont + 4);
        gm.TempoText = LabelOf(gm.TempoInputButton);
        gm.TempoText.Bold = true;
        // The unit is a label of its own, so writing a new number into TempoText leaves it alone.
        // Both languages use the same word here.
        Unit(gm.TempoInputButton, new LocalizedText("BPM", "BPM"));
        gm.TempoUpButton = StepButton(rows, "TempoUpButton", M.StepUpX, M.TempoRowY, "+");

        Caption(rows, "Text_duration_caption", M.DurationRowY, LocalizedTexts.MainDuration);
        gm.DurationDownButton = StepButton(rows, "DurationDownButton", M.StepDownX, M.DurationRowY, "−");
        // The object and the field share this spelling, and a lookup by name has to use it as it
        // stands.
        gm.DurationImputButton = UiFactory.Button(rows, "DurationImputButton", new Vector2(M.WideX, M.DurationRowY), new Vector2(M.StepValueWidth, M.RowHeight), "", M.ValueButtonColor, M.ValueFont + 4);
        gm.DurationText = LabelOf(gm.DurationImputButton);
        gm.DurationText.Bold = true;
        Unit(gm.DurationImputButton, LocalizedTexts.MainSeconds);
        gm.DurationUpButton = StepButton(rows, "DurationUpButton", M.StepUpX, M.DurationRowY, "+");

        // Metronome and reference display on/off pairs, each a two-part switch in a dark track.
        Caption(rows, "Text_metronome_caption", M.OnOffRowY, LocalizedTexts.MainMetronome);
        // The track has to come before its two buttons, which are drawn on it.
        PairTrack(rows, "Image_metronome_track", M.MetronomeTrackX, M.OnOffRowY, M.OnOffTrackSize);
        gm.MetronomeOnButton = PairButton(rows, "MetronomeOnButton", M.MetronomeOnX, M.OnOffRowY, M.OnOffSize, LocalizedTexts.MainOn);
        gm.MetronomeOffButton = PairButton(rows, "MetronomeOffButton", M.MetronomeOffX, M.OnOffRowY, M.OnOffSize, LocalizedTexts.MainOff);
        // This caption stands in the middle of the row with its own x, size and centring, so the
        // Caption helper, made for the left column, does not fit. It is created empty and gets its
        // words from Localize.
        PopupsParts.Localize(UiFactory.Label(rows, "Text_reference_caption", new Vector2(M.ReferenceCaptionX, M.OnOffRowY), M.ReferenceCaptionSize, "", M.CaptionFont, TextAlign.Center, M.CaptionColor), LocalizedTexts.MainReference);
        PairTrack(rows, "Image_display_track", M.DisplayTrackX, M.OnOffRowY, M.OnOffTrackSize);
        gm.DisplayOnButton = PairButton(rows, "DisplayOnButton", M.DisplayOnX, M.OnOffRowY, M.OnOffSize, LocalizedTexts.MainOn);
        gm.DisplayOffButton = PairButton(rows, "DisplayOffButton", M.DisplayOffX, M.OnOffRowY, M.OnOffSize, LocalizedTexts.MainOff);

        // Sounds with their volumes; each slider has its "Text_volume" label beside it under one parent.
        Caption(rows, "Text_reference_sound_caption", M.ReferenceSoundRowY, LocalizedTexts.MainReferenceSound);
        // The three sound rows follow one pattern: a button for the choice, its label for the
        // sound's name, and a volume slider. A change to one row usually belongs in the other two.
        gm.ReferenceSoundTypeButton = SoundButton(rows, "ReferenceSoundTypeButton", M.ReferenceSoundRowY);
        gm.ReferenceSoundTypeText = LabelOf(gm.ReferenceSoundTypeButton);
        gm.ReferenceVolumeSlider = VolumeSlider(rows, "VolumeReference", "ReferenceVolumeSlider", M.ReferenceSoundRowY);

        Caption(rows, "Text_metronome_sound_caption", M.MetronomeSoundRowY, LocalizedTexts.MainMetronomeSound);
        gm.MetronomeSoundTypeButton = SoundButton(rows, "MetronomeSoundTypeButton", M.MetronomeSoundRowY);
        gm.MetronomeSoundTypeText = LabelOf(gm.MetronomeSoundTypeButton);
        gm.MetronomeVolumeSlider = VolumeSlider(rows, "VolumeMetronome", "MetronomeVolumeSlider", M.MetronomeSoundRowY);

        Caption(rows, "Text_effect_sound_caption", M.EffectSoundRowY, LocalizedTexts.MainHitSound);
        gm.EffectSoundTypeButton = SoundButton(rows, "EffectSoundTypeButton", M.EffectSoundRowY);
        gm.EffectSoundTypeText = LabelOf(gm.EffectSoundTypeButton);
        gm.EffectVolumeSlider = VolumeSlider(rows, "VolumeEffect", "EffectVolumeSlider", M.EffectSoundRowY);

        // Input source: the controller darkens the selected half.
        Caption(rows, "Text_input_caption", M.InputRowY, LocalizedTexts.MainInput);
        PairTrack(rows, "Image_source_track", M.WideX, M.InputRowY, M.SourceTrackSize);
        var sourceSize = new Vector2(M.SourceButtonWidth, M.RowHeight - 8);
        gm.PadSelectButton = PairButton(rows, "PadSelectButton", M.PadSourceX, M.InputRowY, sourceSize, LocalizedTexts.MainPads);
        gm.ExternalSelectButton = PairButton(rows, "ExternalSelectButton", M.ExternalSourceX, M.InputRowY, sourceSize, LocalizedTexts.MainSensor);
    }

    private static void Card(GameObject parent, string name, float topRowY, float bottomRowY)
    {
        // y points up, so the first row passed has to be the higher one. The card reaches half a
        // row and the padding beyond its outer rows: with a row height of 60 and a padding of 10,
        // for example, one row gives a height of 80, and rows 160 apart give 240.
        float top = topRowY + M.RowHeight / 2 + M.CardPadding, bottom = bottomRowY - M.RowHeight / 2 - M.CardPadding;
        var card = Decoration(parent, name, new Vector2((M.CardLeft + M.CardRight) / 2, (top + bottom) / 2), new Vector2(M.CardRight - M.CardLeft, top - bottom), M.CardColor, SpriteShape.RoundedRectangle);
        // CornerRadius is relative to the size, so a fixed value would round tall cards more. The
        // factor is the height of a one-row card over this card's height: 80 / 240 in the example
        // above, a third of CardCorner. Radius times height is therefore the same for each card.
        card.GetComponent<Image>()!.CornerRadius = M.CardCorner * (M.RowHeight + 2 * M.CardPadding) / (top - bottom);
    }

    private static void PairTrack(GameObject parent, string name, float x, float y, Vector2 size)
    {
        var track = Decoration(parent, name, new Vector2(x, y), size, M.TrackColor, SpriteShape.RoundedRectangle);
        track.GetComponent<Image>()!.CornerRadius = 0.5f;
    }

    /// <summary>One half of an on/off or source pair: a pill the controller colours by selection.</summary>
    private static Button PairButton(GameObject parent, string name, float x, float y, Vector2 size, LocalizedText label)
    {
        // Both halves of a pair start in the same colour; nothing here marks a selection.
        var b = PopupsParts.LocalizedButton(parent, name, new Vector2(x, y), size, label, M.PairButtonColor, M.PairFont);
        b.GameObject.GetComponent<Image>()!.CornerRadius = 0.5f;
        LabelOf(b).Bold = true;
        return b;
    }

    /// <summary>A small downward chevron at the right end of a button that opens a list.</summary>
    private static void Chevron(Button button, float width)
    {
        // The centre lies 34 px inside the right edge, so a width of 400 gives x = 166. The helper
        // does not read the button's size, so the caller has to pass the right width.
        var c = Decoration(button.GameObject, "Image_chevron", new Vector2(width / 2 - 34, 0), M.ChevronSize, M.UnitColor, SpriteShape.Triangle);
        c.LocalEulerAngles = new Vector3(0, 0, 180);
    }

    private static void Unit(Button button, LocalizedText unit)
    {
        // The name differs from "Text" so that LabelOf still finds the button's value and not its
        // unit.
        var label = UiFactory.Label(button.GameObject, "Text_unit", M.UnitOffset, M.UnitSize, unit.En, M.UnitFont, TextAlign.Right, M.UnitColor);
        label.Bold = true;
        PopupsParts.Localize(label, unit);
    }

    private static void BuildInputArea(GameManager gm, GameObject canvas)
    {
        // Pads: a touch that begins on a pad is a hit.
        var pads = UiFactory.Node(canvas, "PadPanel", M.PadAreaPosition);
        // The pads and the external panel occupy the same place; the external one is switched off
        // at the end, so the pads are what shows at first.
        gm.PadPanel = pads;
        // The pads mirror each other about x = 0. The letter is only printed on the key cap and
        // binds no key, so it has to be kept in step with the code that reads the keys.
        gm.PadLButton = Pad(pads, "PadLButton", -M.PadX, M.PadLColor, LocalizedTexts.MainLeft, "F");
        gm.PadRButton = Pad(pads, "PadRButton", M.PadX, M.PadRColor, LocalizedTexts.MainRight, "J");

        // External input: level meters with their scale, the trigger lamp and the two level sliders.
        var external = UiFactory.Node(canvas, "ExternalPanel", M.PadAreaPosition);
        gm.ExternalPanel = external;
        var panelBack = Decoration(external, "Image_external_back", Vector2.Zero, M.ExternalBackSize, M.CardColor, SpriteShape.RoundedRectangle);
        panelBack.GetComponent<Image>()!.CornerRadius = 0.06f;
        // The dark backs have the meters' size and position and are made first, so they show
        // wherever a meter is not filled.
        NoRaycast(UiFactory.Image(external, "Image_meter_back_L", new Vector2(M.MeterLX, 0), M.MeterSize, M.TrackColor));
        NoRaycast(UiFactory.Image(external, "Image_meter_back_R", new Vector2(M.MeterRX, 0), M.MeterSize, M.TrackColor));
        gm.LevelMeterLImage = Meter(external, "LevelMeterLImage", M.MeterLX);
        gm.LevelMeterRImage = Meter(external, "LevelMeterRImage", M.MeterRX);
        // Both meters are centred at y = 0, so these are their ends relative to the panel: a
        // height of 300 would give 150 and -150.
        float top = M.MeterSize.Y / 2, bottom = -M.MeterSize.Y / 2;
        // The names do not follow the printed text: InputLevelZero is the mark reading 1.0 at the
        // top, and InputLevelMinusInfinite the one reading 0.0 at the bottom. The GameManager gets
        // their objects, not their Text components.
        gm.InputLevelZero = UiFactory.Label(external, "InputLevelZero", new Vector2(M.MeterMarksX, top), M.MarkSize, "1.0", 26, TextAlign.Left, M.CaptionColor).GameObject;
        gm.InputLevelMinusInfinite = UiFactory.Label(external, "InputLevelMinusInfinite", new Vector2(M.MeterMarksX, bottom), M.MarkSize, "0.0", 26, TextAlign.Left, M.CaptionColor).GameObject;
        // The marker starts at the lower end of the scale, centred between the meters so that it
        // marks the same level on both.
        var marker = UiFactory.Image(external, "InputOffLevelObject", new Vector2((M.MeterLX + M.MeterRX) / 2, bottom), M.OffLevelMarkerSize, new Color(1, 0.72f, 0.25f, 1));
        NoRaycast(marker);
        gm.InputOffLevelObject = marker;

        var threshold = UiFactory.Image(external, "ThresholdOnObject", M.ThresholdPosition, M.ThresholdSize, new Color(0.3f, 0.3f, 0.3f, 1), SpriteShape.RoundedRectangle);
        NoRaycast(threshold);
        gm.ThresholdOnObject = threshold;
        gm.ThresholdText = UiFactory.Label(threshold, "ThresholdText", Vector2.Zero, M.ThresholdSize, "HIT", 40);
        PopupsParts.Localize(gm.ThresholdText, LocalizedTexts.MainHit);
        gm.ThresholdText.Bold = true;
        // Which source feeds the panel; a press steps to the next source present.
        var source = UiFactory.Button(external, "ExternalSourceButton", M.SensorStatusPosition, M.SensorStatusSize, "", M.SourceButtonColor, 24);
        gm.ExternalSourceButton = source;
        var status = LabelOf(source);
        // The component sits on the label's object, next to the Text, which was created empty, and
        // not on the button itself.
        status.GameObject.AddComponent<SensorStatus>();
        gm.MidiLearnButton = PopupsParts.LocalizedButton(external, "MidiLearnButton", M.MidiLearnPosition, M.MidiLearnSize, LocalizedTexts.MidiLearnButton, M.SourceButtonColor, 24);

        PopupsParts.Localize(UiFactory.Label(external, "Text_level_caption", new Vector2(M.LevelCaptionX, M.InputLevelY), new Vector2(160, M.RowHeight), "", M.CaptionFont, TextAlign.Left, M.CaptionColor), LocalizedTexts.MainLevel);
        // Both level sliders run from 0 to 1 in fractions, the same range as the marks beside the
        // meters.
        gm.InputLevelSlider = UiFactory.Slider(external, "InputLevelSlider", new Vector2(M.LevelSliderX, M.InputLevelY), M.LevelSliderWidth, 0, 1, false);
        PopupsParts.Localize(UiFactory.Label(external, "Text_off_level_caption", new Vector2(M.LevelCaptionX, M.InputOffLevelY), new Vector2(160, M.RowHeight), "", M.CaptionFont, TextAlign.Left, M.CaptionColor), LocalizedTexts.MainReArm);
        gm.InputOffLevelSlider = UiFactory.Slider(external, "InputOffLevelSlider", new Vector2(M.LevelSliderX, M.InputOffLevelY), M.LevelSliderWidth, 0, 1, false);
        // Only the panel itself is switched off, so switching it on again brings back its contents
        // in one step.
        external.SetActive(false);
    }

    /// <summary>A pad: its name large, the key that plays it on a key cap below, a faint light rim.</summary>
    private static Button Pad(GameObject parent, string name, float x, Color color, LocalizedText label, string key)
    {
        var pad = PopupsParts.LocalizedButton(parent, name, new Vector2(x, 0), M.PadSize, label, color, M.PadFont);
        var image = pad.GameObject.GetComponent<Image>()!;
        image.CornerRadius = M.PadCorner;
        image.OutlineWidth = 3;
        image.OutlineColor = new Color(1, 1, 1, 0.16f);
        var text = LabelOf(pad);
        text.Bold = true;
        // The name leaves the pad's centre to make room for the key cap, which has its own offset;
        // the two have to be adjusted together.
        text.GameObject.LocalPosition = new Vector3(M.PadLabelOffset, 0);
        // As a Decoration the cap takes no raycast, so a touch that begins on it still counts for
        // the pad.
        var cap = Decoration(pad.GameObject, "Image_keycap", M.KeyCapOffset, M.KeyCapSize, new Color(0, 0, 0, 0.22f), SpriteShape.RoundedRectangle);
        var capImage = cap.GetComponent<Image>()!;
        capImage.OutlineWidth = 2;
        capImage.OutlineColor = new Color(1, 1, 1, 0.3f);
        UiFactory.Label(cap, "Text_key", Vector2.Zero, M.KeyCapSize, key, M.KeyCapFont, TextAlign.Center, new Color(1, 1, 1, 0.9f)).Bold = true;
        return pad;
    }

    /// <summary>The row template and the four list objects the catalogues fill.</summary>
    private static void BuildListObjects(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var row = UiFactory.Image(ctx.Templates, "SelectItemObject", Vector2.Zero, M.ListRowSize, M.ListRowColor);
        // The button is on the same object as the row's image, so the whole row is the area to
        // press.
        row.AddComponent<Button>();
        // 40 px less than the row's width leaves a margin of 20 px on each side. The child is
        // named "Text" as in the other buttons.
        UiFactory.Label(row, "Text", Vector2.Zero, M.ListRowSize - new Vector2(40, 0), "", 40, TextAlign.Center, M.ListRowTextColor);
        gm.SelectItemObject = row;

        var store = UiFactory.Node(ctx.CanvasFore, "SelectLists", Vector2.Zero);
        // Only the store is switched off here, not the lists in it, so a list that is moved under
        // an active parent needs no switching on of its own.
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

    private static void Caption(GameObject parent, string name, float y, LocalizedText text)
    {
        // x and size are the same for each caption made here, so they form one left-aligned column
        // and only the row's y varies.
        var label = UiFactory.Label(parent, name, new Vector2(M.CaptionX, y), M.CaptionSize, text.En, M.CaptionFont, TextAlign.Left, M.CaptionColor);
        label.Bold = true;
        PopupsParts.Localize(label, text);
    }

    /// <summary>
    /// Relies on the button having a child named "Text" that carries a Text component. A missing
    /// child throws here, while a missing component comes back as null and fails at the caller's
    /// first use.
    /// </summary>
    private static Text LabelOf(Button button) => button.GameObject.FindChild("Text")!.GetComponent<Text>()!;

    private static Button StepButton(GameObject parent, string name, float x, float y, string label) =>
        UiFactory.Button(parent, name, new Vector2(x, y), new Vector2(M.StepButtonWidth, M.RowHeight), label, M.ValueButtonColor, M.StepFont);

    private static Button SoundButton(GameObject parent, string name, float y)
    {
        var b = UiFactory.Button(parent, name, new Vector2(M.SoundButtonX, y), new Vector2(M.SoundButtonWidth, M.RowHeight), "", M.ValueButtonColor, 32);
        // The name stays clear of the chevron.
        var text = LabelOf(b);
        // The text box is centred, so 45 px stay free at each end, while the chevron's centre lies
        // 34 px from the right edge.
        text.Size = new Vector2(M.SoundButtonWidth - 90, M.RowHeight);
        Chevron(b, M.SoundButtonWidth);
        return b;
    }

    private static Slider VolumeSlider(GameObject parent, string groupName, string name, float y)
    {
        // A parent for each slider lets the label name "Text_volume" repeat in the three rows
        // without becoming ambiguous.
        var group = UiFactory.Node(parent, groupName, new Vector2(M.VolumeGroupX, y));
        var slider = UiFactory.Slider(group, name, new Vector2(M.VolumeSliderX, 0), M.VolumeSliderWidth, 0, 100, true);
        UiFactory.Label(group, "Text_volume", new Vector2(M.VolumeLabelX, 0), M.VolumeLabelSize, "", M.VolumeFont, TextAlign.Right).Bold = true;
        // Only the slider is returned; the label has to be found by name under the slider's
        // parent.
        return slider;
    }

    /// <summary>A decorative image that never takes a press.</summary>
    private static GameObject Decoration(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, SpriteShape shape = SpriteShape.Rectangle, string sprite = "")
    {
        var o = UiFactory.Image(parent, name, pos, size, color, shape);
        var image = o.GetComponent<Image>()!;
        // Many decorations lie on buttons and would otherwise catch the press meant for the
        // control beneath.
        image.RaycastTarget = false;
        image.SpriteName = sprite;
        return o;
    }

    private static Image Meter(GameObject parent, string name, float x)
    {
        var o = UiFactory.Image(parent, name, new Vector2(x, 0), M.MeterSize, new Color(0.2f, 0.9f, 0.35f, 1));
        var image = o.GetComponent<Image>()!;
        // The image has the meter's full size from the start and only its filled part is drawn, so
        // a level is shown by changing FillAmount, not the size.
        image.Fill = FillMethod.Vertical;
        image.FillAmount = 0;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Serves images made directly with UiFactory.Image; the object must have an Image component,
    /// or the call throws.
    /// </summary>
    private static void NoRaycast(GameObject o) => o.GetComponent<Image>()!.RaycastTarget = false;
}
