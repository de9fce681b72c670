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
    // the closing one's fade over. A layer has one fade at a time: a new one replaces the last.
    private readonly Dictionary<GameObject, Action<float>> _fades = new();
    // When the opening of each layer's popup ends: a closing started before then turns back from
    // where the opening has got to instead of snapping the popup fully open first.
    private readonly Dictionary<GameObject, double> _openingEnds = new();

    private void FadeDim(GameObject layer, float from, float to, float sec)
    {
        if (_fades.Remove(layer, out var last)) Scene.Tweens.Stop(GameObject, last);
        Action<float> fade = alpha => SetDim(layer, alpha);
        _fades[layer] = fade;
        Scene.Tweens.ValueTo(GameObject, from, to, sec, "easeInOutQuad", fade);
    }

    private static void SetDim(GameObject? layer, float alpha)
    {
        var img = layer?.GetComponent<Image>();
        if (img != null) img.Color = new Color(0, 0, 0, alpha);
    }

    private static float DimOf(GameObject layer) => layer.GetComponent<Image>()?.Color.A ?? 0;

    private void MarkOpening(GameObject layer, float sec) => _openingEnds[layer] = Scene.Time + sec;

    private bool IsOpening(GameObject layer) => _openingEnds.TryGetValue(layer, out double end) && Scene.Time < end;

    /// <summary>
    /// The closing's length and starting pose: a popup still opening turns back from where its panel
    /// is, in the share of <paramref name="sec"/> that its turn had covered; an open one snaps face-on
    /// and full dimming first, then takes the whole time.
    /// </summary>
    private float BeginClosing(GameObject layer, GameObject? layer2, GameObject panel, float sec)
    {
        if (!IsOpening(layer))
        {
            SetDim(layer, DimAlpha);
            SetDim(layer2, DimAlpha);
            panel.EulerAngles = Vector3.Zero;
            return sec;
        }
        _openingEnds.Remove(layer);
        Scene.Tweens.Stop(panel, TweenKind.Rotate);
        float turned = Math.Clamp(1 - panel.LocalEulerAngles.Y / 90f, 0, 1);
        return Math.Max(sec * turned, 0.01f);
    }

    public IEnumerator AppearAnimation(GameObject popup_object, GameObject? rotate_object, float sec)
    {
        popup_object.SetActive(true);
        SetDim(popup_object, 0);
        FadeDim(popup_object, 0, DimAlpha, sec);
        MarkOpening(popup_object, sec);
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
        MarkOpening(popup_object, sec);
        TurnIn(rotate_object, sec);
        yield return new WaitForSeconds(sec);
    }

    public IEnumerator DisappearAnimation(GameObject popup_object, GameObject rotate_object, float sec)
    {
        popup_object.SetActive(true);
        sec = BeginClosing(popup_object, null, rotate_object, sec);
        FadeDim(popup_object, DimOf(popup_object), 0, sec);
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
        sec = BeginClosing(popup_object, popup_object2, rotate_object, sec);
        FadeDim(popup_object, DimOf(popup_object), 0, sec);
        FadeDim(popup_object2, DimOf(popup_object2), 0, sec);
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
