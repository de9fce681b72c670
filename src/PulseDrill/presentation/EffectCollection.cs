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

    // Each transition fades its own layers: one collection serves every popup, and a popup that
    // opens while another closes (the skin popup handing over to the latency popup) must not take
    // the closing one's fade over.
    private void FadeDim(GameObject layer, float from, float to, float sec) =>
        Scene.Tweens.ValueTo(GameObject, from, to, sec, "easeInOutQuad", alpha => SetDim(layer, alpha));

    private static void SetDim(GameObject? layer, float alpha)
    {
        var img = layer?.GetComponent<Image>();
        if (img != null) img.Color = new Color(0, 0, 0, alpha);
    }

    public IEnumerator AppearAnimation(GameObject popup_object, GameObject? rotate_object, float sec)
    {
        popup_object.SetActive(true);
        SetDim(popup_object, 0);
        FadeDim(popup_object, 0, DimAlpha, sec);
        TurnIn(rotate_object, sec);
        yield return new WaitForSeconds(sec);
    }

    public IEnumerator AppearAnimationW(GameObject popup_object, GameObject popup_object2, GameObject? rotate_object, float sec)
    {
        popup_object.Parent?.SetActive(true);
        popup_object.SetActive(true);
        popup_object2.SetActive(true);
        SetDim(popup_object, 0);
        SetDim(popup_object2, 0);
        FadeDim(popup_object, 0, DimAlpha, sec);
        FadeDim(popup_object2, 0, DimAlpha, sec);
        TurnIn(rotate_object, sec);
        yield return new WaitForSeconds(sec);
    }

    public IEnumerator DisappearAnimation(GameObject popup_object, GameObject rotate_object, float sec)
    {
        popup_object.SetActive(true);
        SetDim(popup_object, DimAlpha);
        rotate_object.EulerAngles = Vector3.Zero;
        FadeDim(popup_object, DimAlpha, 0, sec);
        Scene.Tweens.RotateTo(rotate_object, new Vector3(0, 90, 0), sec, "easeOutQuad", local: true, axes: Axes.Y);
        yield return new WaitForSeconds(sec + 0.01);
        SetDim(popup_object, 0);
        Scene.Tweens.Stop(rotate_object, TweenKind.Rotate);
        rotate_object.EulerAngles = EdgeOn;
        popup_object.SetActive(false);
    }

    public IEnumerator DisappearAnimationW(GameObject popup_object, GameObject popup_object2, GameObject rotate_object, float sec)
    {
        popup_object.SetActive(true);
        popup_object2.SetActive(true);
        SetDim(popup_object, DimAlpha);
        SetDim(popup_object2, DimAlpha);
        rotate_object.EulerAngles = Vector3.Zero;
        FadeDim(popup_object, DimAlpha, 0, sec);
        FadeDim(popup_object2, DimAlpha, 0, sec);
        Scene.Tweens.RotateTo(rotate_object, new Vector3(0, 90, 0), sec, "easeOutQuad", local: true, axes: Axes.Y);
        yield return new WaitForSeconds(sec + 0.01);
        SetDim(popup_object, 0);
        SetDim(popup_object2, 0);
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
