/*
 * Checks what the game shows, stores and switches on once it has started, from empty preferences
 * or from ones a test puts in beforehand. Each test builds its own EngineRig, whose constructor
 * starts the game and runs it into Idle, so assertions can follow at once. They read labels,
 * sliders and catalogues through rig.Gm and stored values through rig.Prefs. The last test goes on
 * through Play and back to Idle, with a counting wrapper around the store to see that settings are
 * flushed.
 */
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

public class StartupTests
{
    [Fact]
    public void Empty_settings_show_the_defaults_and_the_first_step_enters_idle()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;

        Assert.Equal(GlobalVariables.VERSION, gm.VersionText!.Value);
        Assert.Equal("2 Beat", gm.BeatText!.Value);
        Assert.Equal("120", gm.TempoText!.Value);
        Assert.Equal("30", gm.DurationText!.Value);
        Assert.Equal("Meinl Close Hi-Hat", gm.ReferenceSoundTypeText!.Value);
        Assert.Equal("Power Snare", gm.EffectSoundTypeText!.Value);
        Assert.Equal("Agogo Bell", gm.MetronomeSoundTypeText!.Value);
        Assert.Equal(("MEINL_hihat_close", "dry_snare", "agogo_bell"), (gm.referenceAudioFileName, gm.padAudioFileName, gm.metronomeAudioFileName));

        // The first fixed step ran Idle's entry: play view shown, score hidden, collection on.
        Assert.Equal(State.Idle, gm.currentState);
        Assert.True(gm.PlayPlaneObject!.ActiveSelf);
        Assert.False(gm.ChallengePlaneObject!.ActiveSelf);
        // The list is compared whole: Idle's entry makes the one call of the start-up, and nothing
        // switches collection off before it.
        Assert.Equal(new[] { true }, rig.Memory.Calls);
        Assert.False(gm.ScoreDisplayButton!.Interactable);
        Assert.False(gm.CountDownCircleObject!.ActiveSelf);
        Assert.False(gm.CountDownText!.GameObject.ActiveSelf);
        Assert.True(rig.Services.KeepScreenAwake);

        // Every integer setting is in the store after the first start.
        foreach (var key in new[] { "Tempo", "Duration", "Beat", "InputLevel", "InputOffLevel", "SkinType", "ReferenceVolume" })
            Assert.True(rig.Prefs.HasKey(key), key);
        Assert.Equal(InputSource.Pad, gm.inputSource);
        Assert.True(gm.PadPanel!.ActiveSelf);
        Assert.False(gm.ExternalPanel!.ActiveSelf);
    }

    [Fact]
    public void Stored_settings_fill_the_labels_and_the_level_sliders()
    {
        // The type settings are indexes into the catalogues and the levels are whole percents, so
        // 45 becomes 0.45 on the slider. Sound 0 is the silent entry, whose file name is empty.
        var rig = new EngineRig(EngineRig.With(("Beat", 16), ("Tempo", 87), ("Duration", 150), ("ReferenceSoundType", 0),
            ("MetronomeSoundType", 37), ("InputLevel", 45), ("InputOffLevel", 90)));
        var gm = rig.Gm;
        Assert.Equal("16 Beat Triplet", gm.BeatText!.Value);
        Assert.Equal("87", gm.TempoText!.Value);
        Assert.Equal("150", gm.DurationText!.Value);
        Assert.Equal("NONE(SILENT)", gm.ReferenceSoundTypeText!.Value);
        Assert.Equal("", gm.referenceAudioFileName);
        Assert.Equal("click_light", gm.metronomeAudioFileName);
        Assert.Equal(0.45f, gm.InputLevelSlider!.Value);
        Assert.Equal(0.9f, gm.InputOffLevelSlider!.Value);
        // The off-level marker sits at 90 % of the meter's scale.
        float top = gm.InputLevelZero!.Position.Y, bottom = gm.InputLevelMinusInfinite!.Position.Y;
        // The expected height is interpolated between the meter's two end marks, so it holds
        // wherever the layout puts them. Four decimals leave room for single-precision rounding.
        Assert.Equal(bottom + (top - bottom) * 0.9f, gm.InputOffLevelObject!.Position.Y, 4);
    }

    [Fact]
    public void Catalogues_fill_every_list_with_alternating_rows()
    {
        var gm = new EngineRig().Gm;
        // Settings refer to entries by position, so an entry inserted in the middle would change
        // what saved numbers mean. Silence must stay at 0 and the user beat at 26, the last index.
        Assert.Equal(27, gm.beatTypes.Count);
        Assert.Equal(39, gm.soundTypes.Count);
        Assert.Equal("USER BEAT", gm.beatTypes[26].Name);
        Assert.Equal("", gm.soundTypes[0].FileName);

        var lists = new[] { gm.SelectBoxBeatListObject!, gm.SelectBoxSoundListObject!, gm.SelectBoxMetronomeSoundListObject!, gm.SelectBoxReferenceSoundListObject! };
        // The order must match the lists above: beats first, then the three lists that share the
        // sound catalogue.
        var expected = new[] { gm.beatTypes.Select(b => b.Name).ToList(), gm.soundTypes.Select(s => s.Name).ToList(),
            gm.soundTypes.Select(s => s.Name).ToList(), gm.soundTypes.Select(s => s.Name).ToList() };
        var template = gm.SelectItemObject!;
        for (int l = 0; l < lists.Length; l++)
        {
            var rows = lists[l].Children;
            Assert.Equal(expected[l], rows.Select(r => r.FindChild("Text")!.GetComponent<Text>()!.Value).ToList());
            for (int k = 0; k < rows.Count; k++)
            {
                var bg = rows[k].GetComponent<Image>()!.Color;
                var fg = rows[k].FindChild("Text")!.GetComponent<Text>()!.Color;
                // Rows count from 0, so the first and third get the even colours, while the second
                // keeps the template's.
                if (k % 2 == 0) Assert.Equal((GameManager.EvenRowColor, GameManager.EvenRowTextColor), (bg, fg));
                else Assert.Equal((template.GetComponent<Image>()!.Color, template.FindChild("Text")!.GetComponent<Text>()!.Color), (bg, fg));
                Assert.NotNull(rows[k].GetComponent<Button>());
            }
        }
    }

    [Fact]
    public void User_beat_replacement_sets_intervals_measure_and_difficulty()
    {
        var gm = new EngineRig().Gm;
        gm.OnInputCompleted(new List<int> { 48, 0, 96, 48 });
        var user = gm.beatTypes[Catalogues.UserBeatIndex];
        Assert.Equal(new double[] { 48, 0, 96, 48 }, user.Intervals);
        // The measure is the sum of the intervals: 48 + 0 + 96 + 48 = 192. The zero adds nothing
        // but stays in the list.
        Assert.Equal(192, user.Measure);
        Assert.Equal(5, user.Difficulty);
        Assert.Equal("USER BEAT", user.Name);
    }

    [Fact]
    public void A_stored_valid_user_beat_is_in_the_catalogue_after_start()
    {
        // The sequence has to be in the store before the game starts, because start-up is what
        // turns the text into intervals.
        var rig = new EngineRig(p => p.SetString("UserSequence", "96,96"));
        Assert.Equal(new double[] { 96, 96 }, rig.Gm.beatTypes[Catalogues.UserBeatIndex].Intervals);
    }

    [Theory]
    [InlineData(53)]
    [InlineData(59)]
    [InlineData(57)]
    [InlineData(100)]
    [InlineData(0)]
    public void A_stored_input_level_reads_back_as_itself_after_start_up(int stored)
    {
        // A level reaches its slider as a fraction, so a conversion back that cut off the decimals
        // could store 57 as 56.
        var rig = new EngineRig(EngineRig.With(("InputLevel", stored), ("InputOffLevel", stored)));

        // The default of -1 matches none of the tested levels, so a missing key can't pass for a
        // stored 0.
        Assert.Equal(stored, rig.Prefs.GetInt("InputLevel", -1));
        Assert.Equal(stored, rig.Prefs.GetInt("InputOffLevel", -1));
    }

    [Fact]
    public void Stop_and_idle_get_the_settings_onto_the_disk_at_once()
    {
        // Assigned by the wrapStore callback while the rig is being built, hence the null until
        // then.
        CountingStore flushes = null!;
        var rig = new EngineRig(wrapStore: p => flushes = new CountingStore(p));
        rig.Gm.PlayButton!.Click();
        rig.RunUntilState(State.Play);
        // Taken once Play is running, so that flushes made during start-up or on the way into Play
        // don't count.
        int before = flushes.Flushes;

        rig.Gm.StopButton!.Click();
        rig.RunUntilState(State.Idle);

        Assert.True(flushes.Flushes > before);
    }

    /// <summary>
    /// Hands reads and writes on to the inner store, but only counts flushes and doesn't forward
    /// them.
    /// </summary>
    private sealed class CountingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public int Flushes;
        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void Flush() => Flushes++;
    }
}
