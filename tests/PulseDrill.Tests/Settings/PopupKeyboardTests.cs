/*
 * Runs the whole app headlessly and operates its popups by keyboard alone once a button has opened
 * them. The tests click the button, let the opening transition finish, send keys through Press and
 * let the popup close before they check it. They look at the highlighted row and the chosen
 * setting, and in several cases at the controller's state, because Space and Enter must be used up
 * by the popup and not also reach the screen behind it.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Settings;

/// <summary>The keys of the popups in the whole app: what the README's keyboard table promises.</summary>
public class PopupKeyboardTests
{
    /// <summary>
    /// A short run after the key lets the app's frames react to it before the next key or check.
    /// </summary>
    private static void Press(EngineRig rig, Key k)
    {
        rig.Host.KeyNow(k);
        rig.Host.RunFor(0.05);
    }

    private static SelectBox List(GameObject? popup) => popup!.GetComponent<SelectBox>()!;

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Arrow_keys_move_the_highlight_from_the_current_beat_and_enter_or_space_picks_it(Key pick)
    {
        var rig = new EngineRig(EngineRig.With(("Beat", 4)));
        rig.Gm.BeatTypeButton!.Click();
        rig.Host.RunFor(0.4);
        var list = List(rig.Gm.SelectBoxBeatObject);
        // The list opens with the stored beat highlighted, so the arrows count from there: 4, down
        // twice to 6, up once to 5.
        Assert.Equal(4, list.HighlightedIndex);
        Press(rig, Key.Down);
        Press(rig, Key.Down);
        Press(rig, Key.Up);
        Assert.Equal(5, list.HighlightedIndex);
        // The row is kept from before the choice, so its colour can be compared again after the
        // list has closed.
        var row = list.Contents!.GetChild(5).GetComponent<Image>()!;
        Assert.Equal(SelectBox.HighlightColor, row.Color);
        Press(rig, pick);
        rig.Host.RunFor(0.5);
        Assert.Equal(5, rig.Settings.Beat);
        Assert.False(rig.Gm.SelectBoxBeatObject!.ActiveSelf);
        Assert.NotEqual(SelectBox.HighlightColor, row.Color); // the row's own look comes back
        Assert.Equal(State.Idle, rig.Gm.currentState); // the Space did not also start Play
    }

    [Fact]
    public void Page_keys_home_and_end_stay_in_the_list_and_keep_the_highlight_in_view()
    {
        var rig = new EngineRig(EngineRig.With(("MetronomeSoundType", 1)));
        rig.Gm.MetronomeSoundTypeButton!.Click();
        rig.Host.RunFor(0.4);
        var list = List(rig.Gm.SelectBoxMetronomeSoundObject);
        Press(rig, Key.PageDown);
        Assert.Equal(1 + SelectBox.PageRows, list.HighlightedIndex);
        Press(rig, Key.End);
        // The 39 sounds end at index 38, and the Down that follows must stay there and not wrap
        // round to the top.
        Assert.Equal(38, list.HighlightedIndex);
        Press(rig, Key.Down);
        Assert.Equal(38, list.HighlightedIndex);
        ScrollRect? scroll = null;
        // The scroll component sits on some ancestor of the rows, so the search climbs parent by
        // parent until it finds one or runs out.
        for (var o = list.Contents!.Parent; scroll == null && o != null; o = o.Parent) scroll = o.GetComponent<ScrollRect>();
        Assert.NotNull(scroll);
        // With the last row highlighted the content must be scrolled fully to its end. Positions
        // are compared to three decimals because they are floating-point.
        Assert.Equal(scroll.BottomY, list.Contents.LocalPosition.Y, 3);
        Press(rig, Key.Home);
        // PageUp on the first row has nowhere to go and must leave the highlight at 0.
        Press(rig, Key.PageUp);
        Assert.Equal(0, list.HighlightedIndex);
        Assert.Equal(scroll.TopY, list.Contents.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_shared_sound_list_highlights_the_sound_of_its_caller()
    {
        var rig = new EngineRig(EngineRig.With(("EffectSoundType", 7), ("ReferenceSoundType", 12)));
        var list = List(rig.Gm.SelectBoxSoundObject);
        rig.Gm.EffectSoundTypeButton!.Click();
        rig.Host.RunFor(0.4);
        Assert.Equal(7, list.HighlightedIndex);
        // Both buttons open the same list object, so it has to finish closing before it can be
        // opened for the other sound.
        Press(rig, Key.Escape);
        rig.Host.RunFor(0.5);
        rig.Gm.ReferenceSoundTypeButton!.Click();
        rig.Host.RunFor(0.4);
        Assert.Equal(12, list.HighlightedIndex);
        Assert.Equal(SelectBox.HighlightColor, list.Contents!.GetChild(12).GetComponent<Image>()!.Color);
        // Row 7 was highlighted for the first caller. Its own colour must be back, or the shared
        // list would show two choices.
        Assert.NotEqual(SelectBox.HighlightColor, list.Contents.GetChild(7).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Enter_on_the_disabled_user_beat_row_picks_nothing()
    {
        var rig = new EngineRig(p => p.SetString("UserSequence", "48,48"));
        rig.Gm.BeatTypeButton!.Click();
        rig.Host.RunFor(0.4);
        // End moves to the last of the 27 beats, index 26, which is the user's own beat.
        Press(rig, Key.End);
        Press(rig, Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.NotEqual(26, rig.Settings.Beat);
        // A refused choice also leaves the list open, so the user can go on to pick another row.
        Assert.True(rig.Gm.SelectBoxBeatObject!.ActiveSelf);
    }

    [Fact]
    public void Space_confirms_the_number_popup()
    {
        var rig = new EngineRig();
        rig.Gm.TempoInputButton!.Click();
        rig.Host.RunFor(0.4);
        // 9 and 0 make 90, which lies inside the tempo range, so the result shows the typed number
        // and not a clamped one.
        Press(rig, Key.D9);
        Press(rig, Key.D0);
        Press(rig, Key.Space);
        rig.Host.RunFor(0.5);
        Assert.Equal(90, rig.Settings.Tempo);
        Assert.False(rig.Gm.NumberPopupObject!.ActiveSelf);
        Assert.Equal(State.Idle, rig.Gm.currentState);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_close_the_skin_and_information_popups(Key key)
    {
        var rig = new EngineRig();
        rig.Gm.SettingButton!.Click();
        rig.Host.RunFor(0.4);
        // A digit key selects the skin directly, and the key under test then only has to close the
        // popup with skin 3 kept.
        Press(rig, Key.D3);
        Press(rig, key);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Gm.SettingPopupObject!.ActiveSelf);
        Assert.Equal(3, rig.Settings.SkinType);

        rig.Gm.InformationButton!.Click();
        rig.Host.RunFor(0.4);
        Press(rig, key);
        rig.Host.RunFor(0.6);
        Assert.False(rig.Gm.InformationPopupObject!.ActiveSelf);
        Assert.Equal(State.Idle, rig.Gm.currentState);
    }

    [Fact]
    public void Escape_closes_the_result_popup()
    {
        // Ten is the lowest duration the settings accept, which keeps the simulated challenge
        // short.
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeScore);
        rig.Host.RunFor(0.4);
        Assert.True(rig.Gm.ResultScorePopupObject!.ActiveSelf);
        Press(rig, Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Gm.ResultScorePopupObject.ActiveSelf);
        // Closing the result must also take the controller out of its score state, or the app
        // would not be ready for another run.
        Assert.Equal(State.Idle, rig.Gm.currentState);
    }
}
