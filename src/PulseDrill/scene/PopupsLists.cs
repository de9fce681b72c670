/*
 * Builds the four selection popups, one for beats and three for sounds, and stores their roots and
 * list objects on the game manager. Each goes through one helper that makes the panel, the
 * SelectBox component and a scroll view around a list object, which is either taken from the game
 * manager or created. The beat popup then gets a text field for a user-written beat, wired to a
 * UserBeatInputField component. That step needs the finished SelectBox, because it looks up the
 * panel beneath it.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>
    /// Taller than the sound panel because the user beat field needs room under the list: the view
    /// spans y -430 to 670, which leaves 430 units down to the panel's bottom edge at -860.
    /// </summary>
    private static readonly Vector2 BeatListPanelSize = new(920, 1720);
    private static readonly Vector2 SoundListPanelSize = new(920, 1640);

    /// <summary>
    /// The beat list (with the user beat field and its how-to button), the sound list shared by the
    /// hit and reference sounds, the metronome sound list and the reference sound list. The list
    /// objects whose rows the controller builds at start-up become the scroll views' content.
    /// </summary>
    internal static void BuildSelectBoxes(SceneContext ctx, EffectCollection effects)
    {
        var gm = ctx.GameManager;

        // The list field is passed by ref so that the helper can use an object already stored
        // there or store the one it creates.
        var beat = BuildSelectBox(ctx, effects, "SelectBoxBeat", LocalizedTexts.BeatListTitle, BeatListPanelSize, 1100, 120, ref gm.SelectBoxBeatListObject, "SelectBoxBeatList");
        BuildUserBeatField(ctx, beat);
        gm.SelectBoxBeatObject = beat.GameObject;

        gm.SelectBoxSoundObject = BuildSelectBox(ctx, effects, "SelectBoxSound", LocalizedTexts.SoundListTitle, SoundListPanelSize, 1380, -30,
            ref gm.SelectBoxSoundListObject, "SelectBoxSoundList").GameObject;
        gm.SelectBoxMetronomeSoundObject = BuildSelectBox(ctx, effects, "SelectBoxMetronomeSound", LocalizedTexts.MetronomeSoundListTitle, SoundListPanelSize, 1380, -30,
            ref gm.SelectBoxMetronomeSoundListObject, "SelectBoxMetronomeSoundList").GameObject;
        gm.SelectBoxReferenceSoundObject = BuildSelectBox(ctx, effects, "SelectBoxReferenceSound", LocalizedTexts.ReferenceSoundListTitle, SoundListPanelSize, 1380, -30,
            ref gm.SelectBoxReferenceSoundListObject, "SelectBoxReferenceSoundList").GameObject;
    }

    /// <summary>
    /// Returns the component, not the root, so that the caller can go on adding to the popup; the
    /// root is its GameObject. On return the list field is not null and names the same object as
    /// the box's Contents.
    /// </summary>
    private static SelectBox BuildSelectBox(SceneContext ctx, EffectCollection effects, string name, LocalizedText title, Vector2 panelSize,
        float viewHeight, float viewY, ref GameObject? listField, string listName)
    {
        var root = PopupsParts.Popup(ctx.CanvasFore, name, new Vector2(0, -40), panelSize);
        var panel = root.FindChild("Image_base")!;
        var box = root.AddComponent<SelectBox>();
        box.EffectCollection = effects;
        PopupsParts.Title(panel, panelSize, title);
        box.CloseButton = PopupsParts.CloseButton(panel, panelSize);

        // An existing list object (made with the row template) is moved in; otherwise one is made here.
        var list = listField;
        if (list == null)
        {
            list = ctx.Scene.Create(listName);
            listField = list;
        }
        // Moves the list under the viewport, resets its position, rotation and scale, and adds a
        // VerticalLayout if it has none. The layout lookup below relies on that, so it must come
        // after this call.
        var scroll = PopupsParts.ScrollView(panel, "Scroll View_select_base", new Vector2(0, viewY), new Vector2(panelSize.X - 60, viewHeight), list);
        var layout = list.GetComponent<VerticalLayout>()!;
        layout.Spacing = 6;
        layout.PaddingTop = 6;
        layout.PaddingBottom = 6;
        box.Contents = scroll.Content;
        return box;
    }

    /// <summary>
    /// Below the beat list: the caption, the user beat text field (children "Placeholder" and
    /// "Text"), the error mark "Image_error" beside it and the how-to button.
    /// </summary>
    private static void BuildUserBeatField(SceneContext ctx, SelectBox beatBox)
    {
        var panel = beatBox.GameObject.FindChild("Image_base")!;
        // Children are placed relative to this node, so moving the whole block takes one change
        // here. The caption at 90, for example, lands at panel y -640 + 90 = -550.
        var group = UiFactory.Node(panel, "Image_userbeat", new Vector2(0, -640));
        var userBeat = group.AddComponent<UserBeatInputField>();

        var caption = UiFactory.Label(group, "Text_caption", new Vector2(0, 90), new Vector2(840, 60), LocalizedTexts.UserBeatCaption.En, 32, TextAlign.Left, UiFactory.DimTextColor);
        PopupsParts.Localize(caption, LocalizedTexts.UserBeatCaption);

        // The field, the error mark and the how-to button share one row 840 wide: they span x -420
        // to 140, 153 to 217 and 240 to 420. Widening one means shifting the others.
        var fieldObject = UiFactory.Image(group, "InputField_userbeat", new Vector2(-140, -10), new Vector2(560, 96), PopupsParts.FieldColor, SpriteShape.RoundedRectangle);
        var field = fieldObject.AddComponent<InputField>();
        var placeholder = UiFactory.Label(fieldObject, "Placeholder", Vector2.Zero, new Vector2(520, 90), LocalizedTexts.UserBeatPlaceholder.En, 40, TextAlign.Left, new Color(0.55f, 0.55f, 0.6f, 1));
        PopupsParts.Localize(placeholder, LocalizedTexts.UserBeatPlaceholder);
        UiFactory.Label(fieldObject, "Text", Vector2.Zero, new Vector2(520, 90), "", 40, TextAlign.Left, UserBeatInputField.ValidColor);

        // The red mark of an invalid text opens (and closes) the format explained, over the list.
        var error = UiFactory.Image(group, "Image_error", new Vector2(185, -10), new Vector2(64, 64), PopupsParts.ErrorColor, SpriteShape.Circle);
        UiFactory.Label(error, "Text", Vector2.Zero, new Vector2(64, 64), "?", 48).Bold = true;
        error.AddComponent<Button>().OnClick.Add(userBeat.ToggleHelp);
        // The mark starts hidden, as do the problem text and the help panel below, so a freshly
        // built popup shows no error.
        error.SetActive(false);

        userBeat.ProblemText = UiFactory.Label(group, "Text_problem", new Vector2(0, -100), new Vector2(840, 64), "", 32, TextAlign.Left, PopupsParts.ErrorTextColor);
        userBeat.ProblemText.GameObject.SetActive(false);

        // Its centre is at panel y -640 + 720 = 80, so it covers -150 to 310, inside the list's
        // view. A click on the panel runs the same toggle as the mark, so either one closes it.
        var help = UiFactory.Image(group, "Image_userbeat_help", new Vector2(0, 720), new Vector2(860, 460), PopupsParts.WellColor, SpriteShape.RoundedRectangle);
        help.GetComponent<Image>()!.CornerRadius = PopupsParts.PanelCornerRadius;
        help.AddComponent<Button>().OnClick.Add(userBeat.ToggleHelp);
        userBeat.HelpText = UiFactory.Label(help, "Text", Vector2.Zero, new Vector2(800, 420), "", 34, TextAlign.Left);
        userBeat.HelpPanel = help;
        help.SetActive(false);

        // Kept on the SelectBox, unlike the other parts of this block, which go to the
        // UserBeatInputField.
        beatBox.UserBeatHowToButton = PopupsParts.LocalizedButton(group, "Button_howto", new Vector2(330, -10), new Vector2(180, 96), LocalizedTexts.UserBeatHowTo, PopupsParts.AccentColor, 34);

        userBeat.UserBeatInputFieldObject = field;
        // The handlers take no argument and the event's value is dropped, so the component is
        // given the field itself first, before any event can reach it.
        field.OnValueChanged.Add(_ => userBeat.OnChangeUserBeatInputField());
        field.OnEndEdit.Add(_ => userBeat.OnCompleteEditUserBeatInputField());
        field.OnCancel.Add(_ => userBeat.OnCancelEditUserBeatInputField());
        ctx.GameManager._UserBeatInputField = userBeat;
    }
}
