using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

/// <summary>
/// The popups alone on a headless scene: the app's frame (camera, light, canvases, background)
/// and an inactive controller object (so the controller never starts) carrying the shared
/// transition component. The scene's settings are loaded from a fresh memory store.
/// </summary>
internal sealed class PopupFixture
{
    public PopupFixture(IPreferenceStore? store = null, string language = "en")
    {
        Store = store ?? new MemoryPreferenceStore();
        Services = PlatformServices.CreateHeadless(preferences: Store);
        Services.SystemLanguage = language;
        Services.UrlOpener = Urls;
        Services.Log = Log;
        Scene = new Scene(Services);
        Host = new HeadlessHost(Scene);
        // The app's frame; the controller's object is switched off before the controller is added.
        Ctx = SceneBuilder.BuildFrame(Scene);
        Settings.InitVariables();
        Ctx.GameManagerObject.SetActive(false);
        Effects = Ctx.GameManagerObject.GetComponent<EffectCollection>()!;
        Ctx.GameManager = Ctx.GameManagerObject.AddComponent<GameManager>();
    }

    public IPreferenceStore Store { get; }
    public PlatformServices Services { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public StringWriter Log { get; } = new();
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SceneContext Ctx { get; }
    public EffectCollection Effects { get; }
    public GameManager Gm => Ctx.GameManager;
    public AppSettings Settings => Ctx.Settings;

    /// <summary>Opens a popup the way the controller does: the opening transition, then its inputs.</summary>
    public void Open(GameObject popup) =>
        Ctx.GameManager.StartTask(Effects.AppearAnimation(popup, popup.FindChild("Image_base"), 0.3f));

    /// <summary>A list object with <paramref name="count"/> rows, each a button with an image of the given height.</summary>
    public GameObject Rows(string name, int count, float rowHeight = 100)
    {
        var list = Scene.Create(name);
        for (int i = 0; i < count; i++)
        {
            var row = UiFactory.Button(list, "SelectItem", Vector2.Zero, new Vector2(800, rowHeight), "item " + i);
            row.GameObject.Name = "SelectItem";
        }
        return list;
    }

    public void Key(Key k, bool repeat = false) => Scene.Ui.Deliver(InputEvent.KeyDown(Host.Now, k, repeat));

    public void Type(string text) => Scene.Ui.Deliver(InputEvent.Chars(Host.Now, text));

    /// <summary>Presses and releases the pointer over an object's centre.</summary>
    public void Tap(GameObject o)
    {
        var p = Host.ScreenOf(o);
        Scene.Ui.Deliver(InputEvent.Down(Host.Now, p));
        Scene.Ui.Deliver(InputEvent.Up(Host.Now, p));
    }
}
