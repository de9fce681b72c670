/*
 * Tests three helpers around the running app: preferences overridden for one run, scripted clicks
 * and keys, and the log of input latency. The scripted input tests call TakeDue with a time and an
 * origin, then inspect the events it adds or the error it returns. The latency test runs a
 * headless host over presses scheduled beforehand and reads the CSV file back once the log is
 * closed.
 */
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
        // The override of 4 covers the stored 2, so the two stores disagree from the start and
        // each later check can tell which one answered.
        var store = new OverlayPreferenceStore(stored, new Dictionary<string, int> { ["SkinType"] = 4 });

        Assert.Equal(4, store.GetInt("SkinType", 999999999));
        store.SetInt("SkinType", 4); // the app writing back what it read
        Assert.Equal(2, stored.GetInt("SkinType", 0));

        // A value different from the override counts as a real change: it reaches the stored
        // preferences, and reads return it from then on instead of 4.
        store.SetInt("SkinType", 1); // the user choosing a skin
        Assert.Equal(1, stored.GetInt("SkinType", 0));
        Assert.Equal(1, store.GetInt("SkinType", 0));

        // A key without an override is written straight through.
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

        // Having nothing due yet is a success with no events, not an error.
        Assert.True(script.TakeDue(0.99, 0, events, out _));
        Assert.Empty(events);
        target.LocalPosition = new Vector3(1, 2, 0); // moves before the click is due
        Assert.True(script.TakeDue(1.01, 0, events, out _));

        Assert.Equal(2, events.Count);
        Assert.Equal(InputEventKind.PointerDown, events[0].Kind);
        // The event carries the scripted time of 1.0, not the 1.01 at which it was collected.
        Assert.Equal(1.0, events[0].Time);
        // An orthographic size of 9.6 shows 19.2 units of height. On a 1080 × 1920 window that is
        // 100 pixels a unit, so (1, 2) lands at 540 + 100 and 960 + 200.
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

    [Theory]
    [InlineData("EnlargeButton")]
    [InlineData("/Popup/EnlargeButton")]
    public void A_click_on_an_object_that_is_hidden_at_its_time_says_it_is_not_on_screen(string name)
    {
        var scene = SceneWithCamera();
        var popup = scene.Create("Popup");
        scene.Create("EnlargeButton", popup);
        // Only the parent is switched off; the button is hidden through it, and must be reported
        // as hidden rather than missing.
        popup.SetActive(false);
        var script = new ScriptedInput(scene, new[] { new ScriptedAction(38.5, name, Key.None) });

        Assert.False(script.TakeDue(40, 0, new List<InputEvent>(), out var error));
        // The message gives the scripted 38.5 s, not the 40 s at which the script was asked.
        Assert.Equal($"--click: '{name}' is not on screen at 38.5 s (the app has it, but it is hidden then)", error);
    }

    [Fact]
    public void A_scripted_key_presses_types_and_releases()
    {
        var script = new ScriptedInput(SceneWithCamera(), new[] { new ScriptedAction(0.25, null, Key.D7) });
        var events = new List<InputEvent>();
        Assert.True(script.TakeDue(10, 2, events, out _)); // times count from the origin
        Assert.Equal(new[] { InputEventKind.KeyDown, InputEventKind.Text, InputEventKind.KeyUp }, events.Select(e => e.Kind));
        // The origin of 2 plus the scripted 0.25 gives 2.25.
        Assert.Equal(2.25, events[0].Time, 9);
        Assert.Equal("7", events[1].Text);
    }
}

public class InputLatencyLogTests
{
    [Fact]
    public void Each_press_is_handled_by_the_first_step_at_or_after_its_stamp_and_logged_on_the_system_clock()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var host = new HeadlessHost(scene, 60);
        string path = Path.GetTempFileName();
        try
        {
            // Presses in the middle of a step, at a frame's time and on a step's own time.
            double[] presses = { 0.1003, 0.2500, 0.2533, 0.4, 0.5 + 1 / 60.0 };
            // The t + 1000 function stands for the conversion to the system clock, an offset easy
            // to recognise in the rows. The using block closes the log before the file is read.
            using (var log = InputLatencyLog.Open(path, host.Loop, () => host.Now, t => t + 1000, TextWriter.Null)!)
            {
                for (int i = 0; i < presses.Length; i++)
                {
                    double t = presses[i];
                    if (i % 2 == 0) { host.Schedule(InputEvent.KeyDown(t, Key.J)); host.Schedule(InputEvent.KeyUp(t + 0.001, Key.J)); }
                    else { host.Schedule(InputEvent.Down(t, Vector2.Zero)); host.Schedule(InputEvent.Up(t + 0.001, Vector2.Zero)); }
                }
                // Forty frames at 60 a second cover about 0.67 s, which is past the last press at
                // about 0.517 s.
                host.RunFrames(40);
            }
            var rows = File.ReadAllLines(path);
            Assert.Equal(InputLatencyLog.Header, rows[0]);
            var cells = rows.Skip(1).Select(l => l.Split(',')).ToList();
            // One row for each press means the releases scheduled 1 ms later add none.
            Assert.Equal(presses.Length, cells.Count);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            for (int i = 0; i < presses.Length; i++)
            {
                var r = cells[i];
                Assert.Equal(i % 2 == 0 ? "J" : "pointer", r[0]);
                Assert.Equal("0", r[4]);
                // The small subtraction keeps a press on a step's own time in that step: a
                // quotient of 50.0000000001 from rounding still gives 50, not 51.
                long expected = (long)Math.Ceiling((presses[i] - host.Loop.Origin) / Scene.FixedStep - 1e-9);
                Assert.Equal(expected.ToString(inv), r[3]);
                Assert.InRange(double.Parse(r[5], inv), 0, 5);
                Assert.Equal(presses[i] + 1000, double.Parse(r[7], inv), 5);
                Assert.Equal(i % 2 == 0 ? "keyboard" : "pointer", r[8]);
                Assert.Equal("", r[9]);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
