using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

/// <summary>
/// Builds the whole app scene in code: camera, light, the three canvases, the world content,
/// the popups and the controller object named "GameManager". Each region has its own builder.
/// </summary>
public static partial class SceneBuilder
{
    /// <summary>Design size of the portrait screen in pixels.</summary>
    public const float DesignWidth = 1080, DesignHeight = 1920;

    public static SceneContext Build(Scene scene)
    {
        var ctx = BuildFrame(scene);
        ctx.GameManager = ctx.GameManagerObject.AddComponent<GameManager>();
        ctx.GameManagerObject.AddComponent<PlayingMotion>().Controller = ctx.GameManager;
        // The features beside the controller, on its object.
        ctx.GameManagerObject.AddComponent<PracticeTools>();
        ctx.GameManagerObject.AddComponent<Autoplay>();
        ctx.GameManagerObject.AddComponent<HistoryRecorder>();

        BuildWorld(ctx);
        BuildMainScreen(ctx);
        BuildPopups(ctx);
        BuildResultPopup(ctx);
        return ctx;
    }

    /// <summary>
    /// What every region hangs on: camera, light, the three canvases, the world root, the inactive
    /// template holder, the white background and the "GameManager" object with its transitions
    /// (the controller itself is added by the caller).
    /// </summary>
    internal static SceneContext BuildFrame(Scene scene)
    {
        var ctx = new SceneContext(scene);

        var cam = scene.Create("Main Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = DesignHeight / 200f;
        var light = scene.Create("Light");
        light.AddComponent<Light>();

        ctx.Canvas = MakeCanvas(scene, "Canvas", -100);
        ctx.World = scene.Create("World");
        ctx.CanvasMain = MakeCanvas(scene, "Canvas_main", 100);
        ctx.CanvasFore = MakeCanvas(scene, "Canvas_fore", 200);
        ctx.Templates = scene.Create("Templates");
        ctx.Templates.SetActive(false);

        var back = UiFactory.Image(ctx.Canvas, "Image_back", Vector2.Zero, new Vector2(DesignWidth, DesignHeight), new Color(1, 1, 1));
        back.GetComponent<Image>()!.RaycastTarget = false;

        ctx.GameManagerObject = scene.Create("GameManager");
        ctx.GameManagerObject.AddComponent<EffectCollection>();
        return ctx;
    }

    private static GameObject MakeCanvas(Scene scene, string name, int order)
    {
        var c = scene.Create(name);
        c.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        c.AddComponent<Canvas>().SortOrder = order;
        return c;
    }
}
