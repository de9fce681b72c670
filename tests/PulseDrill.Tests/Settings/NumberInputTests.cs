/*
 * Exercises the number keypad by its buttons, by keyboard and by taps, and checks how a popup ends
 * when it is closed during its opening. The tests build the keypad on a headless fixture, open it,
 * then call SetVariable with the bounds, a callback and the starting value. The callback appends
 * to a list, so comparing the whole list shows both the delivered value and that it came exactly
 * once. Simulated time moves only when the host runs frames, which lets a test act in the middle
 * of a transition.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class NumberInputTests
{
    /// <summary>
    /// The popup is opened before SetVariable, in the same order as a reopening, and one frame then
    /// runs so the caller starts from a keypad already in use.
    /// </summary>
    private static (PopupFixture f, NumberInput keypad, List<int> results) Keypad(int min, int max, int value)
    {
        var f = new PopupFixture();
        SceneBuilder.BuildKeypad(f.Ctx, f.Effects);
        var root = f.Gm.NumberPopupObject!;
        var keypad = root.GetComponent<NumberInput>()!;
        var results = new List<int>();
        f.Open(root);
        keypad.SetVariable(min, max, results.Add, value);
        f.Host.Frame();
        return (f, keypad, results);
    }

    /// <summary>
    /// Turns a string into clicks: C clears, E enters, X closes, and a digit picks its button by
    /// distance from '0', so '7' takes index 7. Other characters fall outside the array and throw.
    /// </summary>
    private static void Press(NumberInput keypad, string keys)
    {
        foreach (char c in keys)
        {
            var button = c switch
            {
                'C' => keypad.ClearButton,
                'E' => keypad.EnterButton,
                'X' => keypad.CloseButton,
                _ => new[] { keypad.N0Button, keypad.N1Button, keypad.N2Button, keypad.N3Button, keypad.N4Button,
                    keypad.N5Button, keypad.N6Button, keypad.N7Button, keypad.N8Button, keypad.N9Button }[c - '0'],
            };
            button!.Click();
        }
    }

    /// <summary>
    /// The result is clamped on Enter: 9 becomes 30 and 250 becomes 240. Only the last three digits
    /// count, so 1234 is 234, and 007 is 7, raised to 10. With nothing typed, after C, or on X, the
    /// opening value is delivered.
    /// </summary>
    [Theory]
    [InlineData(30, 240, 120, "9E", 30)]
    [InlineData(30, 240, 120, "0E", 30)]
    [InlineData(30, 240, 120, "250E", 240)]
    [InlineData(30, 240, 120, "1234E", 234)]
    [InlineData(10, 180, 30, "007E", 10)]
    [InlineData(10, 180, 30, "999E", 180)]
    [InlineData(30, 240, 120, "45CE", 120)]
    [InlineData(30, 240, 120, "E", 120)]
    [InlineData(30, 240, 120, "99X", 120)]
    public void Keypad_sequences_deliver_one_value_within_the_bounds(int min, int max, int open, string keys, int expected)
    {
        var (f, keypad, results) = Keypad(min, max, open);
        Press(keypad, keys);
        // Buttons pressed while the panel turns away change nothing more.
        Press(keypad, "5E");
        Assert.Equal(new[] { expected }, results);
        // The object is switched off only when the closing transition has finished, so the host
        // must run past it before the check.
        f.Host.RunFor(0.6);
        Assert.False(f.Gm.NumberPopupObject!.ActiveSelf);
    }

    [Fact]
    public void The_first_digit_replaces_the_shown_value_and_three_digits_are_kept()
    {
        var (_, keypad, _) = Keypad(30, 240, 120);
        Assert.Equal("120", keypad.NumberText!.Value);
        var shown = new List<string>();
        foreach (char c in "1234")
        {
            Press(keypad, c.ToString());
            shown.Add(keypad.NumberText.Value);
        }
        // The opening 120 is gone after the first key, and the fourth digit pushes out the oldest:
        // 123 followed by 4 shows 234.
        Assert.Equal(new[] { "1", "12", "123", "234" }, shown);
    }

    [Fact]
    public void Reopening_shows_the_new_value_and_the_next_digit_replaces_it()
    {
        var (f, keypad, results) = Keypad(30, 240, 120);
        Press(keypad, "8E");
        f.Host.RunFor(0.3);
        f.Open(keypad.GameObject);
        // The same component is used again, so this call must also forget the digits typed last
        // time. Otherwise the 2 below would be appended to 80 instead of replacing it.
        keypad.SetVariable(30, 240, results.Add, 80);
        Assert.Equal("80", keypad.NumberText!.Value);
        Press(keypad, "2");
        Assert.Equal("2", keypad.NumberText.Value);
    }

    [Fact]
    public void Keyboard_digits_backspace_enter_and_escape()
    {
        var (f, keypad, results) = Keypad(30, 240, 120);
        f.Key(Key.D1);
        f.Key(Key.Keypad5);
        f.Key(Key.D7);
        f.Key(Key.Backspace);
        // 1, 5 and 7 make 157, and Backspace removes the 7. The row digits and the numeric pad
        // feed the same number.
        Assert.Equal("15", keypad.NumberText!.Value);
        f.Key(Key.D0);
        f.Key(Key.Enter);
        Assert.Equal(new[] { 150 }, results);
        // Closed: the keypad no longer takes keys.
        f.Key(Key.D9);
        // No frame has run since Enter, so the keypad must stop listening at the moment it
        // delivers, not when the panel has finished closing.
        Assert.Equal("150", keypad.NumberText.Value);

        f.Host.RunFor(0.3);
        f.Open(keypad.GameObject);
        keypad.SetVariable(30, 240, results.Add, 150);
        f.Key(Key.D9);
        f.Key(Key.Escape);
        // Escape drops the typed 9 and delivers the opening 150 again, so the caller gets an
        // answer either way.
        Assert.Equal(new[] { 150, 150 }, results);
    }

    [Fact]
    public void Tapping_the_keypad_on_screen_delivers_the_typed_value()
    {
        var (f, keypad, results) = Keypad(10, 180, 30);
        // Taps go to screen positions, so the 0.3 s opening has to finish before the buttons are
        // where they will be hit.
        f.Host.RunFor(0.35);
        f.Tap(keypad.N4Button!.GameObject);
        f.Tap(keypad.N5Button!.GameObject);
        f.Tap(keypad.EnterButton!.GameObject);
        Assert.Equal(new[] { 45 }, results);
    }

    [Theory]
    [InlineData(30, 240, "300", "en", "30 to 240")]
    [InlineData(10, 180, "5", "en", "10 to 180")]
    [InlineData(30, 240, "300", "ja", "範囲 30〜240")]
    public void The_keypad_shows_its_range_while_open_and_marks_a_number_outside_it(int min, int max, string typed, string language, string range)
    {
        var f = new PopupFixture(language: language);
        SceneBuilder.BuildKeypad(f.Ctx, f.Effects);
        var keypad = f.Gm.NumberPopupObject!.GetComponent<NumberInput>()!;
        var results = new List<int>();
        f.Open(keypad.GameObject);
        // Starting at min + 1 keeps the number inside the range, so the label begins in its normal
        // colour and only the typing can change it.
        keypad.SetVariable(min, max, results.Add, min + 1);
        f.Host.Frame();

        var label = keypad.RangeText!;
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal(range, label.Value);
        Assert.Equal(NumberInput.RangeColor, label.Color);
        Press(keypad, typed);
        // The warning colour appears while typing, before Enter has clamped anything.
        Assert.Equal(NumberInput.OutOfRangeColor, label.Color);
        Press(keypad, "E");
        Assert.Equal(new[] { typed == "300" ? max : min }, results); // still clamped on Enter
    }

    [Fact]
    public void A_practice_field_shows_its_own_limits_on_the_keypad()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig();
        rig.Practice.PracticeButton!.Click();
        rig.Host.RunFor(0.4);
        var popup = rig.Practice.PracticePopupObject!.GetComponent<PracticePopup>()!;
        popup.Fields[(int)PracticeField.RampBars]!.Click();
        var keypad = rig.Gm.NumberPopupObject!.GetComponent<NumberInput>()!;
        // Expected text is built from the field's own limits, so changing those limits does not
        // break the test, but a keypad opened with other bounds does.
        Assert.Equal($"{PracticeSettings.MinOf(PracticeField.RampBars)} to {PracticeSettings.MaxOf(PracticeField.RampBars)}", keypad.RangeText!.Value);
    }
}

public class PopupClosingTests
{
    /// <summary>
    /// Closing is tried before any frame of the opening, partway through it, at 9 frames a second,
    /// where one frame (0.11 s) is longer than the wait, and after the 0.3 s opening is over.
    /// </summary>
    [Theory]
    [InlineData(60, 0.0)]
    [InlineData(60, 0.1)]
    [InlineData(9, 0.05)]
    [InlineData(60, 0.5)]
    public void A_popup_closed_while_or_after_opening_ends_clear_and_edge_on(double fps, double after)
    {
        var f = new PopupFixture();
        f.Host.FrameInterval = 1 / fps;
        SceneBuilder.BuildKeypad(f.Ctx, f.Effects);
        var root = f.Gm.NumberPopupObject!;
        var keypad = root.GetComponent<NumberInput>()!;
        var results = new List<int>();
        f.Host.RunFor(0.2);
        f.Open(root);
        keypad.SetVariable(30, 240, results.Add, 120);
        f.Host.RunFor(after);
        f.Key(Key.Escape);
        Assert.Equal(new[] { 120 }, results);
        f.Host.RunFor(1.0);
        Assert.False(root.ActiveSelf);
        // Transparent and turned by 90 degrees is the closed pose. An opening transition still
        // running beside the closing one could leave either value somewhere in between.
        Assert.Equal(0f, root.GetComponent<Image>()!.Color.A);
        Assert.Equal(new System.Numerics.Vector3(0, 90, 0), root.FindChild("Image_base")!.EulerAngles);
    }
}
