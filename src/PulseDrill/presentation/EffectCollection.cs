using System.Collections;
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>
/// Opening and closing transitions of the popups: a black dimming layer fades between clear and
/// 70 % while the panel turns about its vertical axis between edge-on (90°) and face-on (0°).
/// The transition operations only create the task; the caller starts it on a component.
/// </summary>
public sealed class EffectCollection : Component
{
    public const float DimAlpha = 0.7f;
    private static readonly Vector3 EdgeOn = new(0, 90, 0);

    private GameObject? targetObject;
    private GameObject? targetObject2;

    private void SetTransparency(float alpha) => SetDim(targetObject, alpha);
    private void SetTransparency2(float alpha) => SetDim(targetObject2, alpha);

    private static void SetDim(GameObject? layer, float alpha)
    {
        var img = layer?.GetComponent<Image>();
        if (img != null) img.Color = new Color(0, 0, 0, alpha);
    }

    public IEnumerator AppearAnimation(GameObject popup_object, GameObject? rotate_object, float sec)
    {
        targetObject = popup_object;
        popup_object.SetActive(true);
        SetTransparency(0);
        Scene.Tweens.ValueTo(GameObject, 0, DimAlpha, sec, "easeInOutQuad", SetTransparency);
        TurnIn(rotate_object, sec);
        yield return new WaitForSeconds(sec);
    }

    public IEnumerator AppearAnimationW(GameObject popup_object, GameObject popup_object2, GameObject? rotate_object, float sec)
    {
        targetObject = popup_object;
        targetObject2 = popup_object2;
        popup_object.Parent?.SetActive(true);
        popup_object.SetActive(true);
        popup_object2.SetActive(true);
        SetTransparency(0);
        SetTransparency2(0);
        Scene.Tweens.ValueTo(GameObject, 0, DimAlpha, sec, "easeInOutQuad", SetTransparency);
        Scene.Tweens.ValueTo(GameObject, 0, DimAlpha, sec, "easeInOutQuad", SetTransparency2);
        TurnIn(rotate_object, sec);
        yield return new WaitForSeconds(sec);
    }

    public IEnumerator DisappearAnimation(GameObject popup_object, GameObject rotate_object, float sec)
    {
        targetObject = popup_object;
        popup_object.SetActive(true);
        SetTransparency(DimAlpha);
        rotate_object.EulerAngles = Vector3.Zero;
        Scene.Tweens.ValueTo(GameObject, DimAlpha, 0, sec, "easeInOutQuad", SetTransparency);
        Scene.Tweens.RotateTo(rotate_object, new Vector3(0, 90, 0), sec, "easeOutQuad", local: true, axes: Axes.Y);
        yield return new WaitForSeconds(sec + 0.01);
        SetTransparency(0);
        Scene.Tweens.Stop(rotate_object, TweenKind.Rotate);
        rotate_object.EulerAngles = EdgeOn;
        popup_object.SetActive(false);
    }

    public IEnumerator DisappearAnimationW(GameObject popup_object, GameObject popup_object2, GameObject rotate_object, float sec)
    {
        targetObject = popup_object;
        targetObject2 = popup_object2;
        popup_object.SetActive(true);
        popup_object2.SetActive(true);
        SetTransparency(DimAlpha);
        SetTransparency2(DimAlpha);
        rotate_object.EulerAngles = Vector3.Zero;
        Scene.Tweens.ValueTo(GameObject, DimAlpha, 0, sec, "easeInOutQuad", SetTransparency);
        Scene.Tweens.ValueTo(GameObject, DimAlpha, 0, sec, "easeInOutQuad", SetTransparency2);
        Scene.Tweens.RotateTo(rotate_object, new Vector3(0, 90, 0), sec, "easeOutQuad", local: true, axes: Axes.Y);
        yield return new WaitForSeconds(sec + 0.01);
        SetTransparency(0);
        SetTransparency2(0);
        Scene.Tweens.Stop(rotate_object, TweenKind.Rotate);
        rotate_object.EulerAngles = EdgeOn;
        popup_object.SetActive(false);
        popup_object2.SetActive(false);
        popup_object.Parent?.SetActive(false);
    }

    private void TurnIn(GameObject? panel, float sec)
    {
        if (panel == null) return;
        panel.EulerAngles = EdgeOn;
        Scene.Tweens.RotateTo(panel, Vector3.Zero, sec, "easeOutQuad", local: true, axes: Axes.Y);
    }
}
