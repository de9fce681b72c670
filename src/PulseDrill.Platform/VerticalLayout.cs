/*
 * Restacks the children on each Update and publishes the height they take up, padding included, in
 * ContentHeight.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Places the active children from the top down, each by the height of its image.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing = 8;
    public float PaddingTop = 8;
    public float PaddingBottom = 8;
    public float ContentHeight { get; private set; }

    protected override void Update() => Layout();

    public void Layout()
    {
        float y = -PaddingTop;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var c = GameObject.GetChild(i);
            if (!c.ActiveSelf) continue;
            float h = c.GetComponent<Image>()?.Size.Y ?? 60;
            var p = c.LocalPosition;
            // Children are placed by their centre, so a first one 60 high sits at -38; X is forced
            // to 0.
            c.LocalPosition = new Vector3(0, y - h / 2, p.Z);
            y -= h + Spacing;
        }
        // Takes back the gap added after the last child: two children of 60 with the default
        // spacing and padding give 144.
        ContentHeight = -y - Spacing + PaddingBottom;
    }
}
