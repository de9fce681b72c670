/*
 * Checks how the score view of an opened result moves: dragging with limits, gliding after a
 * flick, paging, zooming, the time readout and the swipe to the timing page. Notes, indicators and
 * hits sit on three separate layers that must keep the same x, or hits would no longer line up
 * with their notes. Tests either call the popup directly or schedule pointer events, which take
 * effect only as the host runs frames. Most start from a helper that opens a result and lets its
 * opening glide finish.
 */
using System.Globalization;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Result;

namespace PulseDrill.Tests.Result;

public class ScoreViewTests
{
    private const float Beat = ResultFixture.Beat;

    /// <summary>
    /// Range 8..20, paged to the start, and the hit circle then moved to <paramref name="circleX"/>
    /// (the view reads its positions on every call).
    /// </summary>
    private static ResultFixture Paged(float circleX = -2)
    {
        var f = new ResultFixture().Regular(48, 30 * 48, 20 * 48 + 3);
        f.HitNotes(8, 20);
        f.Host.Frame();
        f.Open();
        f.Host.RunFor(1.1);
        f.Circle.Position = new Vector3(circleX, 5, 0);
        return f;
    }

    /// <summary>
    /// An object's x is the layer's x plus its local x, so callers pass the wanted position minus
    /// the local one. All three layers must be set together.
    /// </summary>
    private static void SetLayers(ResultFixture f, float x)
    {
        foreach (var l in new[] { f.Notes, f.Indicators, f.Hits }) l.Position = new Vector3(x, 5, 0);
    }

    private static void AssertLayersTogether(ResultFixture f)
    {
        Assert.Equal(f.Notes.Position.X, f.Indicators.Position.X);
        Assert.Equal(f.Notes.Position.X, f.Hits.Position.X);
    }

    /// <summary>
    /// A move that would end right of 0 stops at 0.1 instead: from -0.5 a drag of 1 would reach 0.5
    /// and gives 0.1. Moves that stay left of 0 are applied in full, such as -3 + 1 = -2.
    /// </summary>
    [Theory]
    [InlineData(-3f, 1f, -2f)]    // free scroll
    [InlineData(0.05f, 0f, 0.1f)] // at the limit even a zero drag snaps back
    [InlineData(0.05f, 0.7f, 0.1f)]
    [InlineData(-3f, -1f, -4f)]
    [InlineData(-9.5e-7f, 1f, 0.1f)] // where paging to the start leaves it: a drag does not carry it across
    [InlineData(-0.5f, 1f, 0.1f)]
    public void The_start_note_cannot_be_dragged_right_of_x_0(float startX, float dx, float expected)
    {
        var f = Paged();
        var start = f.Popup.maxXObject!;
        SetLayers(f, startX - start.LocalPosition.X);
        f.Popup.MovePlane(dx);
        Assert.Equal(expected, start.Position.X, 4);
        AssertLayersTogether(f);
    }

    /// <summary>
    /// The end note starts at -0.02, already just left of the circle at 0. A drag of -0.3 or 0 puts
    /// it at -0.1, while 0.3 moves it freely to 0.28.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, -0.1f)] // to the limit: 0.1 left of the circle
    [InlineData(0.3f, 0.28f)]  // away from it: a normal move
    [InlineData(0f, -0.1f)]
    public void The_end_note_cannot_be_dragged_left_of_the_hit_circle(float dx, float expectedEndX)
    {
        var f = Paged(circleX: 0);
        var end = f.Popup.minXObject!;
        SetLayers(f, -0.02f - end.LocalPosition.X);
        // The start note must be left of 0 here, so that the limit on its side does not take part
        // in the result.
        Assert.True(f.Popup.maxXObject!.Position.X < 0);
        f.Popup.MovePlane(dx);
        Assert.Equal(expectedEndX, end.Position.X, 4);
        AssertLayersTogether(f);
    }

    [Fact]
    public void A_flick_glides_on_at_95_percent_per_frame_and_stops_below_0_01()
    {
        var f = Paged();
        // Event times half a frame apart from the frame borders deliver one event per frame:
        // press, then move, then release.
        double t = f.Host.Now;
        double frame = f.Host.FrameInterval;
        f.Host.Schedule(InputEvent.Down(t + 0.5 * frame, f.Host.ScreenOf(new Vector3(1f, 5, 0))));
        f.Host.Schedule(InputEvent.Move(t + 1.5 * frame, f.Host.ScreenOf(new Vector3(0.9f, 5, 0))));
        f.Host.Schedule(InputEvent.Up(t + 2.5 * frame, f.Host.ScreenOf(new Vector3(0.7f, 5, 0))));

        float x0 = f.LayerX;
        f.Host.Frame(); // press: nothing moves
        Assert.Equal(x0, f.LayerX);
        f.Host.Frame(); // drag
        Assert.Equal(-0.1f, f.LayerX - x0, 1e-4f);

        var steps = new List<float>();
        // The first of these frames handles the release. The last pointer step, 0.9 to 0.7, gives
        // a speed of -0.2, and that frame already moves by -0.2 * 0.95 = -0.19.
        for (int i = 0; i < 100; i++)
        {
            float before = f.LayerX;
            f.Host.Frame();
            steps.Add(f.LayerX - before);
            AssertLayersTogether(f);
        }
        float expected = -0.2f;
        int k = 0;
        for (; MathF.Abs(expected * 0.95f) >= 0.01f; k++)
        {
            expected *= 0.95f;
            Assert.Equal(expected, steps[k], 1e-4f);
        }
        // 0.2 * 0.95^58 is about 0.0102 and one more factor gives about 0.0097, below the limit,
        // so exactly 58 steps move the view.
        Assert.Equal(58, k);
        Assert.All(steps.Skip(k), s => Assert.Equal(0f, s));
        Assert.Equal(0f, f.Popup.inertia);
    }

    [Fact]
    public void Presses_outside_the_touch_area_do_not_drag_and_a_drag_that_leaves_it_glides_on()
    {
        var f = Paged();
        double t = f.Host.Now, frame = f.Host.FrameInterval;
        float x0 = f.LayerX;
        // A height of 2 lies outside the touch area and 5 inside it. This gesture must neither
        // scroll the score nor turn the page.
        f.Host.Schedule(InputEvent.Down(t + 0.5 * frame, f.Host.ScreenOf(new Vector3(1f, 2f, 0))));
        f.Host.Schedule(InputEvent.Move(t + 1.5 * frame, f.Host.ScreenOf(new Vector3(0.5f, 2f, 0))));
        f.Host.Schedule(InputEvent.Up(t + 2.5 * frame, f.Host.ScreenOf(new Vector3(0.5f, 2f, 0))));
        f.Host.RunFrames(4);
        Assert.Equal(x0, f.LayerX);
        Assert.False(f.Popup.timingPageShown);

        t = f.Host.Now;
        f.Host.Schedule(InputEvent.Down(t + 0.5 * frame, f.Host.ScreenOf(new Vector3(1f, 5f, 0))));
        f.Host.Schedule(InputEvent.Move(t + 1.5 * frame, f.Host.ScreenOf(new Vector3(0.8f, 5f, 0))));
        f.Host.Schedule(InputEvent.Move(t + 2.5 * frame, f.Host.ScreenOf(new Vector3(0.5f, 2f, 0)))); // leaves the area, still held
        f.Host.RunFrames(2);
        Assert.Equal(-0.2f, f.LayerX - x0, 1e-4f);
        f.Host.Frame();
        // The step that left the area, 0.8 to 0.5, is not applied as a drag. It becomes the speed
        // of a glide, so this frame moves by -0.3 * 0.95 although the pointer is still down.
        Assert.Equal(-0.2f - 0.3f * 0.95f, f.LayerX - x0, 1e-4f);
        f.Host.Frame();
        Assert.Equal(-0.2f - 0.3f * 0.95f * (1 + 0.95f), f.LayerX - x0, 1e-4f);
    }

    /// <summary>
    /// A beat lasts 0.5 s here. With the count-in end one beat left of the circle, 0.5 s have
    /// passed; one beat to the right, the time is still negative.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f)] // count-in end one beat left of the circle
    [InlineData(1f, -0.5f)] // one beat right: still in the count-in
    public void The_time_readout_shows_seconds_since_the_count_in_and_ignores_the_zoom(float beatsOfI8, float seconds)
    {
        var f = Paged(circleX: 0);
        var i8 = f.IndicatorObjs[8];
        SetLayers(f, beatsOfI8 * Beat - i8.LocalPosition.X);
        Assert.Equal(seconds, f.Popup.TimeUnderCircle(), 5);
        f.Host.Frame();
        AssertReadout(f, seconds);

        // One step in and two steps out leave the view smaller than it began, so both directions
        // of the zoom are covered.
        f.Popup.EnlargeProc();
        Assert.Equal(seconds, f.Popup.TimeUnderCircle(), 5);
        f.Popup.EnshortProc();
        f.Popup.EnshortProc();
        Assert.Equal(seconds, f.Popup.TimeUnderCircle(), 5);
        // TimeUnderCircle is computed at the call, but the label is only refreshed by a frame.
        f.Host.Frame();
        AssertReadout(f, seconds);
    }

    /// <summary>The readout is the time truncated toward zero to two decimals.</summary>
    private static void AssertReadout(ResultFixture f, float seconds)
    {
        float shown = float.Parse(f.TimeLabel, CultureInfo.InvariantCulture);
        // The first condition demands cutting toward zero, also for negative times; the second
        // allows less than about one hundredth of difference. The small margins absorb float
        // error.
        Assert.True(MathF.Abs(shown) <= MathF.Abs(seconds) + 1e-6f && MathF.Abs(seconds - shown) < 0.0101f, $"readout {f.TimeLabel} for {seconds}");
    }

    [Fact]
    public void Paging_glides_the_three_layers_in_one_second_with_ease_out_sine()
    {
        var f = Paged();
        float from = f.LayerX;
        var end = f.Popup.minXObject!;
        // Shifting the layers by the distance from the end note to the circle puts that note
        // exactly under it.
        float target = from - end.Position.X + f.CircleX;

        f.Popup.ForwardButton!.Click();
        f.Host.RunFrames(30); // 0.5 s
        // Ease-out sine at half time has covered sin(π/4), about 71 percent of the way, where a
        // linear glide would be at 50.
        Assert.Equal(from + (target - from) * MathF.Sin(MathF.PI / 4), f.LayerX, 3);
        AssertLayersTogether(f);
        // One frame more than the remaining half second, so the glide has surely reached its end.
        f.Host.RunFrames(31);
        Assert.Equal(f.CircleX, end.Position.X, 4);
        AssertLayersTogether(f);

        f.Popup.BackwardButton!.Click();
        f.Host.RunFor(1.05);
        Assert.Equal(0f, f.Popup.maxXObject!.Position.X, 4);
        AssertLayersTogether(f);
    }

    [Fact]
    public void Without_a_result_the_view_controls_and_the_pointer_do_nothing()
    {
        var f = new ResultFixture().Regular(48, 30 * 48, 20 * 48 + 3);
        f.HitNotes(8, 20);
        f.Host.Frame();
        f.Open();
        f.Host.RunFor(1.1);
        // Clearing the flag leaves the opened view in place, so the calls below still have
        // something they could move.
        f.Popup.ClearInitialized();
        Assert.False(f.Popup.GetInitialized());

        // The layer shows scrolling and paging, while the position of a single note also shows
        // zooming.
        float x0 = f.LayerX, note = f.NoteObjs[12].Position.X;
        string time = f.TimeLabel;
        f.Circle.Position += new Vector3(-1, 0, 0); // would change the readout
        f.Popup.EnlargeProc();
        f.Popup.EnshortProc();
        f.Popup.ForwardProc();
        double t = f.Host.Now, frame = f.Host.FrameInterval;
        f.Host.Schedule(InputEvent.Down(t + 0.5 * frame, f.Host.ScreenOf(new Vector3(1f, 5, 0))));
        f.Host.Schedule(InputEvent.Move(t + 1.5 * frame, f.Host.ScreenOf(new Vector3(0.5f, 5, 0))));
        f.Host.Schedule(InputEvent.Up(t + 2.5 * frame, f.Host.ScreenOf(new Vector3(0.2f, 5, 0))));
        f.Host.RunFor(1.2);

        Assert.Equal(x0, f.LayerX);
        Assert.Equal(note, f.NoteObjs[12].Position.X);
        Assert.Equal(1f, f.Popup.scoreScaleAbsolute);
        Assert.Equal(time, f.TimeLabel);
    }

    [Fact]
    public void A_sideways_swipe_below_the_score_turns_to_the_timing_page_and_back()
    {
        var f = Paged();
        // Sends one whole gesture, one event per frame, and runs a fourth frame to settle. Times
        // are taken from the host's clock at each call, so gestures can follow one another.
        void Swipe(float fromX, float toX, float y)
        {
            double t = f.Host.Now, frame = f.Host.FrameInterval;
            f.Host.Schedule(InputEvent.Down(t + 0.5 * frame, f.Host.ScreenOf(new Vector3(fromX, y, 0))));
            f.Host.Schedule(InputEvent.Move(t + 1.5 * frame, f.Host.ScreenOf(new Vector3((fromX + toX) / 2, y, 0))));
            f.Host.Schedule(InputEvent.Up(t + 2.5 * frame, f.Host.ScreenOf(new Vector3(toX, y, 0))));
            f.Host.RunFrames(4);
        }
        Swipe(2.5f, -0.5f, 1f);
        Assert.True(f.Popup.timingPageShown);
        Assert.True(f.Popup.TimingPage!.ActiveInHierarchy);
        Swipe(-2f, 1f, 1f);
        Assert.False(f.Popup.timingPageShown);
        // The same movement on the score scrolls it and leaves the page.
        Swipe(2.5f, -0.5f, 5f);
        Assert.False(f.Popup.timingPageShown);
    }
}
