/*
 * Checks the easing curves and the tweens that use them. The curves are called directly with a
 * progress from 0 to 1, while the tweens run on a TestScene whose host supplies the time.
 */
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// Worked values: easeOutQuad at 0.5 is 1 − 0.5² = 0.75, and easeInCirc at 0.6 is 1 − √(1 −
    /// 0.36) = 0.2.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("easeOutQuad", 0.5f, 0.75f)]
    [InlineData("easeInOutQuad", 0.25f, 0.125f)]
    [InlineData("easeInOutQuad", 0.75f, 0.875f)]
    [InlineData("easeOutSine", 0.5f, 0.70710677f)]
    [InlineData("easeInOutSine", 0.5f, 0.5f)]
    [InlineData("easeInCirc", 0.6f, 0.2f)]
    public void Easings(string name, float t, float expected) => Assert.Equal(expected, Easing.Get(name)(t), 5);

    [Fact]
    public void A_tween_ends_exactly_on_its_target_whatever_the_frame_rate()
    {
        // At 7 frames a second, 0.3 s falls between frame 2 (0.286 s) and frame 3 (0.429 s), so
        // the last step overshoots and must be cut to the target.
        var t = new TestScene(frameRate: 7);
        var o = t.Scene.Create("o");
        o.LocalPosition = new Vector3(1, 2, 3);
        t.Scene.Tweens.MoveTo(o, new Vector3(5, -0.11f, 9), 0.3, "easeOutQuad", local: true, axes: Axes.Y);
        t.Host.RunFor(1);
        // X and Z keep 1 and 3 although the target names 5 and 9, because only the Y axis was
        // asked for.
        Assert.Equal(new Vector3(1, -0.11f, 3), o.LocalPosition);
    }

    [Fact]
    public void Stopping_one_kind_leaves_the_others()
    {
        var t = new TestScene();
        var o = t.Scene.Create("o");
        t.Scene.Tweens.RotateTo(o, new Vector3(0, 0, 90), 1, "linear");
        t.Scene.Tweens.ScaleTo(o, new Vector3(2, 2, 2), 1, "linear");
        var values = new List<float>();
        t.Scene.Tweens.ValueTo(o, 0, 1, 1, "linear", values.Add);
        // One frame gets the rotation under way, so the stop catches it part-way and not at its
        // start.
        t.Host.Frame();
        t.Scene.Tweens.Stop(o, TweenKind.Rotate);
        var angleAtStop = o.LocalEulerAngles.Z;
        // Twice the tweens' length: the scale and value tweens must finish, while the angle stays
        // where it was stopped.
        t.Host.RunFor(2);
        Assert.Equal(angleAtStop, o.LocalEulerAngles.Z);
        Assert.Equal(new Vector3(2, 2, 2), o.LocalScale);
        Assert.Equal(1f, values[^1]);
    }
}
