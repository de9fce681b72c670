using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.SceneContent;

/// <summary>What the region builders share while the scene is put together.</summary>
public sealed class SceneContext
{
    public SceneContext(Scene scene)
    {
        Scene = scene;
        Settings = AppSettings.Of(scene);
    }

    public Scene Scene { get; }
    /// <summary>The settings of the scene, loaded by the controller's start-up.</summary>
    public AppSettings Settings { get; }
    /// <summary>Background canvas (drawn behind the world): holds "Image_back".</summary>
    public GameObject Canvas { get; set; } = null!;
    /// <summary>Main-screen controls, drawn over the world.</summary>
    public GameObject CanvasMain { get; set; } = null!;
    /// <summary>Popups and the result view, drawn over everything.</summary>
    public GameObject CanvasFore { get; set; } = null!;
    /// <summary>Root of the world-space content (play view, score).</summary>
    public GameObject World { get; set; } = null!;
    /// <summary>The controller's object, named "GameManager".</summary>
    public GameObject GameManagerObject { get; set; } = null!;
    public GameManager GameManager { get; set; } = null!;
    /// <summary>Holds templates that are copied at run time; never active.</summary>
    public GameObject Templates { get; set; } = null!;
}
