/*
 * Builds the calibration popup and the main-screen button that offers it, as two static methods of
 * the scene builder. BuildCalibrationPopup creates the widgets, stores those the popup works with
 * in the fields of its CalibrationPopup component, and last hands the popup's object to the game
 * manager. BuildCalibrationOffer gives the game manager one button and leaves it hidden. Only
 * layout and wiring happen here: no click handler is attached.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 CalibrationPanelSize = new(1000, 1100);
    public static readonly Vector2 CalibrationOfferPosition = new(-190, 816);
    /// <summary>
    /// Centred at x −190 and 620 wide, the offer spans x −500..120 and so ends 140 short of the
    /// elapsed-time pill, whose left edge is at 260 (392 − 264 / 2). A wider button uses up that
    /// gap.
    /// </summary>
    public static readonly Vector2 CalibrationOfferSize = new(620, 62);

    /// <summary>
    /// "CalibrationPopup": the tempo with − and +, START, what the taps do as they come, the TAP
    /// area, the result, SAVE and REDO. Nothing in it moves while the clicks play.
    /// </summary>
    internal static void BuildCalibrationPopup(SceneContext ctx, EffectCollection effects)
    {
        var popup = PopupsParts.DimmedPopup<CalibrationPopup>(ctx.CanvasFore, "CalibrationPopup", CalibrationPanelSize, LocalizedTexts.CalibrateTitle, out var panel, out var close);
        popup.CloseButton = close;
        popup.EffectCollection = effects;

        var guide = UiFactory.Label(panel, "Text_guide", new Vector2(0, 370), new Vector2(940, 110), LocalizedTexts.CalibrateGuide.En, 28, TextAlign.Center, UiFactory.DimTextColor);
        PopupsParts.Localize(guide, LocalizedTexts.CalibrateGuide);

        var tempoLabel = UiFactory.Label(panel, "Text_tempo", new Vector2(-330, 250), new Vector2(240, 80), LocalizedTexts.CalibrateTempo.En, 34, TextAlign.Left, UiFactory.DimTextColor);
        PopupsParts.Localize(tempoLabel, LocalizedTexts.CalibrateTempo);
        popup.TempoDownButton = UiFactory.Button(panel, "Button_tempo_down", new Vector2(-100, 250), new Vector2(110, 96), "−", null, 52);
        popup.TempoText = UiFactory.Label(panel, "Text_tempo_value", new Vector2(60, 250), new Vector2(180, 90), "100", 52);
        popup.TempoText.Bold = true;
        popup.TempoUpButton = UiFactory.Button(panel, "Button_tempo_up", new Vector2(220, 250), new Vector2(110, 96), "+", null, 52);
        UiFactory.Label(panel, "Text_bpm", new Vector2(360, 250), new Vector2(120, 60), "BPM", 28, TextAlign.Left, UiFactory.DimTextColor);

        popup.StartButton = PopupsParts.LocalizedButton(panel, "Button_start", new Vector2(0, 130), new Vector2(380, 104), LocalizedTexts.CalibrateStart, new Color(0.16f, 0.5f, 0.26f, 1));
        // Status, taps, result and message start empty but have their full boxes from the start,
        // so text that arrives later shifts no other row.
        popup.StatusText = UiFactory.Label(panel, "Text_status", new Vector2(0, 30), new Vector2(940, 64), "", 38);
        popup.TapsText = UiFactory.Label(panel, "Text_taps", new Vector2(0, -35), new Vector2(940, 50), "", 26, TextAlign.Center, UiFactory.DimTextColor);

        // The tap area covers y −80..−270 (−175 ± 95), between the taps line ending at −60 and the
        // result line starting at −292. Rows have fixed places, so check both neighbours when
        // changing a height.
        popup.TapButton = PopupsParts.LocalizedButton(panel, "Button_tap", new Vector2(0, -175), new Vector2(880, 190), LocalizedTexts.CalibrateTap, PopupsParts.AccentColor, 40);

        popup.ResultText = UiFactory.Label(panel, "Text_result", new Vector2(0, -320), new Vector2(940, 56), "", 32);
        popup.ResultText.Bold = true;
        popup.MessageText = UiFactory.Label(panel, "Text_message", new Vector2(0, -385), new Vector2(940, 56), "", 26, TextAlign.Center, UiFactory.DimTextColor);

        popup.SaveButton = PopupsParts.LocalizedButton(panel, "Button_save", new Vector2(-180, -475), new Vector2(300, 96), LocalizedTexts.CalibrateSave, PopupsParts.AccentColor);
        popup.RedoButton = PopupsParts.LocalizedButton(panel, "Button_redo", new Vector2(180, -475), new Vector2(300, 96), LocalizedTexts.CalibrateRedo);

        ctx.GameManager.CalibrationPopupObject = popup.GameObject;
    }

    /// <summary>The main screen's offer to calibrate, in the header band left of the elapsed time.</summary>
    internal static void BuildCalibrationOffer(PulseDrill.Engine.GameManager gm, GameObject canvas)
    {
        var offer = PopupsParts.LocalizedButton(canvas, "CalibrationOfferButton", CalibrationOfferPosition, CalibrationOfferSize, LocalizedTexts.CalibrateOffer, PopupsParts.AccentColor, 28);
        // The label is found by the child name "Text"; without that child, or without a Text
        // component on it, the build stops here with a null reference.
        offer.GameObject.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        gm.CalibrationOfferButton = offer;
        // Hidden only after the game manager has its reference, through which the button can be
        // shown later.
        offer.GameObject.SetActive(false);
    }
}
