/*
 * Checks the moving decorations of the play screen: skin backgrounds, the pulses of the reference
 * object and the cubes' return to rest. Most tests drive a full EngineRig through its buttons and
 * then step frames, sampling positions, scales or rotations. The start-up test builds the scene
 * itself, so that it can set a pose before the host runs its first frame. Rest means no rotation
 * and a scale of one half.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Presentation;

/// <summary>Play-screen decorations: skins beyond the four, late reference pulses, the rest pose at start-up.</summary>
public class DecorationsTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_skin_beyond_the_four_plays_with_no_background_and_no_afterburner(int skin)
    {
        var rig = new EngineRig(EngineRig.With(("SkinType", skin)));
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(4); // past the first creations of every animated background
        // An unknown skin number falls back to the dummy animation, which adds no children to the
        // base sprite.
        Assert.Equal(nameof(GameManager.DummyAnimation), gm.backgroundAnimationForPlay);
        Assert.Equal(0, gm.PlayBaseSprite!.ChildCount);
        Assert.Empty(rig.Scene.FindWithTag(GameManager.ColorPlaneTag));
        Assert.False(gm.MetronomePlayObject!.FindChild("Afterburner")!.ActiveSelf);
    }

    [Fact]
    public void A_reference_pulse_whose_wait_ends_after_play_has_stopped_leaves_the_object_alone()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        var obj = gm.ReferenceBeatPlayObject!;
        gm.PlayButton!.Click();
        rig.Host.RunFor(0.5);

        // Inside Play a pulse raises the object to full size when its wait ends.
        gm.StartTask(gm.ObjectScaleChangeAnimation(obj, 0.1));
        float highest = 0;
        // Twelve frames cover the 0.1 s wait and the rise after it. The highest scale is kept
        // because the object shrinks again after the peak.
        for (int f = 0; f < 12; f++)
        {
            rig.Host.Frame();
            highest = MathF.Max(highest, obj.LocalScale.X);
        }
        Assert.Equal(1f, highest, 2);

        // Started now, its wait (and those of the notes already scheduled) ends after the stop.
        gm.StartTask(gm.ObjectScaleChangeAnimation(obj, 0.3));
        gm.StopButton!.Click();
        rig.Host.Frame();
        Assert.Equal(State.Idle, gm.currentState);
        float last = obj.LocalScale.X;
        for (int f = 0; f < 90; f++)
        {
            rig.Host.Frame();
            float now = obj.LocalScale.X;
            // The scale may only fall or stay. A pulse that still fired would lift it, and the
            // small margin only absorbs rounding.
            Assert.True(now <= last + 1e-5f, $"the object grew from {last} to {now} after the stop (frame {f})");
            last = now;
        }
        Assert.Equal(new Vector3(0.5f), obj.LocalScale);
    }

    [Fact]
    public void The_first_idle_after_start_up_brings_the_cubes_to_rest_in_three_quarters_of_a_second()
    {
        // A fixed seed and an empty in-memory store keep the run repeatable and independent of
        // saved settings.
        var services = PlatformServices.CreateHeadless(seed: 3, preferences: new MemoryPreferenceStore());
        services.Log = TextWriter.Null;
        var scene = new Scene(services);
        var gm = SceneBuilder.Build(scene).GameManager;
        var objects = new[] { gm.CubeLObject!, gm.CubeRObject!, gm.ReferenceBeatPlayObject! };
        foreach (var o in objects)
        {
            o.LocalEulerAngles = new Vector3(30, 40, 50);
            o.LocalScale = Vector3.One;
        }
        gm.MetronomePlayObject!.LocalPosition = new Vector3(0.12f, 0, 0);

        var host = new HeadlessHost(scene);
        // Less than half of the 0.75 s move, so the scale must be strictly between 1 and 0.5. The
        // further 0.5 s brings the total to 0.85 s, past its end.
        host.RunFor(0.35);
        Assert.Equal(State.Idle, gm.currentState);
        foreach (var o in objects)
        {
            // Under way: neither where it was nor at rest yet.
            Assert.InRange(o.LocalScale.X, 0.51f, 0.99f);
            Assert.NotEqual(Vector3.Zero, o.LocalEulerAngles);
        }
        host.RunFor(0.5);
        foreach (var o in objects)
        {
            Assert.Equal(Vector3.Zero, o.LocalEulerAngles);
            Assert.Equal(new Vector3(0.5f), o.LocalScale);
        }
        Assert.Equal(0, gm.MetronomePlayObject.LocalPosition.X);
    }

    [Fact]
    public void The_return_to_rest_after_a_long_play_takes_the_short_way_from_the_same_orientation()
    {
        var rig = new EngineRig();
        var gm = rig.Gm;
        // Longer than the 0.75 s move of the first idle, so that move cannot still be turning the
        // cubes when the angles are set.
        rig.Host.RunFor(1);
        var cubes = new[] { gm.CubeLObject!, gm.CubeRObject!, gm.ReferenceBeatPlayObject! };
        // 19094.3° is 53 full turns plus 14.3°. Running the raw angle back to zero in about 45
        // frames would spin a cube by more than 400° a frame.
        foreach (var c in cubes) c.LocalEulerAngles = new Vector3(19094.3f, 43411.7f, -32932.2f); // where 600 s of Play leave them
        var before = cubes.Select(c => c.LocalRotation).ToArray();

        gm.StartToMoveToDefaultCubePosition();

        float worst = 0;
        var last = before;
        // The first pass compares before any frame has run, so a jump made by the call itself is
        // caught too.
        for (int frame = 0; frame < 50; frame++)
        {
            var now = cubes.Select(c => c.LocalRotation).ToArray();
            for (int i = 0; i < cubes.Length; i++) worst = MathF.Max(worst, Degrees(last[i], now[i]));
            last = now;
            rig.Host.Frame();
        }
        Assert.True(worst < 15, $"turned {worst}° in one frame");
        foreach (var c in cubes) Assert.Equal(Quaternion.Identity, c.LocalRotation);

        static float Degrees(Quaternion a, Quaternion b) =>
            2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * 180 / MathF.PI;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_skin_backgrounds_spread_around_the_middle_of_the_visible_stage(int skin)
    {
        var rig = new EngineRig(EngineRig.With(("SkinType", skin)));
        var gm = rig.Gm;
        gm.PlayButton!.Click();
        rig.Host.RunFor(30);

        var made = gm.PlayBaseSprite!.Children.Where(c => !c.IsDestroyed).ToList();
        // The averages and the majority below mean little with only a few objects.
        Assert.True(made.Count >= 10, $"{made.Count} background objects");
        // The stage shows world y 2.0 to 8.6 (the play plane's sprite); the objects keep their spread of 10 units.
        float stageY = gm.PlayBaseSprite.Position.Y;
        // The middle of the visible stage: (2.0 + 8.6) / 2 = 5.3.
        Assert.InRange(stageY, 5.2f, 5.4f);
        float meanY = made.Average(c => c.Position.Y), meanX = made.Average(c => c.Position.X);
        Assert.InRange(meanY, stageY - 1.2f, stageY + 1.2f);
        Assert.InRange(meanX, -1.2f, 1.2f);
        int onStage = made.Count(c => c.Position.Y is >= 2.0f and <= 8.6f);
        // The stage is 6.6 units high and the spread is 10, so some objects must fall outside and
        // only a majority is asked for. Doubling the count avoids integer division.
        Assert.True(onStage * 2 > made.Count, $"{onStage} of {made.Count} centred on the stage");
    }
}
