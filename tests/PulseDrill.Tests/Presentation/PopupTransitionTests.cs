/*
 * Checks the opening and closing animations that EffectCollection offers to popups, on objects
 * made just for the test. Setup supplies the scene, host and effects, Layer makes the clear
 * dimming images, and each test starts the animation as a task and steps the host past its end.
 * Opening activates the popup inside the start call, then fades the dimming to 0.7 while the panel
 * turns from edge-on to face-on. Closing reverses this and deactivates the popup last.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Presentation;

/// <summary>The shared opening and closing transitions, on small popups.</summary>
public class PopupTransitionTests
{
    private sealed class ActivationLog : Component
    {
        /// <summary>
        /// May be null, because the component can be enabled before a test has assigned the list;
        /// such events are dropped.
        /// </summary>
        public List<string>? Log;
        protected override void OnEnable() => Log?.Add("on " + Name);
        protected override void OnDisable() => Log?.Add("off " + Name);
    }

    /// <summary>
    /// The effects component is returned twice, once for its animations and once as the component
    /// that runs them as tasks.
    /// </summary>
    private static (Scene scene, HeadlessHost host, EffectCollection fx, Component runner) Setup(double fps)
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var host = new HeadlessHost(scene, fps);
        var gm = scene.Create("GameManager");
        var fx = gm.AddComponent<EffectCollection>();
        return (scene, host, fx, fx);
    }

    private static GameObject Layer(Scene scene, string name, GameObject? parent)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        return o;
    }

    /// <summary>
    /// At 7 and 3 frames a second the closing time falls between two frames, so exact end values
    /// show that the last step is set and not merely approached.
    /// </summary>
    [Theory]
    [InlineData(60, 0.2f)]
    [InlineData(7, 0.2f)]
    [InlineData(144, 0.4f)]
    [InlineData(3, 0.4f)]
    public void After_closing_the_dimming_is_exactly_clear_and_the_panel_exactly_edge_on(double fps, float sec)
    {
        var (scene, host, fx, runner) = Setup(fps);
        var root = Layer(scene, "Popup", null);
        var panel = scene.Create("Image_base", root);
        root.SetActive(false);
        runner.StartTask(fx.AppearAnimation(root, panel, 0.3f));
        Assert.True(root.ActiveSelf);
        host.RunFor(0.4);
        runner.StartTask(fx.DisappearAnimation(root, panel, sec));
        // The extra half second leaves room for a frame past the end even at 3 frames a second.
        host.RunFor(sec + 0.5);
        Assert.False(root.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), root.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
    }

    [Fact]
    public void Opening_snaps_a_face_on_panel_edge_on_and_fades_to_seventy_percent()
    {
        var (scene, host, fx, runner) = Setup(60);
        var root = Layer(scene, "Popup", null);
        var panel = scene.Create("Image_base", root);
        panel.EulerAngles = Vector3.Zero;
        root.SetActive(false);
        runner.StartTask(fx.AppearAnimation(root, panel, 0.3f));
        // Checked before any frame: the start call itself must turn the panel away, or it would
        // show face-on for a moment.
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
        host.RunFor(0.4);
        Assert.Equal(0.7f, root.GetComponent<Image>()!.Color.A, 5);
        Assert.Equal(0f, panel.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_popup_without_a_panel_still_fades_in()
    {
        var (scene, host, fx, runner) = Setup(60);
        var root = Layer(scene, "Popup", null);
        root.SetActive(false);
        // A null panel is allowed: the turning is skipped and the dimming still reaches its full
        // strength.
        runner.StartTask(fx.AppearAnimation(root, null, 0.3f));
        host.RunFor(0.4);
        Assert.Equal(0.7f, root.GetComponent<Image>()!.Color.A, 5);
    }

    [Fact]
    public void The_result_popup_opens_root_first_and_closes_root_last()
    {
        var (scene, host, fx, runner) = Setup(60);
        var log = new List<string>();
        var root = scene.Create("ResultPopup");
        var upper = Layer(scene, "Image_glay_transparent_upper", root);
        var lower = Layer(scene, "Image_glay_transparent_lower", root);
        var panel = scene.Create("Image_base", root);
        upper.SetActive(false);
        lower.SetActive(false);
        root.SetActive(false);
        // The logs are attached after the objects were switched off, so the setup leaves no
        // entries.
        foreach (var o in new[] { root, upper, lower }) o.AddComponent<ActivationLog>().Log = log;

        // The root is not passed in, so the animation has to reach and activate it from the
        // layers. Until the root is active, neither layer can be active in the hierarchy.
        runner.StartTask(fx.AppearAnimationW(upper, lower, panel, 0.3f));
        Assert.Equal(new[] { "on ResultPopup" }, log.Take(1));
        Assert.True(upper.ActiveInHierarchy && lower.ActiveInHierarchy);
        host.RunFor(0.4);
        Assert.Equal(0.7f, upper.GetComponent<Image>()!.Color.A, 5);
        Assert.Equal(0.7f, lower.GetComponent<Image>()!.Color.A, 5);

        log.Clear();
        runner.StartTask(fx.DisappearAnimationW(upper, lower, panel, 0.2f));
        host.RunFor(0.3);
        // The whole list is compared, so each object must go off exactly once. Switching the root
        // off first would change this order.
        Assert.Equal(new[] { "off Image_glay_transparent_upper", "off Image_glay_transparent_lower", "off ResultPopup" }, log);
        Assert.Equal(0f, upper.GetComponent<Image>()!.Color.A);
        Assert.Equal(0f, lower.GetComponent<Image>()!.Color.A);
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
    }
}
