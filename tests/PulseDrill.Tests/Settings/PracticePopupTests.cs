/*
 * Drives the practice popup the way a user would, by clicking buttons and keypad digits on an
 * engine rig with simulated time, then compares three places that must agree: the popup's look,
 * the practice settings and the preference store. Open brings the popup up from the main screen
 * and Type feeds one number through the keypad that the popup borrows. Each click that opens or
 * closes something is followed by a stretch of simulated time or a frame, because the result is
 * read only after the host has run.
 */
using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Settings;

public class PracticePopupTests
{
    /// <summary>
    /// Asserts IsWaiting before returning, so a popup that failed to open stops the test here and
    /// not at a later, less obvious step.
    /// </summary>
    private static (EngineRig Rig, PracticePopup Popup) Open()
    {
        var rig = new EngineRig();
        rig.Practice.PracticeButton!.Click();
        rig.Host.RunFor(0.4);
        var popup = rig.Practice.PracticePopupObject!.GetComponent<PracticePopup>()!;
        Assert.True(popup.IsWaiting);
        return (rig, popup);
    }

    /// <summary>
    /// Enters the number one digit at a time, so 250 becomes ChangeValue(2), (5), (0) and then
    /// Enter. The value must not be negative: the minus sign would be passed on as -3.
    /// </summary>
    private static void Type(EngineRig rig, PracticePopup popup, PracticeField field, int value)
    {
        popup.Fields[(int)field]!.Click();
        var keypad = rig.Gm.NumberPopupObject!.GetComponent<NumberInput>()!;
        Assert.True(keypad.IsWaitingForInput);
        foreach (char c in value.ToString(CultureInfo.InvariantCulture)) keypad.ChangeValue(c - '0');
        keypad.Enter();
        rig.Host.RunFor(0.4);
    }

    private static string Shown(PracticePopup popup, PracticeField f) =>
        popup.Fields[(int)f]!.GameObject.FindChild("Text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The same button is clicked twice: during play it must leave the popup inactive, and after
    /// Stop it must open it.
    /// </summary>
    [Fact]
    public void The_popup_opens_from_idle_only()
    {
        var rig = new EngineRig();
        rig.Gm.PlayButton!.Click();
        rig.Host.Frame();
        rig.Practice.PracticeButton!.Click();
        rig.Host.RunFor(0.4);
        Assert.False(rig.Practice.PracticePopupObject!.ActiveSelf);

        rig.Gm.StopButton!.Click();
        rig.Host.Frame();
        rig.Practice.PracticeButton.Click();
        rig.Host.RunFor(0.4);
        Assert.True(rig.Practice.PracticePopupObject.ActiveSelf);
        Assert.True(rig.Gm.AnyPopupOpen());
    }

    /// <summary>
    /// Each row pairs a number just or well outside the field's limits with one inside them, for
    /// example a ramp end of 250 (refused) and 150 (stored).
    /// </summary>
    [Theory]
    [InlineData(PracticeField.RampEnd, 250, 150)]
    [InlineData(PracticeField.RampStart, 20, 90)]
    [InlineData(PracticeField.RampStep, 0, 6)]
    [InlineData(PracticeField.RampBars, 0, 8)]
    [InlineData(PracticeField.MutePlay, 0, 2)]
    [InlineData(PracticeField.MuteBars, 0, 2)]
    public void A_number_outside_its_limits_is_refused_with_its_field_marked(PracticeField field, int bad, int good)
    {
        var (rig, popup) = Open();
        // Read from the settings, not written as a constant, so the check holds whatever the
        // field's default is.
        int before = rig.Settings.Practice.Get(field);
        string key = PracticeSettings.KeyOf(field);

        Type(rig, popup, field, bad);
        Assert.True(popup.IsRefused(field));
        // The refused number stays visible in the field while the setting and the store keep the
        // old one. The -1 fallback makes a missing key fail the comparison.
        Assert.Equal(bad.ToString(CultureInfo.InvariantCulture), Shown(popup, field));
        Assert.Equal(PracticePopup.RefusedColor, popup.Fields[(int)field]!.TargetImage!.Color);
        Assert.Equal(before, rig.Settings.Practice.Get(field));
        Assert.Equal(before, rig.Prefs.GetInt(key, -1));

        Type(rig, popup, field, good);
        Assert.False(popup.IsRefused(field));
        Assert.Equal(good, rig.Settings.Practice.Get(field));
        Assert.Equal(good, rig.Prefs.GetInt(key, -1));
        Assert.Equal(PracticePopup.FieldColor, popup.Fields[(int)field]!.TargetImage!.Color);
    }

    /// <summary>
    /// Ramp and mute start off and the meter starts on, so one click on each stores 1, 1 and 0.
    /// </summary>
    [Fact]
    public void Switches_are_stored_at_once_and_the_main_screen_marks_what_is_on()
    {
        var (rig, popup) = Open();
        popup.RampSwitch!.Click();
        popup.MuteSwitch!.Click();
        popup.MeterSwitch!.Click();
        Assert.Equal(1, rig.Prefs.GetInt("RampOnOff", -1));
        Assert.Equal(1, rig.Prefs.GetInt("MuteOnOff", -1));
        Assert.Equal(0, rig.Prefs.GetInt("TimingMeterOnOff", -1));
        Assert.Equal(PracticePopup.OnColor, popup.RampSwitch.TargetImage!.Color);

        // The mark on the main screen is read after the popup has closed. It names the ramp and
        // the mute but not the meter, which is off.
        rig.Host.KeyNow(Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Practice.PracticePopupObject!.ActiveSelf);
        Assert.Equal("RAMP · MUTE", rig.Practice.PracticeMarkText!.Value);
        Assert.True(rig.Practice.PracticeMarkText.GameObject.ActiveSelf);

        // The meter is off: Play shows none.
        rig.Gm.PlayButton!.Click();
        rig.Host.RunFor(0.2);
        Assert.False(rig.Practice.PlayTimingMeter!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The keypad lies over the popup, so one Escape must be used up by the keypad and leave the
    /// popup waiting.
    /// </summary>
    [Fact]
    public void Escape_on_the_keypad_closes_the_keypad_only()
    {
        var (rig, popup) = Open();
        popup.Fields[(int)PracticeField.RampBars]!.Click();
        rig.Host.RunFor(0.4);
        rig.Host.KeyNow(Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Gm.NumberPopupObject!.ActiveSelf);
        Assert.True(rig.Practice.PracticePopupObject!.ActiveSelf);
        Assert.True(popup.IsWaiting);
    }
}
