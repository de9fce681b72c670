/*
 * Runs the popup transitions of EffectCollection frame by frame on a headless host and reads the
 * dimming's alpha and the panel's angle. Open means alpha 0.7 and angle 0; closed means alpha 0,
 * angle 90 and the root switched off. Setup and Layer build the small scenes, a transition is
 * started as a task, and the host then advances time. The last tests break into an opening with a
 * closing, which has to go on from the values reached so far; one of them does so through the
 * app's own number popup.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Presentation;

/// <summary>The shared opening and closing transitions, on small popups.</summary>
public class PopupTransitionTests
{
    /// <summary>
    /// Writes activations and deactivations into a list shared by several objects, so that their
    /// order can be compared. Nothing is recorded until Log is assigned, which happens after the
    /// component is added.
    /// </summary>
    private sealed class ActivationLog : Component
    {
        public List<string>? Log;
        protected override void OnEnable() => Log?.Add("on " + Name);
        protected override void OnDisable() => Log?.Add("off " + Name);
    }

    /// <summary>
    /// The EffectCollection is returned twice, as the source of the transitions and as the
    /// component that runs them. It sits on its own object, which stays active while the popup is
    /// switched off.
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
    /// The rates make the end of a transition fall between frames: at 3 frames a second, 0.4 s lies
    /// between the first frame (0.33 s) and the second (0.67 s). The comparisons have no tolerance,
    /// so the closing has to set its end values outright.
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
        // No frame has run yet: starting the task must already switch the root on.
        Assert.True(root.ActiveSelf);
        host.RunFor(0.4);
        runner.StartTask(fx.DisappearAnimation(root, panel, sec));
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
        // Face-on is the wrong start for an opening; without the snap to 90 degrees the panel
        // would be seen flat before it turns in.
        panel.EulerAngles = Vector3.Zero;
        root.SetActive(false);
        runner.StartTask(fx.AppearAnimation(root, panel, 0.3f));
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
        // The loggers are added while the objects are off, so the first entries come from the
        // opening.
        foreach (var o in new[] { root, upper, lower }) o.AddComponent<ActivationLog>().Log = log;

        runner.StartTask(fx.AppearAnimationW(upper, lower, panel, 0.3f));
        // Only the first entry is compared, which leaves the order of the two layers free. The
        // root is not passed to the transition, yet it has to come on before them.
        Assert.Equal(new[] { "on ResultPopup" }, log.Take(1));
        Assert.True(upper.ActiveInHierarchy && lower.ActiveInHierarchy);
        host.RunFor(0.4);
        Assert.Equal(0.7f, upper.GetComponent<Image>()!.Color.A, 5);
        Assert.Equal(0.7f, lower.GetComponent<Image>()!.Color.A, 5);

        log.Clear();
        runner.StartTask(fx.DisappearAnimationW(upper, lower, panel, 0.2f));
        host.RunFor(0.3);
        // The whole list is compared here: each object goes off once, the layers before the root
        // that holds them.
        Assert.Equal(new[] { "off Image_glay_transparent_upper", "off Image_glay_transparent_lower", "off ResultPopup" }, log);
        Assert.Equal(0f, upper.GetComponent<Image>()!.Color.A);
        Assert.Equal(0f, lower.GetComponent<Image>()!.Color.A);
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
    }

    [Fact]
    public void Escape_during_the_opening_turns_the_popup_back_at_once_from_where_it_is()
    {
        var rig = new PulseDrill.Tests.Engine.EngineRig();
        var popup = rig.Gm.NumberPopupObject!;
        var panel = popup.FindChild("Image_base")!;
        var dim = popup.GetComponent<Image>()!;
        rig.Gm.TempoInputButton!.Click();
        rig.Host.Frame();
        rig.Host.Frame();
        float alpha = dim.Color.A, angle = panel.LocalEulerAngles.Y;
        // Two frames in, the popup must be visibly part-way, or the comparisons after Escape would
        // prove nothing.
        Assert.InRange(alpha, 0.001f, 0.3f);
        Assert.InRange(angle, 1f, 89f);

        rig.Host.KeyNow(Key.Escape);
        rig.Host.Frame();
        Assert.True(dim.Color.A < alpha, $"the dimming went on from {alpha} to {dim.Color.A}");
        Assert.True(panel.LocalEulerAngles.Y > angle, $"the panel went on turning in, from {angle} to {panel.LocalEulerAngles.Y}");
        for (int f = 0; f < 6; f++)
        {
            float a = dim.Color.A;
            rig.Host.Frame();
            // If the opening task still ran beside the closing one, the alpha would rise again in
            // one of these frames.
            Assert.True(dim.Color.A <= a, "the dimming grew again while the popup closed");
        }

        // Seven frames have passed since Escape, so this brings the total to 0.35 s at 60 frames a
        // second.
        rig.Host.RunFor(0.35 - 7 / 60.0);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0f, dim.Color.A);
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
    }

    [Fact]
    public void A_closing_started_during_an_opening_turns_back_from_where_the_panel_is()
    {
        var (scene, host, fx, runner) = Setup(60);
        var root = scene.Create("ResultPopup");
        var upper = Layer(scene, "Image_glay_transparent_upper", root);
        var lower = Layer(scene, "Image_glay_transparent_lower", root);
        var panel = scene.Create("Image_base", root);
        root.SetActive(false);
        runner.StartTask(fx.AppearAnimationW(upper, lower, panel, 0.3f));
        // A third of the 0.3 s opening has passed, so both values lie between their ends.
        host.RunFor(0.1);
        float alpha = upper.GetComponent<Image>()!.Color.A, angle = panel.LocalEulerAngles.Y;

        runner.StartTask(fx.DisappearAnimationW(upper, lower, panel, 0.2f));
        Assert.Equal(alpha, upper.GetComponent<Image>()!.Color.A); // no jump to the full dimming
        Assert.Equal(angle, panel.LocalEulerAngles.Y, 3);          // nor to face-on
        host.Frame();
        Assert.True(upper.GetComponent<Image>()!.Color.A < alpha);
        Assert.True(lower.GetComponent<Image>()!.Color.A < alpha);
        Assert.True(panel.LocalEulerAngles.Y > angle);
        host.RunFor(0.25);
        Assert.False(root.ActiveSelf);
        Assert.Equal(0f, upper.GetComponent<Image>()!.Color.A);
        Assert.Equal(new Vector3(0, 90, 0), panel.EulerAngles);
    }
}
