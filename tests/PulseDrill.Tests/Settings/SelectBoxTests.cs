/*
 * Exercises the popup lists for beats and sounds: how they adopt their rows, whom a choice is
 * reported to, scrolling, and the user beat row with its error help. Lists builds the popups in a
 * light fixture, and Box and Row then reach the component and its buttons. A caller opens the
 * popup first and registers its callback with SetVariable afterwards; closing without a choice
 * reports -1. The last tests use the full engine rig, because there the stored user beat text
 * decides the state of the list.
 */
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class SelectBoxTests
{
    /// <summary>
    /// The beat and sound rows must be in place before BuildSelectBoxes runs, since it takes
    /// existing lists as scroll content. The metronome list is left unset to cover the case where
    /// the builder makes its own. With 27 beat rows the indexes run from 0 to 26, and 26 is the
    /// user beat row.
    /// </summary>
    private static PopupFixture Lists(int beatRows = 27, int soundRows = 39)
    {
        var f = new PopupFixture();
        f.Gm.SelectBoxBeatListObject = f.Rows("SelectBoxBeatList", beatRows);
        f.Gm.SelectBoxSoundListObject = f.Rows("SelectBoxSoundList", soundRows);
        SceneBuilder.BuildSelectBoxes(f.Ctx, f.Effects);
        return f;
    }

    private static SelectBox Box(GameObject? popup) => popup!.GetComponent<SelectBox>()!;

    /// <summary>
    /// The child index in the content is also the number the box reports when that row is clicked.
    /// </summary>
    private static Button Row(SelectBox box, int i) => box.Contents!.GetChild(i).GetComponent<Button>()!;

    [Fact]
    public void Lists_made_by_the_row_builder_become_the_scroll_content()
    {
        var f = Lists();
        var beat = Box(f.Gm.SelectBoxBeatObject);
        Assert.Same(f.Gm.SelectBoxBeatListObject, beat.Contents);
        var scroll = beat.Contents!.Parent!.Parent!.GetComponent<ScrollRect>()!;
        Assert.Same(beat.Contents, scroll.Content);
        // Lists nobody made are created in their popups.
        Assert.NotNull(f.Gm.SelectBoxMetronomeSoundListObject);
        Assert.Same(f.Gm.SelectBoxMetronomeSoundListObject, Box(f.Gm.SelectBoxMetronomeSoundObject).Contents);
    }

    /// <summary>
    /// SetVariable replaces the previous callback, so nine openings with the first list leave
    /// nothing behind once the tenth registers another.
    /// </summary>
    [Fact]
    public void Opened_ten_times_a_pick_reports_once_to_the_latest_caller()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxBeatObject);
        var first = new List<int>();
        var latest = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            f.Open(box.GameObject);
            box.SetVariable(first.Add);
        }
        f.Open(box.GameObject);
        box.SetVariable(latest.Add);
        Row(box, 7).Click();
        // The second click lands while the box is still closing and must not report, which is why
        // only 7 is expected.
        Row(box, 8).Click();
        Assert.Empty(first);
        Assert.Equal(new[] { 7 }, latest);
        f.Host.RunFor(0.6);
        Assert.False(box.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Closing reports -1 to the first caller and ends its turn; the later pick of 5 must reach the
    /// second caller alone.
    /// </summary>
    [Fact]
    public void The_shared_sound_list_reports_to_the_caller_that_opened_it()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxSoundObject);
        var hits = new List<int>();
        var reference = new List<int>();
        f.Open(box.GameObject);
        box.SetVariable(hits.Add);
        box.CloseButton!.Click();
        f.Host.RunFor(0.3);
        f.Open(box.GameObject);
        box.SetVariable(reference.Add);
        Row(box, 5).Click();
        Assert.Equal(new[] { -1 }, hits);
        Assert.Equal(new[] { 5 }, reference);
    }

    /// <summary>
    /// The second Escape arrives when the first has already ended the wait, so -1 must appear once
    /// and not twice.
    /// </summary>
    [Fact]
    public void Escape_closes_without_a_choice()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxMetronomeSoundObject);
        var seen = new List<int>();
        f.Open(box.GameObject);
        box.SetVariable(seen.Add);
        f.Key(Key.Escape);
        f.Key(Key.Escape);
        Assert.Equal(new[] { -1 }, seen);
    }

    [Fact]
    public void The_user_beat_row_follows_the_flag()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxBeatObject);
        box.SetInteractableUserBeatButton(false);
        Assert.False(Row(box, 26).Interactable);
        // The neighbouring row is checked too, so that a flag applied to the wrong index or to the
        // whole list would show.
        Assert.True(Row(box, 25).Interactable);
        box.SetInteractableUserBeatButton(true);
        Assert.True(Row(box, 26).Interactable);
    }

    [Fact]
    public void Moving_to_the_end_brings_the_last_row_into_view_and_the_wheel_scrolls()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxBeatObject);
        f.Open(box.GameObject);
        box.SetVariable(_ => { });
        // Lets the opening finish, so that the top position measured below is the resting one.
        f.Host.RunFor(0.35);
        var view = box.Contents!.Parent!.Parent!;
        var scroll = view.GetComponent<ScrollRect>()!;
        float top = box.Contents.LocalPosition.Y;
        Assert.Equal(scroll.TopY, top);

        // A negative wheel amount scrolls down the list, which moves the content up and so raises
        // its Y.
        f.Scene.Ui.Deliver(InputEvent.Scroll(f.Host.Now, f.Host.ScreenOf(view), -2));
        Assert.True(box.Contents.LocalPosition.Y > top);

        box.MoveToEndOfList();
        f.Host.RunFor(0.4);
        Assert.Equal(scroll.BottomY, box.Contents.LocalPosition.Y, 2);
        // The last row's bottom edge sits inside the viewport.
        var last = box.Contents.GetChild(26);
        // Positions are row centres, so half the row's height is taken off to get its bottom edge.
        // Adding the content's own offset puts that edge in the viewport's coordinates, where the
        // lower border is at minus half the viewport height.
        float lastBottom = box.Contents.LocalPosition.Y + last.LocalPosition.Y - last.GetComponent<Image>()!.Size.Y / 2;
        Assert.True(lastBottom >= -scroll.ViewportHeight / 2 - 0.01f);
    }

    [Fact]
    public void The_how_to_button_opens_the_user_beat_page()
    {
        var f = Lists();
        var box = Box(f.Gm.SelectBoxBeatObject);
        f.Open(box.GameObject);
        f.Host.Frame();
        box.UserBeatHowToButton!.Click();
        Assert.Equal(new[] { AppLinks.ShippedPage(AppLinks.HowToPage) }, f.Urls.Opened);
    }

    /// <summary>
    /// The values 48, 48 and 4 add up to 100, so the stored text is invalid and the red mark shows
    /// when the list opens. The tap must open the help panel and no web page.
    /// </summary>
    [Fact]
    public void The_red_mark_of_an_invalid_user_beat_explains_it_over_the_list()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig(p => p.SetString("UserSequence", "48,48,4"));
        var urls = new RecordingUrlOpener();
        // Replaced before the mark is tapped, so that any page opened by the tap would be
        // recorded.
        rig.Services.UrlOpener = urls;
        rig.Gm.BeatTypeButton!.Click();
        rig.Host.RunFor(0.4);
        var mark = rig.Gm.SelectBoxBeatObject!.Find("Image_base/Image_userbeat/Image_error")!;
        Assert.True(mark.ActiveInHierarchy);
        rig.Host.TapNow(mark);
        rig.Host.RunFor(0.1);
        Assert.Empty(urls.Opened);
        var help = rig.Gm._UserBeatInputField!.HelpPanel!;
        Assert.True(help.ActiveInHierarchy);
        Assert.Equal(help, rig.Scene.Ui.HitTest(rig.Scene.ScreenToWorld(new System.Numerics.Vector3(Screen(rig, help), 0)))); // drawn over the list, takes the tap
        Assert.Contains("The values add up to 100, not a multiple of 192.", rig.Gm._UserBeatInputField!.HelpText!.Value);
    }

    /// <summary>
    /// Projects the object's position to screen coordinates and drops the depth, because the caller
    /// turns the point back into a world position with its own Z of 0.
    /// </summary>
    private static System.Numerics.Vector2 Screen(PulseDrill.Tests.Engine.EngineRig rig, GameObject o)
    {
        var s = rig.Scene.MainCamera!.WorldToScreen(o.Position);
        return new System.Numerics.Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_greyed_user_beat_row_says_why_until_the_text_is_valid()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig(p => p.SetString("UserSequence", "48,48,4"));
        rig.Gm.BeatTypeButton!.Click();
        rig.Host.RunFor(0.4);
        // The user beat row is found as the last child, so the test does not depend on how many
        // rows the rig builds.
        var row = rig.Gm.SelectBoxBeatListObject!.GetChild(rig.Gm.SelectBoxBeatListObject.ChildCount - 1);
        Assert.Equal("USER BEAT", row.FindChild("Text")!.GetComponent<Text>()!.Value);
        Assert.False(row.GetComponent<Button>()!.Interactable);
        var reason = row.FindChild(SelectBox.ReasonLabelName);
        Assert.NotNull(reason);
        Assert.True(reason.ActiveInHierarchy);
        Assert.Equal("fix the text below the list to choose it", reason.GetComponent<Text>()!.Value);
        // The row is disabled while the reason is showing, so the label has to opt out of the
        // dimming to stay readable.
        Assert.True(reason.GetComponent<Text>()!.KeepsStrengthWhenDisabled);

        // 48 + 48 + 96 makes 192, which is valid. A frame has to pass before the row and its
        // reason are read again.
        rig.Gm._UserBeatInputField!.UserBeatInputFieldObject!.Text = "48,48,96";
        rig.Host.Frame();
        Assert.True(row.GetComponent<Button>()!.Interactable);
        Assert.False(reason.ActiveSelf);
        Assert.Equal("USER BEAT", row.FindChild("Text")!.GetComponent<Text>()!.Value);
    }
}
