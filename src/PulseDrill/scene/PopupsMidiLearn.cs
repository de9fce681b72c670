/*
 * Builds the popup for learning MIDI notes and hands its labels and buttons to a MidiLearnPopup
 * component. The shared dimmed-popup helper makes the root, title and close button; the status
 * line, note map and default button are added to the panel it returns.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    private static readonly Vector2 MidiLearnPanelSize = new(900, 560);

    /// <summary>"MidiLearnPopup": what to hit next, the notes learnt, GM DEFAULT and the close button.</summary>
    internal static void BuildMidiLearnPopup(SceneContext ctx, EffectCollection effects)
    {
        // The component comes back attached to the popup's root, which is why popup.GameObject can
        // be stored as the whole popup at the end.
        var popup = PopupsParts.DimmedPopup<MidiLearnPopup>(ctx.CanvasFore, "MidiLearnPopup", MidiLearnPanelSize, LocalizedTexts.MidiLearnTitle, out var panel, out var close);
        popup.CloseButton = close;
        popup.EffectCollection = effects;
        // Status and map start empty; the popup component holds both labels so that their texts
        // can be set later.
        popup.StatusText = UiFactory.Label(panel, "Text_status", new Vector2(0, 60), new Vector2(840, 80), "", 40);
        popup.StatusText.Bold = true;
        popup.MapText = UiFactory.Label(panel, "Text_map", new Vector2(0, -30), new Vector2(840, 56), "", 30, TextAlign.Center, UiFactory.DimTextColor);
        popup.DefaultButton = PopupsParts.LocalizedButton(panel, "Button_default", new Vector2(0, -170), new Vector2(400, 96), LocalizedTexts.MidiLearnDefault);
        ctx.GameManager.MidiLearnPopupObject = popup.GameObject;
    }
}
