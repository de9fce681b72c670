using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Result;

public sealed partial class ScorePopup
{
    public const float ZoomInStep = 1.2f;
    public const float ZoomOutStep = 0.8f;
    public const float MaxZoom = 4f;
    public const float MinZoom = 0.25f;
    public const float GlideDecay = 0.95f;
    public const float GlideStop = 0.01f;
    /// <summary>How far from the limit a clamped note comes to rest.</summary>
    public const float ScrollMargin = 0.1f;
    public const double PageSeconds = 1.0;
    public const string PageEasing = "easeOutSine";

    /// <summary>Pointer handling and the time readout, once per drawn frame while the popup is shown.</summary>
    protected override void Update()
    {
        var input = Scene.Input;
        bool held = input.PointerHeld;
        bool down = input.PointerDownThisFrame;
        var screen = input.PointerPosition;

        if (!initializeFlag) return;
        DisplayTime();

        var cam = Scene.MainCamera;
        var tap = cam != null ? cam.ScreenToWorld(new Vector3(screen.X, screen.Y, 10)) : new Vector3(screen.X, screen.Y, 10);
        bool inside = InsideTouchArea(tap);
        TrackPageSwipe(tap, inside, held, down);

        if (inside && down)
        {
            // A finger on the score takes over from a page animation still running.
            StopPaging();
            originTapPosition = lastPosition = tap;
            return;
        }
        if (inside && held)
        {
            MovePlane(tap.X - originTapPosition.X);
            originTapPosition = lastPosition = tap;
            releaseFlag = true;
            return;
        }
        InertiaProc(tap);
    }

    /// <summary>Whether a world point lies strictly inside the score's touch area.</summary>
    public bool InsideTouchArea(Vector3 tap)
    {
        var sr = rectAreaBase?.GetComponent<SpriteRenderer>();
        if (sr == null) return false;
        var p = rectAreaBase!.Position;
        var size = sr.BoundsSize;
        return p.X - size.X / 2 < tap.X && tap.X < p.X + size.X / 2
            && p.Y - size.Y / 2 < tap.Y && tap.Y < p.Y + size.Y / 2;
    }

    /// <summary>The glide after a drag: the last drag movement, losing 5 % a frame, stopping below 0.01.</summary>
    public void InertiaProc(Vector3 tap_pos)
    {
        if (releaseFlag) inertia = tap_pos.X - lastPosition.X;
        inertia *= GlideDecay;
        if (MathF.Abs(inertia) < GlideStop) inertia = 0;
        else MovePlane(inertia);
        releaseFlag = false;
    }

    /// <summary>
    /// Scrolls the three layers by <paramref name="dx"/>, keeping the start note from passing right
    /// of x = 0 and the end note from passing left of the hit circle.
    /// </summary>
    public void MovePlane(float dx)
    {
        if (noteBaseObject == null) return;
        float b = noteBaseObject.Position.X;
        var start = StartAnchor();
        var end = EndAnchor();
        float c = centerCircle?.Position.X ?? 0;

        // The limits are tested where the move would take the notes, so a drag that would carry the
        // start note across x = 0 (paging leaves it a hair left of 0), or the end note across the
        // hit circle, stops at the limit like one that starts there.
        if (start != null && start.Position.X + dx >= 0 && dx >= 0)
            SetLayersX(b - start.Position.X + ScrollMargin);
        else if (end != null && end.Position.X + dx <= c && dx <= 0)
            SetLayersX(b - end.Position.X + c - ScrollMargin);
        else
            MoveLayersX(dx);
    }

    // The start and end notes bound the view; a timeline without notes is bounded by its bar
    // lines instead (bar line 2 and the last one reached).
    private GameObject? StartAnchor() => maxXObject ?? (divisionObjects.Count > 2 ? divisionObjects[2] : null);

    private GameObject? EndAnchor()
    {
        if (minXObject != null) return minXObject;
        for (int i = divisionObjects.Count - 1; i >= 0; i--)
            if (divisionObjects[i].ActiveSelf) return divisionObjects[i];
        return StartAnchor();
    }

    private void SetLayersX(float x)
    {
        SetX(noteBaseObject, x);
        SetX(indicatorObject, x);
        SetX(userHitPointObject, x);
    }

    private void MoveLayersX(float dx)
    {
        AddX(noteBaseObject, dx);
        AddX(indicatorObject, dx);
        AddX(userHitPointObject, dx);
    }

    private static void SetX(GameObject? o, float x)
    {
        if (o == null) return;
        var p = o.Position;
        o.Position = new Vector3(x, p.Y, p.Z);
    }

    private static void AddX(GameObject? o, float dx)
    {
        if (o == null) return;
        var p = o.Position;
        o.Position = new Vector3(p.X + dx, p.Y, p.Z);
    }

    /// <summary>Shows in the readout the seconds from the end of the count-in to the moment under the hit circle.</summary>
    public void DisplayTime()
    {
        if (timeText == null) return;
        float t = TimeUnderCircle();
        if (!float.IsNaN(t)) timeText.Value = ScoreFormat.Number(t);
    }

    /// <summary>
    /// Seconds from the end of the count-in (indicator 8) to the moment under the hit circle, from
    /// the beat spacing at the current zoom, so the zoom does not change it; NaN while the score
    /// offers no beat spacing.
    /// </summary>
    public float TimeUnderCircle()
    {
        if (centerCircle == null || indicatorObjects.Count < 9 || tempo <= 0) return float.NaN;
        float g = indicatorObjects[1].Position.X - indicatorObjects[0].Position.X;
        if (g == 0) return float.NaN;
        float i8 = indicatorObjects[8].Position.X;
        return (60f / tempo) * ((centerCircle.Position.X - i8) / g);
    }

    public void EnlargeProc()
    {
        if (!initializeFlag) return;
        scoreScale = ZoomInStep;
        ChangeScoreScale();
        scoreScaleAbsolute *= ZoomInStep;
        if (scoreScaleAbsolute > MaxZoom && EnlargeButton != null) EnlargeButton.Interactable = false;
        if (EnshortButton != null) EnshortButton.Interactable = true;
    }

    public void EnshortProc()
    {
        if (!initializeFlag) return;
        scoreScale = ZoomOutStep;
        ChangeScoreScale();
        scoreScaleAbsolute *= ZoomOutStep;
        if (scoreScaleAbsolute < MinZoom && EnshortButton != null) EnshortButton.Interactable = false;
        if (EnlargeButton != null) EnlargeButton.Interactable = true;
    }

    /// <summary>Scales the world x of every score object about x = 0 by <see cref="scoreScale"/>, then redraws the pairing.</summary>
    public void ChangeScoreScale()
    {
        ScaleX(indicatorObjects);
        ScaleX(noteObjects);
        ScaleX(userNoteObjects);
        ScaleX(divisionObjects);
        DrawPairingLine(false);
    }

    private void ScaleX(List<GameObject> objects)
    {
        float k = scoreScale;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var p = o.Position;
            o.Position = new Vector3(p.X * k, p.Y, p.Z);
        }
    }

    /// <summary>Pages to the end: the end note glides onto the hit circle.</summary>
    public void ForwardProc()
    {
        if (!initializeFlag || noteBaseObject == null) return;
        var end = EndAnchor();
        if (end == null) return;
        float c = centerCircle?.Position.X ?? 0;
        PageTo(noteBaseObject.Position.X - end.Position.X + c);
    }

    /// <summary>Pages to the start: the start note glides to x = 0.</summary>
    public void BackwardProc()
    {
        if (!initializeFlag || noteBaseObject == null) return;
        var start = StartAnchor();
        if (start == null) return;
        PageTo(noteBaseObject.Position.X - start.Position.X);
    }

    private void PageTo(float x)
    {
        // A new page replaces one still running, and a glide, rather than fighting them.
        StopPaging();
        inertia = 0;
        var target = new Vector3(x, 0, 0);
        foreach (var layer in Layers())
            Scene.Tweens.MoveTo(layer, target, PageSeconds, PageEasing, local: false, axes: Axes.X);
    }

    private void StopPaging()
    {
        foreach (var layer in Layers()) Scene.Tweens.Stop(layer, TweenKind.Move);
    }

    private IEnumerable<GameObject> Layers()
    {
        if (noteBaseObject != null) yield return noteBaseObject;
        if (indicatorObject != null) yield return indicatorObject;
        if (userHitPointObject != null) yield return userHitPointObject;
    }
}
