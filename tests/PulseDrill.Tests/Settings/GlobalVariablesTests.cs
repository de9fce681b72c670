/*
 * Checks how settings are loaded from a preference store and that the built-in beat and sound
 * tables are consistent. The loading tests fill a memory store first, build the settings over it
 * and call InitVariables, which reads the stored integers, replaces absent or out-of-range ones
 * and writes the results back. Assertions therefore look at both sides: the settings for scaled
 * values, the store for what the next start will find.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class GlobalVariablesTests
{
    [Fact]
    public void First_start_takes_the_defaults_and_writes_every_key_back()
    {
        var store = new MemoryPreferenceStore();
        var settings = new AppSettings(store);
        settings.InitVariables();

        Assert.Equal((1, 120, 30, 2, 1), (settings.ReferenceOnOff, settings.Tempo, settings.Duration, settings.Beat, settings.MetronomeOnOff));
        Assert.Equal((1, 4, 10, 2), (settings.MetronomeSoundType, settings.EffectSoundType, settings.ReferenceSoundType, settings.SkinType));
        Assert.Equal(0.6f, settings.InputLevel);
        Assert.Equal(0.7f, settings.InputOffLevel);
        Assert.Equal(0f, settings.Tempo30Deviation);
        Assert.Equal(0f, settings.Tempo240Deviation);
        Assert.Equal(70f, settings.ReferenceVolume);
        // The key doubles as the assertion message, so a failure names the preference that was not
        // written.
        foreach (var key in new[] { "ReferenceOnOff", "PadOrExternal", "Tempo", "Duration", "Beat", "MetronomeOnOff", "MetronomeSoundType",
                     "EffectSoundType", "ReferenceSoundType", "InputLevel", "InputOffLevel", "SkinType", "HighScore", "Tempo30Deviation",
                     "Tempo240Deviation", "EffectVolume", "MetronomeVolume", "ReferenceVolume" })
            Assert.True(store.HasKey(key), key);
        // The user's own beat has no default to write, so its key stays absent until something
        // stores it.
        Assert.False(store.HasKey("UserSequence"));
    }

    [Fact]
    public void Scaled_values_and_the_absent_marker()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("InputLevel", 56);
        store.SetInt("Tempo240Deviation", 180);
        store.SetInt("HighScore", 8512);
        // A key that exists but holds the marker is treated like a missing one: Tempo becomes 120,
        // and 120 replaces the marker in the store.
        store.SetInt("Tempo", GlobalVariables.ABSENT);
        var settings = new AppSettings(store);
        settings.InitVariables();
        // The store holds only whole numbers here, so fractions are scaled: levels and the score
        // by 100 (56 gives 0.56, 8512 gives 85.12), deviations by 1000 (180 gives 0.18).
        Assert.Equal(0.56f, settings.InputLevel);
        Assert.Equal(0.18f, settings.Tempo240Deviation);
        Assert.Equal(85.12f, settings.HighScore);
        Assert.Equal(120, settings.Tempo);
        Assert.Equal(120, store.GetInt("Tempo", 0));
    }

    /// <summary>
    /// The limits follow the tables where a value is an index: 39 sounds end at index 38, so an
    /// EffectSoundType of 39 is just past the end and falls back to 4.
    /// </summary>
    [Theory]
    [InlineData("Beat", 99, 2)]
    [InlineData("Beat", -1, 2)]
    [InlineData("ReferenceSoundType", -4, 10)]
    [InlineData("EffectSoundType", 39, 4)]
    [InlineData("Tempo", 500, 120)]
    [InlineData("Duration", 5, 30)]
    [InlineData("MetronomeOnOff", 7, 1)]
    [InlineData("ReferenceVolume", 180, 70)]
    public void Out_of_range_stored_values_fall_back_to_the_default_with_a_warning(string key, int stored, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, stored);
        var log = new StringWriter();
        var settings = new AppSettings(store, log);
        settings.InitVariables();
        // Reading the store rather than the settings proves that the default was written over the
        // bad value. None of the expected defaults is 0, so a missing key would fail too.
        Assert.Equal(expected, store.GetInt(key, 0));
        Assert.Contains(key, log.ToString());
    }

    [Fact]
    public void A_stored_skin_outside_1_to_4_is_kept()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("SkinType", 5);
        var settings = new AppSettings(store);
        settings.InitVariables();
        // Unlike the ranged keys above, SkinType is not replaced by its default of 2 when it is
        // unusual.
        Assert.Equal(5, settings.SkinType);
    }

    [Fact]
    public void Catalogues_have_their_entries_in_order()
    {
        var beats = Catalogues.Beats();
        var sounds = Catalogues.Sounds();
        Assert.Equal(27, beats.Count);
        Assert.Equal(39, sounds.Count);
        Assert.Equal("USER BEAT", beats[26].Name);
        Assert.Equal("", sounds[0].FileName);
        Assert.Equal(("Click", "click_light"), (sounds[37].Name, sounds[37].FileName));
        Assert.Equal(38, Catalogues.ClipNames.Distinct().Count());
        // every built-in cycle consumes entries that sum exactly to its measure
        foreach (var b in beats)
        {
            double sum = 0;
            for (int i = 0; i < b.Intervals.Length && sum < b.Measure; i++)
            {
                // A zero is not a length itself: it is skipped and the entry after it is added.
                // With a measure of 48, the entries 0, 24, 24 give 24, then 48, and the loop
                // stops. A zero therefore needs an entry behind it.
                if (b.Intervals[i] == 0) i++;
                sum += b.Intervals[i];
            }
            // The loop ends on reaching or passing the measure, so this exact comparison fails
            // both for a cycle that overshoots and for one that runs out of entries early.
            Assert.True(sum == b.Measure, b.Name);
        }
    }

    /// <summary>
    /// Offsets stored by a version that judged on the audio clock: its own defaults (written at its
    /// first start) give way to the new ones once; anything the user set is kept, and so is that pair
    /// once this version has started.
    /// </summary>
    [Theory]
    [InlineData(50, 235, false, 0, 0)]
    [InlineData(50, 200, false, 50, 200)]
    [InlineData(-30, 235, false, -30, 235)]
    [InlineData(50, 235, true, 50, 235)]
    public void Offsets_stored_by_the_clock_judged_version_become_the_new_defaults_once(int t30, int t240, bool startedBefore, int expected30, int expected240)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Tempo30Deviation", t30);
        store.SetInt("Tempo240Deviation", t240);
        if (startedBefore) store.SetInt(OffsetDefaults.HeardTimeKey, 1);
        var settings = new AppSettings(store);
        settings.InitVariables();
        // Both offsets must match the old pair to be replaced: 50 with 200 is kept whole, although
        // 50 alone equals an old default.
        Assert.Equal((expected30, expected240), (store.GetInt("Tempo30Deviation", -1), store.GetInt("Tempo240Deviation", -1)));
        Assert.Equal(expected30 / 1000f, settings.Tempo30Deviation);

        // The next start keeps whatever is stored now, the old defaults included.
        store.SetInt("Tempo30Deviation", 50);
        store.SetInt("Tempo240Deviation", 235);
        // The second call plays the next start. The pair that gave way in the first case now
        // survives, and 50 ms is read as 0.05 s.
        settings.InitVariables();
        Assert.Equal(0.05f, settings.Tempo30Deviation);
    }
}
