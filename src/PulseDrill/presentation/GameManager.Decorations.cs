using System.Collections;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

// The play screen's decorations: rest pose and tumbling of the cubes and the reference object,
// their pulses, the centre circle's flash, and the skin backgrounds.
public sealed partial class GameManager
{
    public const string ColorPlaneTag = "color_plane";
    public const float RestScale = 0.5f;
    public const int InitialBackgroundObjects = 10;

    private int _circlesMade;

    private float R() => Scene.Services.Random.NextFloat();

    /// <summary>Brings the cubes and the reference object back to rest and centres the metronome marker.</summary>
    public void StartToMoveToDefaultCubePosition()
    {
        var tw = Scene.Tweens;
        foreach (var o in new[] { CubeLObject, CubeRObject, ReferenceBeatPlayObject })
            if (o != null) tw.Stop(o);
        foreach (var o in new[] { CubeRObject, ReferenceBeatPlayObject, CubeLObject })
        {
            if (o == null) continue;
            // The day-long spins leave angles of thousands of degrees: the same orientation within
            // ±180° on each axis, so the return takes the short way.
            o.LocalEulerAngles = WrapAngles(o.LocalEulerAngles);
            tw.RotateTo(o, Vector3.Zero, 0.75, "easeOutQuad", local: true);
        }
        foreach (var o in new[] { CubeLObject, CubeRObject, ReferenceBeatPlayObject })
            if (o != null) tw.ScaleTo(o, new Vector3(RestScale, RestScale, RestScale), 0.75, "easeOutSine");
        if (MetronomePlayObject != null)
        {
            tw.Stop(MetronomePlayObject);
            tw.MoveTo(MetronomePlayObject, Vector3.Zero, 0.75, "easeInOutSine", local: true, axes: Axes.X);
        }
    }

    internal static Vector3 WrapAngles(Vector3 degrees) =>
        new(MathF.IEEERemainder(degrees.X, 360), MathF.IEEERemainder(degrees.Y, 360), MathF.IEEERemainder(degrees.Z, 360));

    /// <summary>On entering Play: the afterburner by skin, the long tumbling spins and the skin's background task.</summary>
    private void StartPlayDecorations()
    {
        int skin = Settings.SkinType;
        MetronomePlayObject?.FindChild("Afterburner")?.SetActive(skin is 2 or 3);

        var tw = Scene.Tweens;
        if (CubeLObject != null)
        {
            tw.Stop(CubeLObject);
            tw.RotateTo(CubeLObject, new Vector3(R() * 3600000 + 0.5f, R() * 3600000 + 0.5f, R() * 3600000 + 0.5f), 86400, "easeOutQuad", local: true);
        }
        if (CubeRObject != null)
        {
            tw.Stop(CubeRObject);
            tw.RotateTo(CubeRObject, new Vector3(R() * -3600000 + 0.5f, R() * -3600000 + 0.5f, R() * -3600000 + 0.5f), 86400, "easeOutQuad", local: true);
        }
        if (ReferenceBeatPlayObject != null)
        {
            tw.Stop(ReferenceBeatPlayObject, TweenKind.Rotate);
            tw.RotateTo(ReferenceBeatPlayObject, new Vector3(R() * -3600000 + 0.5f, R() * -3600000 + 0.5f, R() * -3600000 + 0.5f), 86400, "easeOutQuad", local: true);
        }

        backgroundAnimationForPlay = skin switch
        {
            1 => nameof(ColorPlaneRandomMoveAnimation),
            2 => nameof(CircleZoomAnimation),
            3 => nameof(ParticleBackGroundAnimation),
            _ => nameof(DummyAnimation),
        };
        StartTaskByName(backgroundAnimationForPlay);
    }

    /// <summary>The reference pulse: two beats later, at its note, the object jumps to full size and shrinks back.</summary>
    public IEnumerator ObjectScaleChangeAnimation(GameObject obj, double delta_time)
    {
        yield return new WaitForSeconds(delta_time);
        if (currentState != State.Play) yield break;
        yield return Pulse(obj);
    }

    /// <summary>The pad pulse, at once and in any state.</summary>
    public IEnumerator ObjectScaleChangeAnimationForPad(GameObject obj) => Pulse(obj);

    private IEnumerator Pulse(GameObject obj)
    {
        if (obj.IsDestroyed) yield break;
        Scene.Tweens.Stop(obj, TweenKind.Scale);
        obj.LocalScale = Vector3.One;
        yield return WaitForEndOfFrame.Instance;
        Scene.Tweens.ScaleTo(obj, new Vector3(RestScale, RestScale, RestScale), 0.2, "easeOutSine");
    }

    private void SetColorR(float col) => SetTweenTargetColor(new Color(1, col, col, 0.6f));

    private void SetColorL(float col) => SetTweenTargetColor(new Color(col, col, 1, 0.6f));

    private void SetTweenTargetColor(Color c)
    {
        var sr = tweenTargetObject?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = c;
    }

    // ---------------------------------------------------------------- skin backgrounds

    /// <summary>No background.</summary>
    public IEnumerator DummyAnimation()
    {
        yield break;
    }

    /// <summary>Drifting translucent grey planes: ten at once, then one a second.</summary>
    public IEnumerator ColorPlaneRandomMoveAnimation()
    {
        for (int i = 0; i < InitialBackgroundObjects; i++) CreateColorPlane();
        while (true)
        {
            CreateColorPlane();
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>The backgrounds spread around the middle of the visible play stage (its base sprite), in the plane z = 0.</summary>
    private Vector3 StageCentre()
    {
        var p = PlayBaseSprite!.Position;
        return new Vector3(p.X, p.Y, 0);
    }

    private void CreateColorPlane()
    {
        if (ColorPlaneObject == null || PlayBaseSprite == null) return;
        var plane = Scene.Instantiate(ColorPlaneObject, PlayBaseSprite, true);
        plane.Position = StageCentre() + new Vector3(R() * 10 - 5, R() * 10 - 5, 0);
        plane.LocalScale = new Vector3(R() * 10 + 10, R() * 10 + 10, 1);
        float alpha = R() * 0.3f;
        SetSpriteColor(plane, new Color(R(), R(), R(), alpha));
        float life = R() * 10 + 10;
        Scene.Tweens.MoveTo(plane, new Vector3(R() * 10 - 5, R() * 10 - 5, R() * 10 - 5), life, "linear", local: true);
        StartTask(nameof(TransparencyAnimation), TransparencyAnimation(plane, life));
    }

    /// <summary>Zooming translucent rings: ten at once, then one after each random wait below a second.</summary>
    public IEnumerator CircleZoomAnimation()
    {
        _circlesMade = 0;
        for (int i = 0; i < InitialBackgroundObjects; i++) CreateZoomCircle();
        while (true)
        {
            CreateZoomCircle();
            yield return new WaitForSeconds(R());
        }
    }

    /// <summary>
    /// A zooming ring starts from almost nothing (a hundredth of a unit for the first ten of a
    /// play, a thousandth later) and grows to 10 to 20 units while it fades.
    /// </summary>
    private void CreateZoomCircle()
    {
        if (CircleZoomObject == null || PlayBaseSprite == null) return;
        var circle = Scene.Instantiate(CircleZoomObject, PlayBaseSprite, true);
        float start = _circlesMade < InitialBackgroundObjects ? 0.01f : 0.001f;
        _circlesMade++;
        circle.LocalScale = new Vector3(start, start, start);
        circle.Position = StageCentre() + new Vector3(R() * 10 - 5, R() * 10 - 5, 0);
        float alpha = R() * 0.3f;
        SetSpriteColor(circle, new Color(R(), R(), R(), alpha));
        float life = R() * 10 + 10;
        float size = R() * 10 + 10;
        Scene.Tweens.ScaleTo(circle, new Vector3(size, size, size), life, "easeInCirc");
        StartTask(nameof(TransparencyAnimation), TransparencyAnimation(circle, life));
    }

    /// <summary>A particle effect every two seconds, each removed after eight.</summary>
    public IEnumerator ParticleBackGroundAnimation()
    {
        while (true)
        {
            if (ParticleBackGround != null && PlayBaseSprite != null)
            {
                var effect = Scene.Instantiate(ParticleBackGround, PlayBaseSprite, true);
                effect.LocalPosition = new Vector3(0, -2, 0);
                Scene.Destroy(effect, 8);
            }
            yield return new WaitForSeconds(2);
        }
    }

    /// <summary>Fades one background object out, one step per drawn frame, and removes it.</summary>
    public IEnumerator TransparencyAnimation(GameObject obj, float alive_time)
    {
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr == null)
        {
            Scene.Destroy(obj);
            yield break;
        }
        var c = sr.Color;
        float f = c.A;
        float step = c.A / (alive_time * 60);
        while (true)
        {
            if (obj.IsDestroyed) yield break;
            if (!(f > 0))
            {
                Scene.Destroy(obj);
                yield break;
            }
            sr.Color = c with { A = f };
            yield return WaitForEndOfFrame.Instance;
            f -= step;
        }
    }
}
