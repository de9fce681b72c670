using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.SceneContent;

/// <summary>Placement and looks of the world content (world units: 1 unit = 100 design pixels, y up).</summary>
internal static class WorldLayout
{
    // ---- play view: the stage band, px 860..200
    public static readonly Vector3 PlayPlanePosition = new(0, 5.3f, 0);
    public static readonly Vector2 StageSize = new(10.8f, 6.6f);
    /// <summary>The cubes and the reference object sit on the middle of the score band (world y 5.0).</summary>
    public static readonly Vector3 CubeLPosition = new(-2.9f, -0.3f, 0);
    public static readonly Vector3 CubeRPosition = new(2.9f, -0.3f, 0);
    public static readonly Vector3 ReferencePosition = new(0, -0.3f, 0);
    public const float CubeSize = 2.2f;
    public const float ReferenceSize = 2.6f;
    public const float RestScale = 0.5f;
    /// <summary>Left pad blue, right pad coral (the pads share them), the reference gold.</summary>
    public static readonly Color CubeLColor = new(0.29f, 0.56f, 1f, 1);
    public static readonly Color CubeRColor = new(1f, 0.39f, 0.34f, 1);
    public static readonly Color ReferenceColor = new(1f, 0.8f, 0.28f, 1);

    /// <summary>
    /// The metronome marker swings ±0.15 in its rail's units; the rail's scale makes that ±1.5
    /// units. The rail runs in the strip under the score band (px 200..320).
    /// </summary>
    public static readonly Vector3 MetronomeRailPosition = new(0, -2.7f, 0);
    public const float MetronomeRailScale = 10f;
    public static readonly Vector2 MetronomeTrackSize = new(0.33f, 0.005f);
    public static readonly Vector2 MetronomeTickSize = new(0.004f, 0.026f);
    public static readonly Vector2 MetronomeCentreTickSize = new(0.005f, 0.04f);
    public static readonly Vector2 MetronomeMarkerSize = new(0.05f, 0.05f);
    public static readonly Vector2 MetronomeMarkerHaloSize = new(0.085f, 0.085f);
    public static readonly Color MetronomeColor = new(1f, 0.66f, 0.22f, 1);
    public static readonly Color MetronomeTrackColor = new(1, 1, 1, 0.3f);
    public static readonly Color MetronomeTickColor = new(1, 1, 1, 0.55f);

    // ---- challenge score: centred at y = 5.0, 3.6 units high (px 320..680)
    public static readonly Vector3 ScoreAreaPosition = new(0, 5.0f, 0);
    public static readonly Vector2 ScoreAreaSize = new(10.8f, 3.6f);
    public static readonly Color ScoreBaseColor = new(0, 0, 0, 1);
    /// <summary>The hit circle sits left of centre, so most of the band shows what comes.</summary>
    public static readonly Vector3 CenterCirclePosition = new(-3.5f, 0, 0);
    public static readonly Vector2 CenterCircleSize = new(0.7f, 0.7f);
    public static readonly Color CenterCircleColor = new(1, 1, 1, 0.6f);
    public static readonly Vector2 HitLineSize = new(0.03f, 2.6f);
    public static readonly Vector2 LaneSize = new(10.8f, 0.02f);

    // ---- templates
    public static readonly Vector2 NoteSize = new(0.24f, 0.24f);
    /// <summary>Colour the hit marks keep (the build paints notes white).</summary>
    public static readonly Color HitMarkColor = new(0.35f, 0.85f, 1f, 1);
    public static readonly Vector2 BarLineSize = new(0.03f, 1.1f);
    public static readonly Color BarLineColor = new(0.72f, 0.74f, 0.8f, 1);
    public static readonly Vector2 IndicatorSize = new(0.18f, 0.16f);

    // ---- drawing orders (notes take 100 and up, hit marks from 100 up too)
    /// <summary>
    /// Skin backgrounds lie over the score band's base (whose colour the skin sets, opaque) and
    /// under the cubes (drawn at 0) and the metronome, so they show across the whole stage.
    /// </summary>
    public const int BackgroundOrder = -16;
    public const int ScoreBaseOrder = -20;
    public const int LaneOrder = -10;
    public const int HitCircleOrder = 50;
    public const int BarLineOrder = 90;
    public const int IndicatorOrder = 95;
}
