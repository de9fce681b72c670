using System.Numerics;

namespace PulseDrill.Platform;

/// <summary>Vertical scroll view over a content object; its image is the viewport that clips the content.</summary>
public sealed class ScrollRect : Component
{
    public GameObject? Content;
    public float WheelStep = 120f;
    private float _dragStartY;
    private float _contentStartY;

    protected internal override void RemapReferences(Func<GameObject?, GameObject?> map) => Content = map(Content);

    public float ViewportHeight => GameObject.GetComponent<Image>()?.Size.Y ?? 0;

    /// <summary>Content height from its layout, in canvas units.</summary>
    public float ContentHeight => Content?.GetComponent<VerticalLayout>()?.ContentHeight ?? 0;

    /// <summary>Content y (local) at the top of the list, and at the end of the list.</summary>
    public float TopY => ViewportHeight / 2;
    public float BottomY => TopY + Math.Max(0, ContentHeight - ViewportHeight);

    internal void BeginDrag(Vector3 world)
    {
        if (Content == null) return;
        _dragStartY = world.Y;
        _contentStartY = Content.LocalPosition.Y;
    }

    internal void Drag(Vector3 world)
    {
        if (Content == null) return;
        float scale = GameObject.LossyScale.Y;
        float dy = scale == 0 ? 0 : (world.Y - _dragStartY) / scale;
        SetContentY(_contentStartY + dy);
    }

    public void Scroll(float wheel)
    {
        if (Content == null) return;
        SetContentY(Content.LocalPosition.Y - wheel * WheelStep);
    }

    public void SetContentY(float y)
    {
        if (Content == null) return;
        var p = Content.LocalPosition;
        Content.LocalPosition = new Vector3(p.X, Math.Clamp(y, TopY, BottomY), p.Z);
    }
}
