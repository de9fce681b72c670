/*
 * Tests the text field for a user-made beat, a comma-separated list of note lengths that is valid
 * when it adds up to 192. Initialize loads the stored text, or a default if there is none, and
 * validates it. Each edit is validated, coloured and stored at once, even when invalid, but the
 * complete callback gets the notes only when editing ends on valid text. UserSequenceError is true
 * while the text is valid, the reverse of what its name suggests.
 */
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class UserBeatInputFieldTests
{
    /// <summary>
    /// Parsing stops at the first bad entry and keeps the notes before it, so "96,-1,97" leaves
    /// just 96. Zero is allowed as a note, but "0,0,0" fails because the sum is 0. 4294967488 is
    /// 2^32 + 192 and would pass as 192 if it wrapped to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("48,48,48,48", true, new[] { 48, 48, 48, 48 })]
    [InlineData("96,96,192", true, new[] { 96, 96, 192 })]
    [InlineData("0,24,48,48,48,24", true, new[] { 0, 24, 48, 48, 48, 24 })]
    [InlineData(" 48, +48 ,48,48", true, new[] { 48, 48, 48, 48 })]
    [InlineData("192", true, new[] { 192 })]
    [InlineData("48,48,48", false, new[] { 48, 48, 48 })]
    [InlineData("48,48,48,48,", false, new[] { 48, 48, 48, 48 })]
    [InlineData("48,,48", false, new[] { 48 })]
    [InlineData("", false, new int[0])]
    [InlineData("193", false, new int[0])]
    [InlineData("96,-1,97", false, new[] { 96 })]
    [InlineData("48;48;48;48", false, new int[0])]
    [InlineData("4294967488", false, new int[0])]
    [InlineData("0", false, new[] { 0 })]
    [InlineData("0,0,0", false, new[] { 0, 0, 0 })]
    public void Validation(string text, bool valid, int[] notes)
    {
        var field = new PopupFixture().Scene.Create("f").AddComponent<UserBeatInputField>();
        Assert.Equal(valid, field.ValidateInputSequence(text));
        Assert.Equal(notes, field.sequenceNotes);
    }

    /// <summary>
    /// A null argument leaves the key out of the store, which is a first start, while an empty
    /// string is stored as text. The callback is set before any test calls Initialize, because
    /// Initialize itself hands on a valid sequence.
    /// </summary>
    private static (PopupFixture f, UserBeatInputField beat, InputField field, List<List<int>> handed) Field(string? stored = null)
    {
        var store = new MemoryPreferenceStore();
        if (stored != null) store.SetString("UserSequence", stored);
        var f = new PopupFixture(store);
        SceneBuilder.BuildSelectBoxes(f.Ctx, f.Effects);
        var beat = f.Gm._UserBeatInputField!;
        var handed = new List<List<int>>();
        beat.SetCompleteCallback(handed.Add);
        return (f, beat, beat.UserBeatInputFieldObject!, handed);
    }

    private static Text Label(InputField field) => field.GameObject.FindChild("Text")!.GetComponent<Text>()!;
    /// <summary>
    /// The mark is a sibling of the input field, so the search starts from the field's parent.
    /// </summary>
    private static GameObject ErrorMark(InputField field) => field.GameObject.Parent!.FindChild("Image_error")!;

    [Fact]
    public void First_start_shows_the_default_in_black_and_hands_on_four_quarter_notes()
    {
        var (f, beat, field, handed) = Field();
        beat.Initialize();
        Assert.Equal("48,48,48,48", field.Text);
        Assert.Equal("48,48,48,48", Label(field).Value);
        Assert.Equal(UserBeatInputField.ValidColor, Label(field).Color);
        Assert.False(ErrorMark(field).ActiveSelf);
        Assert.True(GlobalVariables.UserSequenceError);
        Assert.Equal(new[] { 48, 48, 48, 48 }, Assert.Single(handed));
        // The default is also written to the store, not merely shown.
        Assert.Equal("48,48,48,48", f.Store.GetString("UserSequence", ""));
        Assert.Equal("", field.GameObject.FindChild("Placeholder")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_stored_invalid_text_comes_back_red_and_is_not_handed_on()
    {
        var (f, beat, field, handed) = Field("48,48,48");
        beat.Initialize();
        Assert.Equal("48,48,48", field.Text);
        Assert.Equal(UserBeatInputField.InvalidColor, Label(field).Color);
        Assert.True(ErrorMark(field).ActiveSelf);
        Assert.False(GlobalVariables.UserSequenceError);
        Assert.Empty(handed);
    }

    [Fact]
    public void A_stored_empty_text_is_shown_as_invalid_without_a_change()
    {
        // The field is already empty, so loading an empty text changes nothing in it. The red
        // colour and the mark must therefore not depend on a change event.
        var (_, beat, field, handed) = Field("");
        beat.Initialize();
        Assert.Equal(UserBeatInputField.InvalidColor, Label(field).Color);
        Assert.True(ErrorMark(field).ActiveSelf);
        Assert.Empty(handed);
    }

    [Fact]
    public void Typing_validates_every_keystroke_stores_everything_and_hands_on_only_valid_text_at_the_end()
    {
        var (f, beat, field, handed) = Field();
        beat.Initialize();
        // Initialize has already handed on the default, so the list is emptied to leave only what
        // typing causes.
        handed.Clear();
        // The field lives inside this popup, which has to be active before the field takes focus
        // and keys.
        f.Gm.SelectBoxBeatObject!.SetActive(true);
        field.Focus();
        f.Key(Key.End);
        f.Key(Key.Backspace);
        f.Key(Key.Backspace);
        // Two backspaces from the end remove the final "48" and leave a trailing comma, which
        // makes the text invalid.
        Assert.Equal("48,48,48,", field.Text);
        Assert.False(GlobalVariables.UserSequenceError);
        Assert.Equal(UserBeatInputField.InvalidColor, Label(field).Color);
        Assert.Equal("48,48,48,", f.Store.GetString("UserSequence", ""));
        // Enter ends editing: invalid text stays, red, and is not handed on.
        f.Key(Key.Enter);
        Assert.Empty(handed);
        Assert.Equal("48,48,48,", field.Text);

        field.Focus();
        f.Type("24,24");
        Assert.True(GlobalVariables.UserSequenceError);
        // The text is valid now, since 48 * 3 + 24 * 2 = 192, but nothing is handed on until Enter
        // ends the edit.
        Assert.Empty(handed);
        f.Key(Key.Enter);
        Assert.Equal(new[] { 48, 48, 48, 24, 24 }, Assert.Single(handed));
        Assert.Equal("48,48,48,24,24", f.Store.GetString("UserSequence", ""));
    }

    [Fact]
    public void Zeros_only_is_invalid_stored_and_never_handed_on()
    {
        var (f, beat, field, handed) = Field();
        beat.Initialize();
        handed.Clear();
        field.Text = "0,0";
        // Setting Text validates and stores the input, and this call stands for the end of
        // editing, where a valid sequence would be handed on.
        beat.OnCompleteEditUserBeatInputField();
        Assert.False(GlobalVariables.UserSequenceError);
        Assert.Empty(handed);
        Assert.Equal("0,0", f.Store.GetString("UserSequence", ""));
        Assert.True(ErrorMark(field).ActiveSelf);
    }
}
