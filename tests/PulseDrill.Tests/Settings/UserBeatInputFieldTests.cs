/*
 * Tests the text field where a user types a beat as comma-separated note lengths, from parsing
 * through to display, storage and hand-over. Text is valid when each item is a whole number from 0
 * to 192 and the sum is a multiple of 192 above zero. Each change is validated and stored at once,
 * but only valid text reaches the completion callback, at start-up or when editing ends.
 * UserSequenceError is true while the text is valid and false while it is not. Field builds the
 * popup with an optional stored text and records each hand-over.
 */
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class UserBeatInputFieldTests
{
    /// <summary>
    /// Parsing stops at the first bad item and keeps the notes before it, so "96,-1,97" leaves { 96
    /// } even though its sum is 192. 4294967488 is 2^32 + 192 and would pass as 192 if it wrapped
    /// in 32 bits. "0,0,0" parses completely but fails because its sum is zero.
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
    /// Null leaves the key out of the store, as on a first start, while an empty string is stored
    /// as such; the two behave differently. The callback is set here, before the test calls
    /// Initialize, because Initialize already hands on a valid text.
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
    /// The mark is a sibling of the input field, so it is looked up through the parent.
    /// </summary>
    private static GameObject ErrorMark(InputField field) => field.GameObject.Parent!.FindChild("Image_error")!;

    /// <summary>
    /// With nothing stored, the default text is shown, written to the store and handed on exactly
    /// once.
    /// </summary>
    [Fact]
    public void First_start_shows_the_default_in_black_and_hands_on_four_quarter_notes()
    {
        var (f, beat, field, handed) = Field();
        beat.Initialize();
        Assert.Equal("48,48,48,48", field.Text);
        Assert.Equal("48,48,48,48", Label(field).Value);
        Assert.Equal(UserBeatInputField.ValidColor, Label(field).Color);
        Assert.False(ErrorMark(field).ActiveSelf);
        Assert.True(f.Settings.UserSequenceError);
        Assert.Equal(new[] { 48, 48, 48, 48 }, Assert.Single(handed));
        Assert.Equal("48,48,48,48", f.Store.GetString("UserSequence", ""));
        Assert.Equal("", field.GameObject.FindChild("Placeholder")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The user gets the faulty text back to correct it; it is not replaced by the default.
    /// </summary>
    [Fact]
    public void A_stored_invalid_text_comes_back_red_and_is_not_handed_on()
    {
        var (f, beat, field, handed) = Field("48,48,48");
        beat.Initialize();
        Assert.Equal("48,48,48", field.Text);
        Assert.Equal(UserBeatInputField.InvalidColor, Label(field).Color);
        Assert.True(ErrorMark(field).ActiveSelf);
        Assert.False(f.Settings.UserSequenceError);
        Assert.Empty(handed);
    }

    /// <summary>
    /// An empty stored text counts as the user's own and is marked invalid, where a missing key
    /// would bring the default.
    /// </summary>
    [Fact]
    public void A_stored_empty_text_is_shown_as_invalid_without_a_change()
    {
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
        // Drops the hand-over made by Initialize, so what follows counts only the results of
        // typing.
        handed.Clear();
        // The field lives inside the list popup, which has to be active for the field to take
        // focus and keys.
        f.Gm.SelectBoxBeatObject!.SetActive(true);
        field.Focus();
        // End puts the caret behind the last item, so two Backspaces remove its digits and leave
        // the trailing comma, which makes an empty fourth item.
        f.Key(Key.End);
        f.Key(Key.Backspace);
        f.Key(Key.Backspace);
        Assert.Equal("48,48,48,", field.Text);
        Assert.False(f.Settings.UserSequenceError);
        Assert.Equal(UserBeatInputField.InvalidColor, Label(field).Color);
        Assert.Equal("48,48,48,", f.Store.GetString("UserSequence", ""));
        // Enter ends editing: invalid text stays, red, and is not handed on.
        f.Key(Key.Enter);
        Assert.Empty(handed);
        Assert.Equal("48,48,48,", field.Text);

        field.Focus();
        // Adds 24 + 24 to the 144 already there, which gives 192. The text is valid from the last
        // keystroke, yet nothing is handed on until Enter.
        f.Type("24,24");
        Assert.True(f.Settings.UserSequenceError);
        Assert.Empty(handed);
        f.Key(Key.Enter);
        Assert.Equal(new[] { 48, 48, 48, 24, 24 }, Assert.Single(handed));
        Assert.Equal("48,48,48,24,24", f.Store.GetString("UserSequence", ""));
    }

    /// <summary>
    /// A sum of 0 divides evenly by 192, so this case needs its own rejection. Ending the edit is
    /// called directly here instead of through a key.
    /// </summary>
    [Fact]
    public void Zeros_only_is_invalid_stored_and_never_handed_on()
    {
        var (f, beat, field, handed) = Field();
        beat.Initialize();
        handed.Clear();
        field.Text = "0,0";
        beat.OnCompleteEditUserBeatInputField();
        Assert.False(f.Settings.UserSequenceError);
        Assert.Empty(handed);
        Assert.Equal("0,0", f.Store.GetString("UserSequence", ""));
        Assert.True(ErrorMark(field).ActiveSelf);
    }

    /// <summary>
    /// Items are counted from 1 and the first bad one is named; the sum is mentioned only when
    /// every item is good by itself, as with 48,48,48 and its 144. The last row checks the same
    /// fault in Japanese.
    /// </summary>
    [Theory]
    [InlineData("48,48,4x,48", "en", "Item 3 ('4x') is not a whole number.")]
    [InlineData("48,48,48,", "en", "Item 4 is empty.")]
    [InlineData("96,200", "en", "Item 2 (200) is outside 0 to 192.")]
    [InlineData("48,48,48", "en", "The values add up to 144, not a multiple of 192.")]
    [InlineData("48,48,4x,48", "ja", "3番目の値「4x」は整数ではありません。")]
    public void An_invalid_text_names_its_first_bad_entry_below_the_field(string text, string language, string said)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("UserSequence", text);
        var f = new PopupFixture(store, language);
        SceneBuilder.BuildSelectBoxes(f.Ctx, f.Effects);
        var beat = f.Gm._UserBeatInputField!;
        beat.Initialize();

        Assert.True(beat.ProblemText!.GameObject.ActiveSelf);
        Assert.Equal(said, beat.ProblemText.Value);
        beat.UserBeatInputFieldObject!.Text = "48,48,96";
        Assert.False(beat.ProblemText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The mark works as a switch: the first click opens the panel with the format, an example and
    /// the current problem, and the second closes it.
    /// </summary>
    [Fact]
    public void The_question_mark_explains_the_format_with_an_example_and_what_is_wrong()
    {
        var (f, beat, field, _) = Field("48,48,4x,48");
        beat.Initialize();
        f.Gm.SelectBoxBeatObject!.SetActive(true);
        var mark = ErrorMark(field);
        Assert.True(mark.ActiveSelf);

        mark.GetComponent<Button>()!.Click();
        Assert.Empty(f.Urls.Opened); // explained here, not left to a browser that may not open
        Assert.True(beat.HelpPanel!.ActiveInHierarchy);
        Assert.Contains("Example: 48,48,96", beat.HelpText!.Value);
        Assert.Contains("Item 3 ('4x') is not a whole number.", beat.HelpText.Value);

        mark.GetComponent<Button>()!.Click();
        Assert.False(beat.HelpPanel.ActiveSelf);
    }

    /// <summary>
    /// Typing ",x" turns the text into 96,96,x, which is stored at once like any other change.
    /// Escape therefore has to restore more than the display: the flag, the colour, the mark and
    /// the stored text all return to 96,96.
    /// </summary>
    [Fact]
    public void Escape_puts_the_last_valid_text_back()
    {
        var (f, beat, field, handed) = Field("96,96");
        beat.Initialize();
        f.Gm.SelectBoxBeatObject!.SetActive(true);
        field.Focus();
        f.Type(",x");
        Assert.False(f.Settings.UserSequenceError);

        f.Key(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("96,96", field.Text);
        Assert.Equal(UserBeatInputField.ValidColor, Label(field).Color);
        Assert.False(ErrorMark(field).ActiveSelf);
        Assert.True(f.Settings.UserSequenceError);
        Assert.Equal("96,96", f.Store.GetString("UserSequence", ""));
        // Looks at the last hand-over only, because Initialize has already delivered the same
        // notes once.
        Assert.Equal(new[] { 96, 96 }, handed[^1]);
    }

    /// <summary>
    /// The stored text was never valid, so there is no earlier valid text to return to and Escape
    /// falls back to the default.
    /// </summary>
    [Fact]
    public void Escape_after_a_stored_invalid_text_puts_back_the_beat_the_list_holds()
    {
        var (f, beat, field, _) = Field("48,48,4x,48");
        beat.Initialize();
        f.Gm.SelectBoxBeatObject!.SetActive(true);
        field.Focus();
        f.Key(Key.Escape);
        Assert.Equal(UserBeatInputField.DefaultText, field.Text);
        Assert.True(f.Settings.UserSequenceError);
    }
}
