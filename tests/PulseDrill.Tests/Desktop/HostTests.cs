using System.Numerics;
using PulseDrill.Desktop.Cli;
using PulseDrill.Desktop.Hosting;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class OverlayPreferenceStoreTests
{
    [Fact]
    public void A_value_given_for_the_run_is_read_but_not_written_until_the_app_changes_it()
    {
        var stored = new MemoryPreferenceStore();
        stored.SetInt("SkinType", 2);
        var store = new OverlayPreferenceStore(stored, new Dictionary<string, int> { ["SkinType"] = 4 });

        Assert.Equal(4, store.GetInt("SkinType", 999999999));
        store.SetInt("SkinType", 4); // the app writing back what it read
        Assert.Equal(2, stored.GetInt("SkinType", 0));

        store.SetInt("SkinType", 1); // the user choosing a skin
        Assert.Equal(1, stored.GetInt("SkinType", 0));
        Assert.Equal(1, store.GetInt("SkinType", 0));

        store.SetInt("Tempo", 90);
        Assert.Equal(90, stored.GetInt("Tempo", 0));
    }
}

public class ScriptedInputTests
{
    private static Scene SceneWithCamera()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        scene.Create("Main Camera").AddComponent<Camera>().OrthographicSize = 9.6f;
        return scene;
    }

    [Fact]
    public void A_click_presses_the_centre_of_the_object_as_it_stands_when_its_time_comes()
    {
        var scene = SceneWithCamera();
        var target = scene.Create("Target");
        var script = new ScriptedInput(scene, new[] { new ScriptedAction(1.0, "Target", Key.None) });
        var events = new List<InputEvent>();

        Assert.True(script.TakeDue(0.99, 0, events, out _));
        Assert.Empty(events);
        target.LocalPosition = new Vector3(1, 2, 0); // moves before the click is due
        Assert.True(script.TakeDue(1.01, 0, events, out _));

        Assert.Equal(2, events.Count);
        Assert.Equal(InputEventKind.PointerDown, events[0].Kind);
        Assert.Equal(1.0, events[0].Time);
        Assert.Equal(new Vector2(640, 1160), events[0].Position); // window pixels from the bottom left
        Assert.Equal(InputEventKind.PointerUp, events[1].Kind);
        Assert.True(events[1].Time > events[0].Time);
        Assert.True(script.Done);
    }

    [Fact]
    public void A_click_on_a_missing_object_is_an_error()
    {
        var script = new ScriptedInput(SceneWithCamera(), new[] { new ScriptedAction(0.5, "Nowhere", Key.None) });
        Assert.False(script.TakeDue(1, 0, new List<InputEvent>(), out var error));
        Assert.Contains("Nowhere", error);
    }

    [Fact]
    public void A_scripted_key_presses_types_and_releases()
    {
        var script = new ScriptedInput(SceneWithCamera(), new[] { new ScriptedAction(0.25, null, Key.D7) });
        var events = new List<InputEvent>();
        Assert.True(script.TakeDue(10, 2, events, out _)); // times count from the origin
        Assert.Equal(new[] { InputEventKind.KeyDown, InputEventKind.Text, InputEventKind.KeyUp }, events.Select(e => e.Kind));
        Assert.Equal(2.25, events[0].Time, 9);
        Assert.Equal("7", events[1].Text);
    }
}

public class InputLatencyLogTests
{
    [Fact]
    public void Each_press_is_seen_by_the_first_step_after_its_poll()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var host = new HeadlessHost(scene, 60);
        string path = Path.GetTempFileName();
        try
        {
            double[] presses = { 0.1003, 0.2500, 0.2533, 0.4 };
            using (var log = InputLatencyLog.Open(path, scene, host.Loop, () => host.Now, TextWriter.Null)!)
            {
                var script = presses.SelectMany((t, i) => i % 2 == 0
                    ? new[] { InputEvent.KeyDown(t, Key.J), InputEvent.KeyUp(t + 0.001, Key.J) }
                    : new[] { InputEvent.Down(t, Vector2.Zero), InputEvent.Up(t + 0.001, Vector2.Zero) }).ToList();
                foreach (var e in script) host.Schedule(e);
                for (int f = 0; f < 40; f++)
                {
                    double next = (host.Frames + 1) * host.FrameInterval;
                    log.Expect(script.Where(e => e.Time > host.Now && e.Time <= next));
                    host.Frame();
                    log.FrameDone();
                }
            }
            var rows = File.ReadAllLines(path).Skip(1).Select(l => l.Split(',')).ToList();
            Assert.Equal(presses.Length, rows.Count);
            foreach (var r in rows)
            {
                Assert.Equal("0", r[4]);
                double afterPoll = double.Parse(r[5], System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(afterPoll, 0, 5);
            }
            // The step index is counted from the loop's first step, at the first frame's time.
            long expected = (long)Math.Floor((0.4 - host.Loop.Origin) / Scene.FixedStep) + 1;
            Assert.Equal(expected.ToString(), rows[3][3]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
