/*
 * Drives the whole rig through its ways of being hit: acceleration readings, on-screen pads, keys
 * and direct controller calls. Each test builds its own EngineRig, picks a source or state, feeds
 * input and advances frames or loop time, then reads the outcome from the controller's public
 * state. Sounds are counted as live AudioSourcePad objects and challenge hits as entries in
 * userHitNotes, so a test can tell a heard hit from a marked one. Stored settings must be passed
 * to the rig's constructor, because the first frame, which reads them, runs there.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Engine;

public class HitInputTests
{
    /// <summary>
    /// Builds a rig whose detector reads a sensor the test controls. The levels are fractions,
    /// stored as whole percentages: 0.6 goes in as 60.
    /// </summary>
    private static (EngineRig Rig, ScriptedAccelerometer Sensor) Detector(float inputLevel, float offLevel)
    {
        var sensor = new ScriptedAccelerometer();
        // Rounding rather than a plain cast, which would cut a float product lying just under a
        // whole number down to the next lower percentage.
        var rig = new EngineRig(EngineRig.With(("InputLevel", (int)Math.Round(inputLevel * 100)), ("InputOffLevel", (int)Math.Round(offLevel * 100))), accelerometer: sensor);
        // Both levels must have come through the store, or the tests would judge readings against
        // other thresholds than their rows name.
        Assert.Equal(inputLevel, rig.Gm.InputLevelSlider!.Value, 5);
        Assert.Equal(offLevel, rig.Settings.InputOffLevel, 5);
        return (rig, sensor);
    }

    /// <summary>The level is |2 − m| × input level, clamped to 1; a hit needs it above 0.75 and above the off level.</summary>
    [Theory]
    [InlineData(0.6f, 1.0f, 0.70f, false)] // lying still: 0.6
    [InlineData(0.6f, 0.7f, 0.70f, true)]  // 0.78
    [InlineData(0.6f, 0.8f, 0.70f, false)] // 0.72
    [InlineData(0.6f, 1.5f, 0.70f, false)] // longer than 1 is normalised: still
    [InlineData(1.0f, 0.0f, 1.00f, false)] // the level never exceeds 1
    [InlineData(0.5f, 0.0f, 0.70f, true)]  // free fall: 1.0
    public void A_single_reading_is_a_hit_when_its_level_clears_both_thresholds(float inputLevel, float length, float offLevel, bool hit)
    {
        var (rig, sensor) = Detector(inputLevel, offLevel);
        sensor.SetLength(length);
        // Only one reading is judged, so the window mean cannot be what rejects it: starting from
        // zero it rises to at most 1 / 5 = 0.2, below the off levels used here. In the row with
        // off level 1.00 the level is clamped from 2 to 1 and still fails, because the comparison
        // is strict.
        Assert.Equal(hit, rig.Gm.JudgeAccelerationLevel());
    }

    /// <summary>
    /// At input level 0.8 a still device reads |2 − 1| × 0.8 = 0.8, above the 0.75 trigger, so it
    /// would fire for ever if the mean of the last readings did not block it.
    /// </summary>
    [Fact]
    public void A_device_at_rest_above_the_trigger_fires_until_the_window_mean_latches()
    {
        var (rig, sensor) = Detector(0.8f, 0.70f);
        var gm = rig.Gm;
        sensor.SetLength(1);
        var results = new List<bool>();
        var means = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            results.Add(gm.JudgeAccelerationLevel());
            means.Add(gm.accelerationLevel);
        }
        // The fifth call is already refused: its own reading enters the mean before the decision,
        // and 0.8 exceeds the off level of 0.70, while the fourth mean, 0.64, does not.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false }, results);
        // The window holds five readings and starts at zero, so each reading of 0.8 adds 0.8 / 5 =
        // 0.16 until it is full.
        Assert.Equal(new[] { 0.16f, 0.32f, 0.48f, 0.64f, 0.8f }, means.Take(5).Select(m => MathF.Round(m, 4)));
        Assert.Equal(gm.accelerationLevel, gm.LevelMeterLImage!.FillAmount);
        Assert.Equal(gm.accelerationLevel, gm.LevelMeterRImage!.FillAmount);
        // The on-threshold marker shows its lit colour while the latch holds.
        Assert.Equal(gm.thresholdOnObjectImageOnColor, gm.ThresholdOnObject!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Knocks_from_a_recorded_trace_become_one_hit_each_in_idle()
    {
        // At rest, then two knocks of 15 ms (the device's reading drops to 0.3 g).
        var lines = new List<string> { "time,x,y,z" };
        // Rows 5 ms apart up to 1.5 s, so the trace outlasts the 1.3 s that are played.
        for (int i = 0; i <= 300; i++)
        {
            double t = i * 0.005;
            bool knock = (t >= 0.5 && t < 0.515) || (t >= 1.0 && t < 1.015);
            // The invariant culture keeps the decimal point; a decimal comma would split a number
            // into two columns.
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t:0.000},0,0,{(knock ? -0.3 : -1.0)}"));
        }
        var trace = RecordedTraceAccelerometer.Parse(string.Join("\n", lines));
        var rig = new EngineRig(accelerometer: trace);
        var gm = rig.Gm;
        gm.ExternalSelectButton!.Click();
        Assert.False(gm.PadPanel!.ActiveSelf);
        Assert.True(gm.ExternalPanel!.ActiveSelf);
        Assert.Equal(GameManager.SelectedSourceColor, gm.ExternalSelectButton.TargetImage!.Color);

        var hits = new List<double>();
        // A hit shows as a rise in the number of live pad sounds from one frame to the next. The
        // count is refreshed every frame, since it drops again when a sound object is destroyed.
        int before = 0;
        while (rig.Host.Now < 1.3)
        {
            rig.Host.Frame();
            int now = rig.Count("AudioSourcePad");
            if (now > before)
            {
                hits.Add(rig.Host.Now);
                // An external hit pulses both cubes.
                Assert.Equal(Vector3.One, gm.CubeLObject!.LocalScale);
                Assert.Equal(Vector3.One, gm.CubeRObject!.LocalScale);
            }
            before = now;
        }
        Assert.Equal(2, hits.Count);
        // Hits are stamped with the host time after the frame that handled them, hence up to 60 ms
        // of room after each knock.
        Assert.InRange(hits[0], 0.5, 0.56);
        Assert.InRange(hits[1], 1.0, 1.06);
    }

    /// <summary>
    /// Knocks read by a sensor thread into the ring while the steps run late, ten at a time every
    /// 50 ms: each knock is still a hit at the first step at or after it, as when the steps run on time.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.021)]
    [InlineData(0.037)]
    public void Knocks_read_into_the_ring_are_hits_at_their_own_steps_when_the_steps_run_in_late_bursts(double phase)
    {
        var sensor = new RingAccelerometer();
        var rig = new EngineRig(accelerometer: sensor);
        var gm = rig.Gm;
        gm.ExternalSelectButton!.Click();
        var loop = rig.Host.Loop;
        // The last knock is not a multiple of 5 ms, unlike the others, so it also tests rounding
        // up to the following step.
        double[] knocks = { 0.5, 1.0, 1.233 };
        var hitSteps = new List<long>();
        int sounds = rig.Count("AudioSourcePad");
        // Counting after each step rather than each frame gives the exact step of a hit, even when
        // ten steps run in one burst.
        loop.AfterStep = step =>
        {
            int now = rig.Count("AudioSourcePad");
            if (now > sounds) hitSteps.Add(step);
            sounds = now;
        };
        // Readings every millisecond from a device at rest, each knock 15 ms at 0.3 g.
        int pushed = 0;
        // The phase shifts the bursts against the knocks, so that a knock falls at a different
        // place within its burst in each case.
        double burst = rig.Host.Now + phase;
        while (burst < 1.5)
        {
            burst += 0.05;
            // The index carries over between bursts, so each reading is pushed once and in time
            // order. All readings up to the burst's time go in before the loop advances, or the
            // late steps would find none for their own times.
            for (; pushed / 1000.0 <= burst; pushed++)
            {
                double t = pushed / 1000.0;
                bool knock = knocks.Any(k => t >= k && t < k + 0.015);
                sensor.Readings.Push(t, new Vector3(0, 0, knock ? -0.3f : -1f));
            }
            loop.Advance(burst, Array.Empty<InputEvent>());
            loop.Frame(burst);
        }
        Assert.Equal(knocks.Select(loop.StepFor), hitSteps);
    }

    [Fact]
    public void Switching_back_to_pads_keeps_the_detector_window()
    {
        var (rig, sensor) = Detector(0.8f, 0.7f);
        var gm = rig.Gm;
        gm.ChangeInputSource(InputSource.External);
        sensor.SetLength(1);
        rig.Host.RunFor(0.1);
        // A copy, so that later changes to the controller's own window cannot alter the expected
        // values.
        var window = gm.externalInputs.ToArray();
        gm.ChangeInputSource(InputSource.Pad);
        rig.Host.RunFor(0.1);
        Assert.Equal(window, gm.externalInputs);
        Assert.False(gm.ExternalPanel!.ActiveSelf);
        // The latch survives too: 0.1 s at rest filled the window with 0.8, above the off level of
        // 0.7.
        Assert.True(gm.inputLevelThresholdON);
    }

    [Fact]
    public void A_pad_during_the_end_of_a_challenge_makes_no_sound_and_no_mark()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 240)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(0.5);
        gm.StopButton!.Click();
        rig.Host.RunFor(0.2);
        Assert.Equal(State.ChallengeEnd, gm.currentState);

        // A touch and a key are both tried, as they enter by different routes.
        rig.Host.TapNow(gm.PadRButton!.GameObject);
        rig.Host.KeyNow(Key.F);
        rig.Host.RunFor(0.2);
        Assert.Equal(0, rig.Count("AudioSourcePad"));
        Assert.Empty(gm.userHitNotes);
    }

    [Fact]
    public void Touches_and_keys_during_the_count_in_leave_marks_at_the_hit_circle()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(0.3);

        rig.Host.TapNow(gm.PadLButton!.GameObject);
        rig.Host.RunFor(0.3);
        rig.Host.KeyNow(Key.J);
        rig.Host.KeyNow(Key.Right);
        rig.Scene.Ui.Deliver(InputEvent.KeyDown(rig.Host.Now, Key.Left, repeat: true)); // a held key's repeat is not a hit
        rig.Host.RunFor(0.3);

        // Four inputs, three hits: the touch, J and Right count, the repeated Left does not.
        Assert.Equal(3, gm.userHitNotes.Count);
        Assert.Equal(3, rig.Count("AudioSourcePad"));
        var circle = gm.CenterCircleObject!.Position;
        foreach (var mark in gm.userHitNotes)
        {
            Assert.Same(gm.UserHitNotesBaseSprite, mark.Parent);
            Assert.Equal(circle.X, mark.Position.X, 4); // the score stands still before beat 2
            Assert.Equal(GameManager.HitMarkDrop, mark.LocalPosition.Y, 4);
            // The mark grows to 1.5 times the template's scale and comes back to it on every axis.
            Assert.Equal(gm.NoteSprite!.LocalScale, mark.LocalScale);
        }
        // Sorting orders run upward from 100 in the order of the hits, so a later mark is drawn
        // over an earlier one.
        Assert.Equal(new[] { 100, 101, 102 }, gm.userHitNotes.Select(m => m.GetComponent<SpriteRenderer>()!.SortingOrder));
        // The last hit came from the right: the circle flashed red and settled to white.
        Assert.Equal(new Color(1, 1, 1, 0.6f), gm.CenterCircleObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Vector3.One, gm.CenterCircleObject.LocalScale);
    }

    [Fact]
    public void The_next_challenges_hit_marks_look_like_fresh_copies_of_the_note_sprite()
    {
        var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
        var gm = rig.Gm;
        rig.StartChallenge();
        rig.Host.RunFor(0.2);
        for (int i = 0; i < 3; i++)
        {
            rig.Host.KeyNow(Key.J);
            rig.Host.RunFor(0.2);
        }
        // Keeps the mark objects themselves, to recognise them after the controller's list has
        // been filled anew.
        var first = gm.userHitNotes.ToList();
        // The result view recolours the marks; a scroll or zoom moves them.
        foreach (var m in first)
        {
            m.GetComponent<SpriteRenderer>()!.Color = new Color(1, 0, 0, 1);
            m.LocalPosition += new System.Numerics.Vector3(7, 3, 0);
        }
        gm.StopButtonPushed(false);
        rig.RunUntilState(State.ChallengeScore, 5);
        rig.Host.RunFor(0.5);
        // The controller returns to Idle once the score popup is closed, and the second challenge
        // is started from there.
        gm.ResultScorePopupObject!.GetComponent<PulseDrill.Result.ScorePopup>()!.Close();
        rig.RunUntilState(State.Idle, 2);
        rig.Host.RunFor(1);

        rig.StartChallenge();
        rig.Host.RunFor(0.2);
        for (int i = 0; i < 3; i++)
        {
            rig.Host.KeyNow(Key.J);
            rig.Host.RunFor(0.2);
        }
        var template = gm.NoteSprite!.GetComponent<SpriteRenderer>()!;
        var circle = gm.CenterCircleObject!.Position;
        Assert.Equal(3, gm.userHitNotes.Count);
        Assert.NotEmpty(gm.userHitNotes.Intersect(first)); // the marks are reused, not made anew
        // Numbering restarts at 100 for the new challenge instead of going on from 103.
        Assert.Equal(new[] { 100, 101, 102 }, gm.userHitNotes.Select(m => m.GetComponent<SpriteRenderer>()!.SortingOrder));
        foreach (var mark in gm.userHitNotes)
        {
            Assert.True(mark.ActiveInHierarchy);
            Assert.Same(gm.UserHitNotesBaseSprite, mark.Parent);
            // Red left over from the first run would show here, and the (7, 3) shift in the two
            // position checks below.
            Assert.Equal(template.Color, mark.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal(circle.X, mark.Position.X, 4);
            Assert.Equal(GameManager.HitMarkDrop, mark.LocalPosition.Y, 4);
            Assert.Equal(gm.NoteSprite.LocalScale, mark.LocalScale);
        }
    }

    [Fact]
    public void A_left_pad_in_play_pulses_only_the_left_cube()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(1);
        gm.PadButtonProc(PadType.Left);
        // Checked before any frame runs: the pulse sets full scale at once, then shrinks to 0.5
        // within the half second that follows.
        Assert.Equal(Vector3.One, gm.CubeLObject!.LocalScale);
        Assert.NotEqual(Vector3.One, gm.CubeRObject!.LocalScale);
        rig.Host.RunFor(0.5);
        Assert.Equal(new Vector3(0.5f), gm.CubeLObject.LocalScale);
        // Play sounds and pulses a hit but leaves no mark.
        Assert.Empty(gm.userHitNotes);
    }

    [Fact]
    public void Keys_do_nothing_while_a_popup_covers_the_pads()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        gm.InformationButton!.Click();
        rig.Host.RunFor(0.5);
        // Confirms that the popup is up, so the silence below is tested under the intended
        // condition.
        Assert.True(gm.InformationPopupObject!.ActiveSelf);
        rig.Host.KeyNow(Key.F);
        rig.Host.RunFor(0.1);
        Assert.Equal(0, rig.Count("AudioSourcePad"));
    }
}
