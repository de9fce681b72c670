/*
 * Checks toggles, sliders, buttons and text fields through their events and values. Toggles and
 * sliders are changed by setting properties, while buttons and the text field receive input events
 * through the scene's Ui. ButtonScene builds the camera, canvas, button and cover for the two
 * pointer tests, which get their press position from the host's ScreenOf.
 */
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class WidgetTests
{
    [Fact]
    public void Toggle_group_notifies_the_one_switched_off_first()
    {
        var t = new TestScene();
        var group = new ToggleGroup();
        var log = new List<string>();
        Toggle Make(string n)
        {
            var tg = t.Scene.Create(n).AddComponent<Toggle>();
            tg.Group = group;
            tg.OnValueChanged.Add(v => log.Add($"{n}:{v}"));
            return tg;
        }
        var a = Make("a");
        var b = Make("b");
        a.IsOn = true;
        b.IsOn = true;
        // Setting b switches a off through the shared group, and a's listeners hear of it before
        // b's own.
        Assert.Equal(new[] { "a:True", "a:False", "b:True" }, log);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void Slider_reports_only_changes()
    {
        var t = new TestScene();
        var s = t.Scene.Create("s").AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 100;
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);
        // 40.4 is rounded to 40 and reported. 40.2 rounds to 40 again, so nothing is reported, and
        // 250 is cut to the maximum of 100.
        s.Value = 40.4f;
        s.Value = 40.2f;
        s.Value = 250;
        Assert.Equal(new[] { 40f, 100f }, seen);
    }

    /// <summary>
    /// Returns a portrait screen with a 200 × 100 button and an inactive cover as large as the
    /// screen. The cover is created after the button under the same canvas, and once active it
    /// takes the presses.
    /// </summary>
    private static (TestScene t, Button button, GameObject cover) ButtonScene()
    {
        var t = new TestScene();
        var cam = t.Scene.Create("cam");
        cam.AddComponent<Camera>().OrthographicSize = 9.6f;
        t.Scene.Services.Screen.Size = new Vector2(1080, 1920);
        var canvas = t.Scene.Create("Canvas");
        // The camera shows 19.2 world units over 1920 pixels, 100 pixels a unit, so with this
        // scale one canvas unit is one pixel.
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvas.AddComponent<Canvas>();
        var bo = t.Scene.Create("B", canvas);
        bo.LocalPosition = new Vector3(100, -200, 0);
        bo.AddComponent<Image>().Size = new Vector2(200, 100);
        var button = bo.AddComponent<Button>();
        var cover = t.Scene.Create("Cover", canvas);
        cover.AddComponent<Image>().Size = new Vector2(1080, 1920);
        cover.SetActive(false);
        return (t, button, cover);
    }

    [Fact]
    public void Button_clicks_on_release_over_it_and_pointer_down_fires_at_once()
    {
        var (t, button, _) = ButtonScene();
        var log = new List<string>();
        button.OnPointerDownEvent.Add(() => log.Add("down"));
        button.OnPointerUpEvent.Add(() => log.Add("up"));
        button.OnClick.Add(() => log.Add("click"));
        var at = t.Host.ScreenOf(button.GameObject);
        // The screen centre (540, 960) plus the button's canvas offset (100, −200); screen y grows
        // upwards.
        Assert.Equal(new Vector2(640, 760), at);

        t.Scene.Ui.Deliver(InputEvent.Down(0, at));
        Assert.Equal(new[] { "down" }, log);
        t.Scene.Ui.Deliver(InputEvent.Up(0, at));
        Assert.Equal(new[] { "down", "up", "click" }, log);

        log.Clear();
        t.Scene.Ui.Deliver(InputEvent.Down(0, at));
        // x = 940 lies outside the button's 540 to 740. The button still gets its pointer-up, but
        // no click.
        t.Scene.Ui.Deliver(InputEvent.Up(0, at + new Vector2(300, 0))); // released elsewhere
        Assert.Equal(new[] { "down", "up" }, log);

        log.Clear();
        button.Interactable = false;
        t.Scene.Ui.Deliver(InputEvent.Down(0, at));
        t.Scene.Ui.Deliver(InputEvent.Up(0, at));
        // Only the click is ruled out for a disabled button; the test leaves open whether down and
        // up are still reported.
        Assert.DoesNotContain("click", log);
    }

    [Fact]
    public void A_cover_image_blocks_what_lies_behind_it()
    {
        var (t, button, cover) = ButtonScene();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        cover.SetActive(true);
        var at = t.Host.ScreenOf(button.GameObject);
        t.Scene.Ui.Deliver(InputEvent.Down(0, at));
        t.Scene.Ui.Deliver(InputEvent.Up(0, at));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Text_field_edits_with_caret_and_ends_on_enter()
    {
        var t = new TestScene();
        var f = t.Scene.Create("f").AddComponent<InputField>();
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.Add(changes.Add);
        f.OnEndEdit.Add(ends.Add);
        // Setting the text from code also raises OnValueChanged, which is why the first recorded
        // change is "48,48".
        f.Text = "48,48";
        f.Focus();
        // Focus leaves the caret at the end, so typing appends: "48,48,9", then "48,48," after
        // Backspace and "48,48,6" after the 6. Home and Delete then remove the leading 4.
        t.Scene.Ui.Deliver(InputEvent.Chars(0, ",9"));
        t.Scene.Ui.Deliver(InputEvent.KeyDown(0, Key.Backspace));
        t.Scene.Ui.Deliver(InputEvent.Chars(0, "6"));
        t.Scene.Ui.Deliver(InputEvent.KeyDown(0, Key.Home));
        t.Scene.Ui.Deliver(InputEvent.KeyDown(0, Key.Delete));
        Assert.Equal("8,48,6", f.Text);
        t.Scene.Ui.Deliver(InputEvent.KeyDown(0, Key.Enter));
        // Enter raises the end event once, with the final text, and also takes the focus away.
        Assert.Equal(new[] { "8,48,6" }, ends);
        Assert.False(f.IsFocused);
        Assert.Equal("48,48", changes[0]);
    }
}
