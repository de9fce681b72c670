/*
 * Checks that timing follows the fixed steps and the input's own time stamps, not the rate at
 * which frames are drawn. The first test drives FrameLoop by hand with chosen times, and the other
 * two let a headless host run the engine and measure when a sound starts or a fade ends.
 */
using System.Numerics;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Platform;

/// <summary>Steps and input between drawn frames: each step at its own time, each press at its own step.</summary>
public class BetweenFramesTests
{
    /// <summary>
    /// Logs each step and each frame in the order they happen, with the input state as a component
    /// sees it.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected override void FixedUpdate() => Log.Add($"step {Scene.FixedStepCount} at {Scene.AudioTime:0.000}");
        protected override void Update() => Log.Add($"frame down={Scene.Input.PointerDownThisFrame} key={Scene.Input.GetKeyDown(Key.J)}");
    }

    [Fact]
    public void Presses_handled_between_frames_reach_their_step_and_the_next_frame_sees_them()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var probe = scene.Create("p").AddComponent<Probe>();
        var seen = new List<(string what, double time, long step)>();
        // Records the event's own time and the number of steps run when the key is handled, which
        // shows the step it came before.
        scene.Ui.AddKeyHandler((k, r) => { seen.Add((k.ToString(), scene.Ui.EventTime, scene.FixedStepCount)); return true; });
        var loop = new FrameLoop(scene);
        loop.RunFrame(0, 0, Array.Empty<InputEvent>());          // step 0, frame 1
        // Woken at 7 ms: the press of 6.2 ms is handled at once, before step 2 (10 ms), with its own time.
        loop.Advance(0.007, new[] { InputEvent.KeyDown(0.0062, Key.J), InputEvent.KeyUp(0.0064, Key.J) });
        // Steps are 5 ms apart: those at 0 and 5 ms have run, and the one at 10 ms is not due yet.
        Assert.Equal(2, loop.StepsRun);
        Assert.Equal(("J", 0.0062, 2L), seen.Single());
        loop.Advance(0.0101, Array.Empty<InputEvent>());          // step 2 runs when due, on its own time
        // A press stamped exactly on a step's time is that step's.
        loop.Advance(0.016, new[] { InputEvent.Down(0.015, Vector2.Zero), InputEvent.Up(0.0151, Vector2.Zero) });
        loop.Frame(0.0167);
        // The step at 15 ms has run as the fourth; the next is due only at 20 ms.
        Assert.Equal(4, loop.StepsRun);
        Assert.Equal("frame down=True key=True", probe.Log[^1]); // presses between frames count for the next frame
        Assert.Contains("step 2 at 0.010", probe.Log);
        loop.Frame(0.0334);
        Assert.Equal("frame down=False key=False", probe.Log[^1]);
    }

    [Fact]
    public void A_hit_sounds_from_its_press_not_from_the_next_frame()
    {
        var rig = new EngineRig(EngineRig.With(("EffectSoundType", 37), ("EffectVolume", 100)));
        rig.Host.RunFor(1);
        var samples = new List<float>();
        // Frames rendered before the sink was attached; added to the onset below to get a position
        // on the audio clock.
        long firstFrame = rig.Scene.Services.Audio.FramesRendered;
        // Samples of the two channels alternate, so taking every second one gives one value per
        // audio frame.
        rig.Host.AudioSink = span => { for (int i = 0; i < span.Length; i += 2) samples.Add(span[i]); };
        double press = rig.Host.Now + 0.0071; // between two frames
        rig.Host.Schedule(InputEvent.KeyDown(press, Key.J));
        rig.Host.Schedule(InputEvent.KeyUp(press + 0.03, Key.J));
        rig.Host.RunFor(0.2);
        int onset = samples.FindIndex(v => MathF.Abs(v) > 1e-4f);
        Assert.True(onset >= 0, "no hit sound");
        double heard = (firstFrame + onset) / (double)rig.Scene.Services.Audio.SampleRate;
        // The sound may not come before the press, and at most one fixed step plus half a
        // millisecond after it.
        Assert.InRange(heard - press, 0, Scene.FixedStep + 0.0005);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Frame_counted_fades_last_their_time_whatever_the_monitor(int monitorHz)
    {
        var rig = new EngineRig();
        // A second host on the rig's scene, paced for the monitor rate under test.
        var host = new HeadlessHost(rig.Scene, FramePacing.FrameRateFor(monitorHz));
        var plane = rig.Scene.Create("fading", rig.Gm.PlayBaseSprite);
        plane.AddComponent<SpriteRenderer>().Color = new Color(1, 1, 1, 0.3f);
        rig.Gm.StartTask(nameof(GameManager.TransparencyAnimation), rig.Gm.TransparencyAnimation(plane, 2f));
        double start = host.Now;
        // The plane is destroyed when its fade ends, which marks the end of the measured time; the
        // wait gives up after 10 seconds.
        Assert.True(host.RunUntil(() => plane.IsDestroyed, 10));
        Assert.InRange(host.Now - start, 2 - 0.05, 2 + 0.05);
    }
}
