/*
 * Checks how the practice settings are read from and written to the preference store, including
 * what happens to stored numbers outside their limits. Load fills an in-memory store and then
 * initialises the settings from it, in that order, because InitVariables is what reads and repairs
 * the values.
 */
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class PracticeSettingsTests
{
    private static (MemoryPreferenceStore Store, PracticeSettings Practice) Load(StringWriter log, params (string Key, int Value)[] stored)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in stored) store.SetInt(k, v);
        var settings = new AppSettings(store, log);
        settings.InitVariables();
        return (store, settings.Practice);
    }

    /// <summary>
    /// With RampEndTempo stored as 250, the store ends up with 120 for it and 0 for RampOnOff,
    /// while MuteOnOff keeps its 1.
    /// </summary>
    [Theory]
    [InlineData("RampEndTempo", 250, "RampOnOff", 120)]
    [InlineData("RampStartTempo", 29, "RampOnOff", 80)]
    [InlineData("RampStep", 0, "RampOnOff", 4)]
    [InlineData("RampBars", 0, "RampOnOff", 4)]
    [InlineData("MutePlayBars", 0, "MuteOnOff", 3)]
    [InlineData("MuteBars", -2, "MuteOnOff", 1)]
    public void A_stored_value_out_of_range_turns_its_tool_off(string key, int bad, string onOff, int fallback)
    {
        var log = new StringWriter();
        // Both tools are stored as on, so a tool found off afterwards was turned off by the bad
        // value.
        var (store, practice) = Load(log, ("RampOnOff", 1), ("MuteOnOff", 1), (key, bad));
        Assert.Equal(0, store.GetInt(onOff, -1));
        Assert.Equal(fallback, store.GetInt(key, -1));
        Assert.False(onOff == "RampOnOff" ? practice.RampOn : practice.MuteOn);
        // The other tool stays on.
        Assert.True(onOff == "RampOnOff" ? practice.MuteOn : practice.RampOn);
        Assert.Contains($"stored {key} = {bad}", log.ToString());
    }

    [Fact]
    public void The_tools_persist_and_the_meter_is_on_by_default()
    {
        var (store, practice) = Load(new StringWriter());
        Assert.True(practice.MeterOn);
        Assert.False(practice.RampOn);
        practice.SetTimingMeterOnOff(false);
        practice.SetRampOnOff(true);
        // A refused Set returns false; 241 is one such value for the ramp end.
        Assert.False(practice.Set(PracticeField.RampEnd, 241));
        Assert.True(practice.Set(PracticeField.RampEnd, 150));

        // A second AppSettings over the same store plays the part of the next run.
        var again = new AppSettings(store);
        again.InitVariables();
        practice = again.Practice;
        Assert.False(practice.MeterOn);
        Assert.True(practice.RampOn);
        Assert.Equal(150, practice.RampEndTempo);
    }
}
