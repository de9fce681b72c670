/*
 * Checks that every active control of the main screen lies inside the design screen and can be
 * pressed near its corners as well as at its centre. The test takes the controls from the built
 * scene, works out their faces in world units and asks the Ui what a press would hit. It does so
 * with and without the external input selected, as that button can change what is shown.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Presentation;

/// <summary>The decorated main screen keeps every control on screen and pressable over its whole face.</summary>
public class DecorationsLayoutTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_main_screen_control_is_on_screen_and_takes_presses_across_its_face(bool externalInput)
    {
        var rig = new EngineRig();
        if (externalInput)
        {
            rig.Gm.ExternalSelectButton!.Click();
            rig.Host.Frame();
        }
        var canvas = rig.Scene.Find("/Canvas_main")!;
        var controls = canvas.GetComponentsInChildren<Selectable>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(controls.Count > 20);
        foreach (var control in controls)
        {
            var o = control.GameObject;
            var size = o.GetComponent<Image>()!.Size;
            var centre = o.Position;
            // World units: the design screen is x −5.4..5.4, y −9.6..9.6; canvas objects are scaled 0.01.
            var half = new Vector2(size.X, size.Y) * 0.005f;
            Assert.InRange(centre.X - half.X, -5.4f, 5.4f);
            Assert.InRange(centre.X + half.X, -5.4f, 5.4f);
            Assert.InRange(centre.Y - half.Y, -9.6f, 9.6f);
            Assert.InRange(centre.Y + half.Y, -9.6f, 9.6f);
            // Offsets are fractions of the full size, so 0.42 and 0.4 lie at 84% and 80% of the
            // way from centre to edge.
            foreach (var (fx, fy) in new[] { (0f, 0f), (-0.42f, -0.4f), (0.42f, -0.4f), (-0.42f, 0.4f), (0.42f, 0.4f) })
            {
                var at = centre + new Vector3(fx * half.X * 2, fy * half.Y * 2, 0);
                var hit = rig.Scene.Ui.HitTest(at);
                // A label or icon inside the control may take the hit. Anything else means that
                // another object covers the control at this point.
                Assert.True(hit != null && (hit == o || IsUnder(hit, o)),
                    $"a press at ({fx}, {fy}) of {o.Name} lands on {hit?.Name ?? "nothing"}");
            }
        }
    }

    /// <summary>
    /// Climbs the parents and starts above the object itself, so an object is not under itself; the
    /// caller tests that case separately.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
