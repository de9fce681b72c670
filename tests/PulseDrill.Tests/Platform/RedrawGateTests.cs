/*
 * Checks that a frame is drawn only when the picture differs from what is on the screen, and that
 * a new picture is drawn in two frames, one for each buffer. Still builds a scene, installs the
 * gate in the host's loop and records the number of every drawn frame. A typical test lets the
 * scene settle, makes one change, runs frames and compares the drawn ones, counted from 1. Changes
 * made before Settle are absorbed by it, so whatever a test wants to observe has to come after
 * that call.
 */
using System.Collections;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class RedrawGateTests
{
    /// <summary>A small canvas scene on a headless host whose frames go through a redraw gate, recording which frames draw.</summary>
    private sealed class Still
    {
        public readonly TestScene T = new();
        public readonly RedrawGate Gate = new();
        public readonly List<long> Drawn = new();
        public readonly GameObject Panel, Hidden;
        public readonly Image Image;
        public readonly Text Label;
        public readonly SpriteRenderer Sprite;
        public readonly Toggle Toggle;
        public readonly Slider Slider;
        public readonly InputField Field;

        public Still()
        {
            var s = T.Scene;
            s.Create("Main Camera").AddComponent<Camera>();
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Panel = s.Create("Panel", canvas);
            Image = Panel.AddComponent<Image>();
            Label = s.Create("Label", Panel).AddComponent<Text>();
            Label.Value = "120";
            Toggle = s.Create("Toggle", Panel).AddComponent<Toggle>();
            Slider = s.Create("Slider", Panel).AddComponent<Slider>();
            Field = s.Create("Field", Panel).AddComponent<InputField>();
            Sprite = s.Create("Sprite").AddComponent<SpriteRenderer>();
            Hidden = s.Create("Hidden", Panel);
            Hidden.AddComponent<Text>().Value = "hidden";
            // Inactive from the start, so this text is in the scene but not in the picture.
            Hidden.SetActive(false);
            T.Host.Loop.Redraw = Gate;
            // The loop calls this only for frames the gate lets through, so the list holds exactly
            // the drawn frames.
            T.Host.Loop.Draw = scene => Drawn.Add(scene.FrameCount);
        }

        /// <summary>Runs frames until nothing has been drawn for a while; then forgets what was drawn.</summary>
        public void Settle()
        {
            // Ten frames leave ample room for the two draws of a new picture. If the last one was
            // still drawn, something keeps changing and the frame numbers a test compares would
            // mean nothing.
            T.Host.RunFrames(10);
            Assert.False(Gate.LastDrawn, "the scene does not settle");
            Drawn.Clear();
        }

        /// <summary>The frames drawn among the next <paramref name="frames"/>, counted from 1.</summary>
        public long[] DrawnIn(int frames)
        {
            // Read before the frames run, so the first of them becomes 1: with 10 frames behind
            // it, draws in frames 11 and 12 are returned as 1 and 2.
            long first = T.Scene.FrameCount;
            Drawn.Clear();
            T.Host.RunFrames(frames);
            return Drawn.Select(f => f - first).ToArray();
        }
    }

    /// <summary>
    /// Each name needs a case in Make. A name without one changes nothing there, and its test then
    /// fails because no frame is drawn.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "sprite colour", "label text", "label colour", "image fill", "position", "rotation", "scale",
        "activation", "component disabled", "toggle on", "slider value", "interactable",
        "field text", "camera viewport", "screen size", "new object",
    };

    /// <summary>
    /// Applies one named change between two frames. The values differ from those the scene was
    /// built with, since setting an equal value would leave the picture as it was.
    /// </summary>
    private static void Make(Still s, string change)
    {
        switch (change)
        {
            case "sprite colour": s.Sprite.Color = new Color(1, 0, 0); break;
            case "label text": s.Label.Value = "121"; break;
            case "label colour": s.Label.Color = new Color(0, 0, 1); break;
            case "image fill": s.Image.FillAmount = 0.5f; break;
            case "position": s.Panel.LocalPosition = new Vector3(0, 1, 0); break;
            case "rotation": s.Panel.LocalEulerAngles = new Vector3(0, 0, 5); break;
            case "scale": s.Panel.LocalScale = new Vector3(1.01f, 1, 1); break;
            case "activation": s.Label.GameObject.SetActive(false); break;
            case "component disabled": s.Image.Enabled = false; break;
            case "toggle on": s.Toggle.IsOn = true; break;
            case "slider value": s.Slider.Value = 0.5f; break;
            case "interactable": s.Toggle.Interactable = false; break;
            case "field text": s.Field.Text = "1,2"; break;
            case "camera viewport": s.T.Scene.MainCamera!.Viewport = new Vector4(0, 0.1f, 1, 0.8f); break;
            case "screen size": s.T.Scene.Services.Screen.Size = new Vector2(540, 960); break;
            case "new object": s.T.Scene.Create("Dot", s.Panel).AddComponent<Image>(); break;
        }
    }

    [Fact]
    public void A_still_scene_is_drawn_once_per_buffer_and_then_left_on_the_screen()
    {
        var s = new Still();
        Assert.Equal(new long[] { 1, 2 }, s.DrawnIn(60));
        // 60 frames less the 2 drawn ones. The gate is new, so its count starts with these frames.
        Assert.Equal(58, s.Gate.Skipped);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_is_drawn_draws_the_new_picture_into_both_buffers(string change)
    {
        var s = new Still();
        s.Settle();
        s.T.Host.RunFrames(3);
        Make(s, change);
        Assert.Equal(new long[] { 1, 2 }, s.DrawnIn(30));
    }

    [Fact]
    public void Changes_to_what_is_hidden_or_put_back_as_it_was_draw_nothing()
    {
        var s = new Still();
        s.Settle();
        s.Hidden.GetComponent<Text>()!.Value = "changed while hidden";
        s.Hidden.LocalPosition = new Vector3(5, 5, 0);
        var before = s.Label.Value;
        // The label is changed and restored before a frame runs. No draw follows, because what
        // counts is the state at the frame and not how often a setter was called.
        s.Label.Value = "something else";
        s.Label.Value = before;
        s.Panel.LocalPosition = s.Panel.LocalPosition; // set again to the same place
        Assert.Empty(s.DrawnIn(30));
    }

    [Fact]
    public void A_running_tween_draws_every_frame_and_its_end_is_drawn_twice()
    {
        var s = new Still();
        s.Settle();
        s.T.Scene.Tweens.MoveTo(s.Panel, new Vector3(0, 2, 0), 0.5, "linear", local: true);
        var drawn = s.DrawnIn(60);
        // About 30 frames of the tween (the last puts the object on its target), then the same picture once more.
        Assert.InRange(drawn.Length, 31, 32);
        // Consecutive numbers from 1 show that no frame was left out while the object moved.
        Assert.Equal(Enumerable.Range(1, drawn.Length).Select(i => (long)i), drawn);
        Assert.Equal(new Vector3(0, 2, 0), s.Panel.LocalPosition);
    }

    /// <summary>
    /// Changes the label in one chosen fixed step and notes which frame should be the first to show
    /// it.
    /// </summary>
    private sealed class StepChanger : Component
    {
        public Text? Label;
        /// <summary>
        /// Matches no step, so the component does nothing until a test sets a step to wait for.
        /// </summary>
        public long AtStep = -1;
        public long NextFrame;

        protected override void FixedUpdate()
        {
            if (Scene.FixedStepCount != AtStep || Label == null) return;
            Label.Value = "changed in a step";
            // During the step, FrameCount does not yet include the frame that will show the
            // change, hence the + 1.
            NextFrame = Scene.FrameCount + 1;
        }
    }

    [Fact]
    public void A_fixed_step_that_changes_the_picture_has_it_drawn_by_the_next_frame()
    {
        var s = new Still();
        var changer = s.T.Scene.Create("changer").AddComponent<StepChanger>();
        changer.Label = s.Label;
        s.Settle();
        long first = s.T.Scene.FrameCount;
        // Set only after settling and relative to the current count, so the change falls within
        // the 20 frames that are recorded.
        changer.AtStep = s.T.Scene.FixedStepCount + 14; // among the steps before the fifth frame or so
        var drawn = s.DrawnIn(20);
        // NextFrame stays 0 if the chosen step never ran, so this fails with a clear cause before
        // the drawn frames are compared.
        Assert.True(changer.NextFrame > first);
        Assert.Equal(new[] { changer.NextFrame - first, changer.NextFrame - first + 1 }, drawn);
    }

    /// <summary>
    /// Supplies the two kinds of waiting that the gate treats differently: a wait for seconds lets
    /// frames be skipped, a wait for the next frame does not.
    /// </summary>
    private sealed class Routines : Component
    {
        public IEnumerator ChangeAfter(Text label, double seconds)
        {
            yield return new WaitForSeconds(seconds);
            label.Value = "later";
        }

        public IEnumerator EveryFrame(int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
        }
    }

    [Fact]
    public void A_task_waiting_for_seconds_is_a_timer_and_draws_only_what_it_then_changes()
    {
        var s = new Still();
        var r = s.T.Scene.Create("routines").AddComponent<Routines>();
        s.Settle();
        r.StartTask(r.ChangeAfter(s.Label, 0.5));
        // Frame time moves on by 1/60 s a frame: the wait is over in the 30th or 31st frame.
        var drawn = s.DrawnIn(60);
        // One change drawn into two buffers. The frames spent waiting add none.
        Assert.Equal(2, drawn.Length);
        Assert.InRange(drawn[0], 30, 31);
    }

    [Fact]
    public void A_task_that_works_frame_by_frame_keeps_every_frame_drawn()
    {
        var s = new Still();
        var r = s.T.Scene.Create("routines").AddComponent<Routines>();
        s.Settle();
        r.StartTask(r.EveryFrame(20));
        var drawn = s.DrawnIn(40);
        // The first yield is reached inside StartTask, so the loop resumes in frames 1 to 20 and
        // ends in the 20th. At most two more draws may follow before the scene is still again.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), drawn.Take(20));
        Assert.True(drawn.Length <= 22, string.Join(",", drawn));
    }

    [Fact]
    public void A_focused_field_is_drawn_again_only_when_its_caret_blinks()
    {
        var s = new Still();
        s.Settle();
        s.Field.Focus();
        var drawn = s.DrawnIn(120); // 2 s: the caret turns at every 0.53 s, three or four times
        // Focusing gives one picture and each turn of the caret another. Turns at 0.53, 1.06 and
        // 1.59 s make 4 pictures or 8 draws; a fourth turn would make 10.
        Assert.InRange(drawn.Length, 2 * 4, 2 * 5);
        Assert.Equal(new long[] { 1, 2 }, drawn.Take(2));
        s.Field.EndEdit();
        // Settling takes up the draws caused by the caret going away. The 120 empty frames after
        // it show that no blinking goes on once editing has ended.
        s.Settle();
        Assert.Empty(s.DrawnIn(120));
    }

    /// <summary>
    /// Reports motion on demand without changing anything visible, so that the draws it causes come
    /// from IsMoving alone.
    /// </summary>
    private sealed class Runner : Component, IMotionSource
    {
        public bool Running;
        public bool IsMoving => Running;
    }

    [Fact]
    public void A_motion_source_keeps_every_frame_drawn_while_it_says_so_and_its_object_is_active()
    {
        var s = new Still();
        var runner = s.T.Scene.Create("runner").AddComponent<Runner>();
        s.Settle();
        runner.Running = true;
        Assert.Equal(30, s.DrawnIn(30).Length);
        // Running is still true here, so only the object being inactive can stop the steady
        // drawing.
        runner.GameObject.SetActive(false);
        Assert.Equal(new long[] { 1, 2 }, s.DrawnIn(30)); // the object going away is a change of the scene
        runner.GameObject.SetActive(true);
        // Cleared before any frame runs, so the two draws come from the object's return and not
        // from motion.
        runner.Running = false;
        Assert.Equal(new long[] { 1, 2 }, s.DrawnIn(30));
    }

    [Fact]
    public void Invalidating_draws_the_unchanged_picture_again()
    {
        var s = new Still();
        s.Settle();
        // Nothing in the scene has changed, so both draws are due to this call. It has to refresh
        // both buffers, not just the next one.
        s.Gate.Invalidate();
        Assert.Equal(new long[] { 1, 2 }, s.DrawnIn(30));
    }

    [Fact]
    public void The_digest_does_not_allocate()
    {
        var s = new Still();
        s.Settle();
        // A first call outside the measured part keeps one-time allocations, such as those of
        // static initialisation, out of the count.
        DrawnState.Of(s.T.Scene);
        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) DrawnState.Of(s.T.Scene);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
