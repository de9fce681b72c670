using System.Numerics;
using PulseDrill.Platform;
using L = PulseDrill.SceneContent.WorldLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>
    /// The world content: the play view (cubes, reference object, metronome marker, background
    /// parent), the challenge score band (its three layers and the hit circle), the audio container
    /// and the templates the controller copies at run time.
    /// </summary>
    private static void BuildWorld(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var world = ctx.World;

        // ---- play view
        var play = WorldNode(world, "PlayPlaneObject", L.PlayPlanePosition);
        gm.PlayPlaneObject = play;
        gm.PlayBaseSprite = WorldSprite(play, "PlayBaseSprite", Vector3.Zero, L.StageSize, Color.Clear, SpriteShape.Rectangle, L.BackgroundOrder - 1);
        gm.CubeLObject = Cube(play, "CubeLObject", L.CubeLPosition, L.CubeSize, L.CubeLColor);
        gm.CubeRObject = Cube(play, "CubeRObject", L.CubeRPosition, L.CubeSize, L.CubeRColor);
        gm.ReferenceBeatPlayObject = Cube(play, "ReferenceBeatPlayObject", L.ReferencePosition, L.ReferenceSize, L.ReferenceColor);

        var rail = WorldNode(play, "MetronomeRail", L.MetronomeRailPosition);
        rail.LocalScale = new Vector3(L.MetronomeRailScale, L.MetronomeRailScale, 1);
        WorldSprite(rail, "Image_track", Vector3.Zero, L.MetronomeTrackSize, L.MetronomeTrackColor, SpriteShape.RoundedRectangle, 0);
        // Ticks at the two ends of the swing and a taller one at the centre.
        float end = L.MetronomeTrackSize.X / 2 - L.MetronomeTickSize.X;
        WorldSprite(rail, "Image_tick_left", new Vector3(-end, 0, 0), L.MetronomeTickSize, L.MetronomeTickColor, SpriteShape.RoundedRectangle, 1);
        WorldSprite(rail, "Image_tick_right", new Vector3(end, 0, 0), L.MetronomeTickSize, L.MetronomeTickColor, SpriteShape.RoundedRectangle, 1);
        WorldSprite(rail, "Image_tick_centre", Vector3.Zero, L.MetronomeCentreTickSize, L.MetronomeTickColor, SpriteShape.RoundedRectangle, 1);
        var marker = WorldSprite(rail, "MetronomePlayObject", Vector3.Zero, L.MetronomeMarkerSize, L.MetronomeColor, SpriteShape.Diamond, 10);
        gm.MetronomePlayObject = marker;
        WorldSprite(marker, "Image_halo", Vector3.Zero, L.MetronomeMarkerHaloSize, L.MetronomeColor.WithAlpha(0.22f), SpriteShape.Circle, 8);
        // The afterburner leaves a short flame behind the swinging marker (particles stay where they are born).
        var afterburner = WorldNode(marker, "Afterburner", Vector3.Zero);
        var trail = afterburner.AddComponent<ParticleEmitter>();
        trail.Rate = 140;
        trail.Lifetime = 0.42f;
        trail.Speed = 0.35f;
        trail.Spread = 70;
        trail.Direction = 270;
        trail.StartSize = 0.42f;
        trail.EndSize = 0.05f;
        trail.StartColor = new Color(1f, 0.72f, 0.3f, 0.55f);
        trail.EndColor = new Color(1f, 0.18f, 0.04f, 0);
        trail.SortingOrder = 9;
        afterburner.SetActive(false);

        // ---- challenge score
        var band = BuildScoreBand(world);
        gm.ChallengePlaneObject = band.Plane;
        gm.NotesBaseSprite = band.Notes;
        gm.IndicatorBaseSprite = band.Indicators;
        gm.UserHitNotesBaseSprite = band.Hits;
        gm.CenterCircleObject = band.Circle;
        band.Plane.SetActive(false);

        // ---- audio
        gm.AudioObject = WorldNode(world, "AudioObject", Vector3.Zero);

        BuildWorldTemplates(ctx);
    }

    /// <summary>The challenge score's objects the controller and the result popup work on.</summary>
    internal readonly record struct ScoreBand(GameObject Area, GameObject Plane, GameObject Notes, GameObject Indicators, GameObject Hits, GameObject Circle);

    /// <summary>
    /// The challenge score band under the world root: its area and base, the plane with the lanes,
    /// the three layers (notes and bar lines, beat indicators, hit marks), the hit line and the hit circle.
    /// </summary>
    internal static ScoreBand BuildScoreBand(GameObject world)
    {
        var area = WorldSprite(world, "ScoreArea", L.ScoreAreaPosition, L.ScoreAreaSize, Color.Clear, SpriteShape.Rectangle, L.ScoreBaseOrder - 1);
        WorldSprite(area, "Sprite_score_base", Vector3.Zero, L.ScoreAreaSize, L.ScoreBaseColor, SpriteShape.Rectangle, L.ScoreBaseOrder);
        var plane = WorldNode(area, "ChallengePlaneObject", Vector3.Zero);
        WorldSprite(plane, "Sprite_lane", Vector3.Zero, L.LaneSize, new Color(1, 1, 1, 0.25f), SpriteShape.Rectangle, L.LaneOrder);
        WorldSprite(plane, "Sprite_lane_indicator", new Vector3(0, 0.65f, 0), L.LaneSize, new Color(1, 1, 1, 0.12f), SpriteShape.Rectangle, L.LaneOrder);
        var notes = WorldNode(plane, "NotesBaseSprite", Vector3.Zero);
        var indicators = WorldNode(plane, "IndicatorBaseSprite", Vector3.Zero);
        var hits = WorldNode(plane, "UserHitNotesBaseSprite", Vector3.Zero);
        WorldSprite(plane, "Sprite_hit_line", L.CenterCirclePosition, L.HitLineSize, new Color(1, 1, 1, 0.3f), SpriteShape.Rectangle, L.HitCircleOrder - 1);
        var circle = WorldSprite(plane, "CenterCircleObject", L.CenterCirclePosition, L.CenterCircleSize, L.CenterCircleColor, SpriteShape.Circle, L.HitCircleOrder);
        return new ScoreBand(area, plane, notes, indicators, hits, circle);
    }

    /// <summary>Templates under the inactive "Templates" holder: copies of them are active where they are put.</summary>
    private static void BuildWorldTemplates(SceneContext ctx)
    {
        var gm = ctx.GameManager;
        var t = ctx.Templates;

        gm.NoteSprite = WorldSprite(t, "NoteSprite", Vector3.Zero, L.NoteSize, L.HitMarkColor, SpriteShape.Circle, 100);
        gm.MeasureDivisionSprite = WorldSprite(t, "MeasureDivisionSprite", Vector3.Zero, L.BarLineSize, L.BarLineColor, SpriteShape.Rectangle, L.BarLineOrder);
        gm.BeatIndicatorSprite = WorldSprite(t, "BeatIndicatorSprite", Vector3.Zero, L.IndicatorSize, new Color(0, 1, 0, 1), SpriteShape.Triangle, L.IndicatorOrder);

        // Copies of the reference and metronome sources carry the tag that Stop cancels them by.
        gm.AudioSourceReference = AudioTemplate(t, "AudioSourceReference", "audio");
        gm.AudioSourceMetronome = AudioTemplate(t, "AudioSourceMetronome", "audio");
        // Hit sounds ring out through a stop or a restart.
        gm.AudioSourcePad = AudioTemplate(t, "AudioSourcePad", "");

        // Soft-edged panes of coloured light (the sprite fades out towards its edges).
        var plane = WorldSprite(t, "ColorPlaneObject", Vector3.Zero, Vector2.One, Color.White, SpriteShape.Rectangle, L.BackgroundOrder);
        plane.GetComponent<SpriteRenderer>()!.SpriteName = "soft_pane";
        plane.Tag = "color_plane";
        gm.ColorPlaneObject = plane;
        gm.CircleZoomObject = WorldSprite(t, "CircleZoomObject", Vector3.Zero, Vector2.One, Color.White, SpriteShape.Ring, L.BackgroundOrder);

        var particles = WorldNode(t, "ParticleBackGround", Vector3.Zero);
        var emitter = particles.AddComponent<ParticleEmitter>();
        // Embers rising from the bottom of the stage and cooling as they go.
        emitter.Rate = 26;
        emitter.Lifetime = 5.5f;
        emitter.Speed = 1.15f;
        emitter.Spread = 150;
        emitter.Direction = 90;
        emitter.StartSize = 0.14f;
        emitter.EndSize = 0.32f;
        emitter.StartColor = new Color(1f, 0.62f, 0.4f, 0.6f);
        emitter.EndColor = new Color(1f, 0.12f, 0.06f, 0);
        emitter.Gravity = -0.05f;
        emitter.Duration = 5;
        emitter.SortingOrder = L.BackgroundOrder + 1;
        gm.ParticleBackGround = particles;
    }

    private static GameObject WorldNode(GameObject parent, string name, Vector3 localPosition)
    {
        var o = parent.Scene.Create(name, parent);
        o.LocalPosition = localPosition;
        return o;
    }

    private static GameObject WorldSprite(GameObject parent, string name, Vector3 localPosition, Vector2 size, Color color, SpriteShape shape, int order)
    {
        var o = WorldNode(parent, name, localPosition);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Size = size;
        sr.Color = color;
        sr.Shape = shape;
        sr.SortingOrder = order;
        return o;
    }

    private static GameObject Cube(GameObject parent, string name, Vector3 localPosition, float size, Color color)
    {
        var o = WorldNode(parent, name, localPosition);
        var cube = o.AddComponent<CubeRenderer>();
        cube.Size = new Vector3(size, size, size);
        cube.Color = color;
        o.LocalScale = new Vector3(L.RestScale, L.RestScale, L.RestScale);
        return o;
    }

    private static GameObject AudioTemplate(GameObject parent, string name, string tag)
    {
        var o = WorldNode(parent, name, Vector3.Zero);
        o.AddComponent<AudioSource>();
        if (tag.Length > 0) o.Tag = tag;
        return o;
    }
}
