/*
 * Holds a line's end points and look, reporting horizontal changes to the layout.
 */
using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>A two-point line in the object's own space.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = { Vector3.Zero, Vector3.Zero };
    public float Width = 0.02f;
    public Color Color = Color.White;
    public int SortingOrder;
    public int PositionCount = 2;

    public void SetPosition(int index, Vector3 p)
    {
        // A change in Y or Z alone sends no notice.
        if (Points[index].X != p.X) GameObject?.NoteChildLayoutChange();
        Points[index] = p;
    }
    public Vector3 GetPosition(int index) => Points[index];

    /// <summary>
    /// Gives the clone its own array, so SetPosition on one leaves the other alone.
    /// </summary>
    protected override void OnCloned() => Points = (Vector3[])Points.Clone();
}
