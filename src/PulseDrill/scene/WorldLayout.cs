using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.SceneContent;

/// <summary>Placement and looks of the world content (world units: 1 unit = 100 design pixels, y up).</summary>
internal static class WorldLayout
{
    // ---- play view: the stage band, px 860..200
    public static readonly Vector3 PlayPlanePosition = new(0, 5.3f, 0);
    public static readonly Vector2 StageSize = new(10.8f, 6.6f);
    public static readonly Vector3 CubeLPosition = new(-2.8f, 0.4f, 0);
    public static readonly Vector3 CubeRPosition = new(2.8f, 0.4f, 0);
    public static readonly Vector3 ReferencePosition = new(0, 0.5f, 0);
    public const float CubeSize = 2.2f;
    public const float ReferenceSize = 2.6f;
    public const float RestScale = 0.5f;
    public static readonly Color CubeLColor = new(0.3f, 0.58f, 1f, 1);
    public static readonly Color CubeRColor = new(1f, 0.4f, 0.35f, 1);
    public static readonly Color ReferenceColor = new(0.98f, 0.84f, 0.3f, 1);

    /// <summary>The metronome marker swings ±0.15 in its rail's units; the rail's scale makes that ±1.5 units.</summary>
    public static readonly Vector3 MetronomeRailPosition = new(0, -2.5f, 0);
    public const float MetronomeRailScale = 10f;
    public static readonly Vector2 MetronomeTrackSize = new(0.34f, 0.006f);
    public static readonly Vector2 MetronomeMarkerSize = new(0.055f, 0.055f);
    public static readonly Color MetronomeColor = new(1f, 0.62f, 0.2f, 1);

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
    public const int BackgroundOrder = -60;
    public const int ScoreBaseOrder = -20;
    public const int LaneOrder = -10;
    public const int HitCircleOrder = 50;
    public const int BarLineOrder = 90;
    public const int IndicatorOrder = 95;
}
