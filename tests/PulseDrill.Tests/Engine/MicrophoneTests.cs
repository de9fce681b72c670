using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Engine;

/// <summary>
/// The microphone as the external source, on recorded sample buffers: captured sound handed to the
/// detector in 1 ms pieces, each stamped with its capture time, arriving some milliseconds after it
/// was captured, as the capture thread hands it over.
/// </summary>
public class MicrophoneTests
{
    private const int Rate = 48000;

    /// <summary>A transient: a 0.1 ms rise, then a ringing that decays by <paramref name="decay"/> seconds.</summary>
    private static void Knock(float[] into, double at, double db, double decay = 0.004)
    {
        double a = Math.Pow(10, db / 20);
        int k0 = (int)Math.Round(at * Rate);
        for (int k = 0; k < 0.04 * Rate && k0 + k < into.Length; k++)
            into[k0 + k] += (float)(a * Math.Min(1.0, k / 5.0) * Math.Exp(-k / (double)Rate / decay) * Math.Cos(2 * Math.PI * 900 * k / Rate));
    }

    /// <summary>Time of the first sample above the trigger at the default sliders, at or after <paramref name="from"/>.</summary>
    private static double Crossing(float[] samples, double from, float above)
    {
        for (int i = (int)(from * Rate); i < samples.Length; i++)
            if (MathF.Abs(samples[i]) > above) return i / (double)Rate;
        return double.NaN;
    }

    private static float[] Noise(double seconds, int seed)
    {
        var rng = new Random(seed);
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)((rng.NextDouble() * 2 - 1) * 0.001); // −60 dBFS
        return x;
    }

    /// <summary>
    /// Runs the rig with the microphone chosen, handing <paramref name="samples"/> (sample 0 captured
    /// at host time <paramref name="start"/>) over in 1 ms pieces <paramref name="lag"/> after capture.
    /// Returns each hit's time and the step that handled it.
    /// </summary>
    private static List<(double Time, double Step)> Play(EngineRig rig, float[] samples, double start, double lag, Action? eachFrame = null)
    {
        var mic = (RecordedCapture)rig.Services.Microphone;
        var gm = rig.Gm;
        var hits = new List<(double, double)>();
        gm.ExternalHitHandled = (kind, t, velocity) =>
        {
            Assert.Equal("mic", kind);
            Assert.Equal(-1, velocity);
            hits.Add((t, rig.Scene.HandlingStepTime));
        };
        int handed = 0;
        var loop = rig.Host.Loop;
        var previous = loop.BeforeStep;
        loop.BeforeStep = n =>
        {
            previous?.Invoke(n);
            double now = loop.StepTime(n);
            while (handed + Rate / 1000 <= samples.Length && start + (handed + Rate / 1000) / (double)Rate + lag <= now)
            {
                mic.Steps!.Append(samples.AsSpan(handed, Rate / 1000), start + handed / (double)Rate);
                handed += Rate / 1000;
            }
        };
        while (handed + Rate / 1000 <= samples.Length)
        {
            rig.Host.Frame();
            eachFrame?.Invoke();
        }
        loop.BeforeStep = previous;
        return hits;
    }

    private static EngineRig MicRig(Action<MemoryPreferenceStore>? settings = null)
    {
        var rig = new EngineRig(settings);
        rig.Services.Microphone = new RecordedCapture();
        rig.Gm.ExternalSelectButton!.Click();
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Microphone);
        return rig;
    }

    [Theory]
    [InlineData(-20f, 0.6f, true)]    // the defaults: a knock at −20 dBFS is a hit
    [InlineData(-50f, 0.6f, false)]   // room noise at −50 dBFS is not
    [InlineData(-25f, 0.6f, false)]
    [InlineData(-25f, 0.8f, true)]    // the slider raised makes the microphone more sensitive
    [InlineData(-10f, 0.3f, false)]   // and lowered, less
    public void The_input_level_sets_the_sensitivity(float peakDb, float inputLevel, bool hit)
    {
        float x = GameManager.MicrophoneLevel(MathF.Pow(10, peakDb / 20), inputLevel, 1);
        Assert.Equal(hit, x > 0.75f);
        // The crossing amplitude is the level's inverse.
        float amplitude = GameManager.MicrophoneAmplitude(0.75f, inputLevel, 1);
        Assert.Equal(hit, MathF.Pow(10, peakDb / 20) > amplitude);
    }

    [Fact]
    public void Each_knock_is_one_hit_at_the_sample_where_it_crossed_the_trigger_and_quiet_taps_are_none()
    {
        var rig = MicRig();
        double start = rig.Host.Now + 0.05;
        var x = Noise(3.0, 3);
        var rng = new Random(11);
        var knocks = new List<double>();
        double t = 0.3;
        foreach (double gap in new[] { 0.5, 0.2, 0.12, 0.09, 0.07, 0.06, 0.06, 0.25, 0.06, 0.3 })
        {
            Knock(x, t + rng.NextDouble() * 0.001, -20 + rng.NextDouble() * 14);
            knocks.Add(t);
            t += gap;
        }
        foreach (double tap in new[] { 0.55, 1.13, 2.2, 2.7 }) Knock(x, tap, -50);
        float above = GameManager.MicrophoneAmplitude(0.75f, 0.6f, 1);

        var hits = Play(rig, x, start, lag: 0.012);

        Assert.Equal(knocks.Count, hits.Count);
        for (int i = 0; i < knocks.Count; i++)
        {
            double truth = start + Crossing(x, knocks[i], above);
            Assert.Equal(truth, hits[i].Time, 1e-9);
            // Handled within the lag and a step of its time, so the press keeps its own stamp.
            Assert.InRange(hits[i].Step - hits[i].Time, 0, 0.012 + 0.006 + 1.0 / 60);
        }
    }

    /// <summary>A loud knock rings above the trigger for several steps after its attack; it counts once.</summary>
    [Theory]
    [InlineData(-6.0, 0.004)]
    [InlineData(-6.0, 0.03)]
    [InlineData(-14.0, 0.1)]
    public void A_ringing_knock_counts_once(double db, double decay)
    {
        var rig = MicRig();
        var x = Noise(1.0, 5);
        Knock(x, 0.4027, db, decay);
        var hits = Play(rig, x, rig.Host.Now + 0.05, lag: 0.01);
        Assert.Single(hits);
    }

    /// <summary>
    /// A hit keeps the loudest sample of its attack as its velocity, also when the attack rises
    /// past the end of the step that triggered it.
    /// </summary>
    [Theory]
    [InlineData(0.0001, -12.0)]
    [InlineData(0.009, -12.0)]
    [InlineData(0.006, -3.0)]
    public void A_hit_keeps_the_peak_of_its_attack_as_its_velocity(double rise, double db)
    {
        var rig = MicRig(EngineRig.With(("Duration", 10), ("Tempo", 120)));
        rig.StartChallenge();
        var x = Noise(1.0, 9);
        double a = Math.Pow(10, db / 20);
        int k0 = (int)Math.Round(0.5031 * Rate);
        for (int k = 0; k < 0.04 * Rate; k++)
            x[k0 + k] += (float)(a * Math.Min(1.0, k / (rise * Rate)) * Math.Exp(-Math.Max(0, k / (double)Rate - rise) / 0.004) * Math.Cos(2 * Math.PI * 900 * k / Rate));
        float peak = 0;
        for (int k = k0; k < k0 + 0.04 * Rate; k++) peak = Math.Max(peak, MathF.Abs(x[k]));

        Assert.Single(Play(rig, x, rig.Host.Now, lag: 0.01));
        var hit = Assert.Single(rig.Gm.runHits);
        Assert.Equal(HitVelocity.FromPeak(peak), hit.Velocity, 1e-6f);
        Assert.Equal((20 * Math.Log10(peak) + 60) / 60, hit.Velocity, 1e-5);
    }

    /// <summary>A hit's press position is its crossing sample's time, less the microphone's own latency offset.</summary>
    [Fact]
    public void A_hit_in_a_challenge_is_timed_by_its_sample_not_by_the_step_that_handled_it()
    {
        var rig = MicRig(EngineRig.With(("Duration", 10), ("Tempo", 120), ("MicLatencyMs", 7), ("KeyboardLatencyMs", 30)));
        rig.StartChallenge();
        var x = Noise(1.0, 8);
        Knock(x, 0.5031, -12);
        var hits = Play(rig, x, rig.Host.Now, lag: 0.02);
        var hit = Assert.Single(hits);
        var recorded = Assert.Single(rig.Gm.runHits);
        double lead = (recorded.Position - recorded.PressPosition) * rig.Gm.quantum;
        double heardLag = rig.Services.Audio.Timing.HeardLag;
        Assert.Equal(hit.Step - hit.Time + heardLag + 0.007, lead, 1e-6);
        Assert.True(hit.Step - hit.Time > 0.02);
    }

    [Fact]
    public void The_microphone_listens_only_while_it_is_the_chosen_external_source()
    {
        var rig = MicRig();
        var mic = rig.Services.Microphone;
        Assert.True(mic.Listening);
        rig.Gm.PadSelectButton!.Click();
        Assert.False(mic.Listening);
        rig.Gm.ExternalSelectButton!.Click();
        Assert.True(mic.Listening);
        rig.Gm.ChooseExternalSource(ExternalSourceKind.Controller);
        Assert.False(mic.Listening);
    }

    [Fact]
    public void The_choice_is_stored_and_a_source_button_press_steps_to_the_next_present()
    {
        var rig = MicRig();
        Assert.Equal((int)ExternalSourceKind.Microphone, rig.Prefs.GetInt(GameManager.ExternalSourceKey, -1));
        // Only the microphone is present (no MIDI port, no controller): the button keeps it.
        rig.Gm.ExternalSourceButton!.Click();
        Assert.Equal(ExternalSourceKind.Microphone, rig.Gm.externalSourceKind);

        var again = new EngineRig(p => p.SetInt(GameManager.ExternalSourceKey, (int)ExternalSourceKind.Microphone));
        Assert.Equal(ExternalSourceKind.Microphone, again.Gm.externalSourceKind);
    }

    [Fact]
    public void A_stored_choice_out_of_range_falls_back_to_the_first_present_with_a_warning()
    {
        var log = new StringWriter();
        var rig = new EngineRig(p => p.SetInt(GameManager.ExternalSourceKey, 7), log: log);
        Assert.Equal(ExternalSourceKind.Controller, rig.Gm.externalSourceKind);
        Assert.Contains("ExternalSource = 7", log.ToString());
    }
}
