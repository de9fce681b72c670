/*
 * Checks how practice settings survive loading: a stored value outside its range is replaced by a
 * fallback and switches off its own tool, and values set in one run come back in the next. Load
 * fills an in-memory store, then calls ResetForNewRun before InitVariables, and the tests compare
 * the store with PracticeSettings. Those settings are static, so both tests load afresh before
 * reading them.
 */
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class PracticeSettingsTests
{
    private static MemoryPreferenceStore Load(StringWriter log, params (string Key, int Value)[] stored)
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in stored) store.SetInt(k, v);
        GlobalVariables.ResetForNewRun(store, log);
        GlobalVariables.InitVariables();
        return store;
    }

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
        // Both tools are stored as on, so the bad value alone accounts for the one that ends up
        // off. RampStep = 0, for instance, leaves RampOnOff at 0 and RampStep at 4.
        var store = Load(log, ("RampOnOff", 1), ("MuteOnOff", 1), (key, bad));
        Assert.Equal(0, store.GetInt(onOff, -1));
        Assert.Equal(fallback, store.GetInt(key, -1));
        Assert.False(onOff == "RampOnOff" ? PracticeSettings.RampOn : PracticeSettings.MuteOn);
        // The other tool stays on.
        Assert.True(onOff == "RampOnOff" ? PracticeSettings.MuteOn : PracticeSettings.RampOn);
        Assert.Contains($"stored {key} = {bad}", log.ToString());
    }

    [Fact]
    public void The_tools_persist_and_the_meter_is_on_by_default()
    {
        var store = Load(new StringWriter());
        Assert.True(PracticeSettings.MeterOn);
        Assert.False(PracticeSettings.RampOn);
        PracticeSettings.SetTimingMeterOnOff(false);
        PracticeSettings.SetRampOnOff(true);
        // 241 is refused and 150 accepted, so 150 is what the next run must read.
        Assert.False(PracticeSettings.Set(PracticeField.RampEnd, 241));
        Assert.True(PracticeSettings.Set(PracticeField.RampEnd, 150));

        GlobalVariables.ResetForNewRun(store);
        GlobalVariables.InitVariables();
        Assert.False(PracticeSettings.MeterOn);
        Assert.True(PracticeSettings.RampOn);
        Assert.Equal(150, PracticeSettings.RampEndTempo);
    }
}
