using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Presentation;

/// <summary>
/// Static information with links: the how-to and the privacy note shipped with the app, and the
/// publisher's site and six store pages, each shown only when an address is configured for it.
/// The buttons are found by path below the popup's root when it starts. Sits on the popup's root;
/// its panel is the child "Image_base".
/// </summary>
public sealed class InformationPopup : Popup
{
    public const float CloseSeconds = 0.4f;
    public const string BodyPath = "Image_base/Scroll View_select_base/Viewport/Content/Image_body/";
    public const string WebButtonPath = BodyPath + "Text_web/Button_korvel";
    public const string HowToButtonPath = BodyPath + "Text_howto/Button_howto";
    public const string GamesCaptionPath = BodyPath + "Text_games";
    public const string GamesStripPath = BodyPath + "Scroll View";
    public const string PrivacyButtonPath = BodyPath + "Text_privacy/Button_privacy";
    public const string GameButtonPath = BodyPath + "Scroll View/Viewport/Content/Image_games/Button_game";
    public const string CloseButtonPath = "Image_base/Button_X";

    public EffectCollection? Effect;

    private Button? korvelButton;
    private Button? privacyPolicyButton;
    private Button? howToButton;
    private readonly Button?[] gameButtons = new Button?[AppLinks.StorePageCount];
    private Button? closeButton;

    /// <summary>Path of store button <paramref name="index"/> (0 to 5) below the popup.</summary>
    public static string GameButton(int index) => index == 0 ? GameButtonPath : $"{GameButtonPath} ({index})";

    protected override void OnEnable() => Opened();

    protected override void OnDisable() => DetachKeys();

    protected override void BindControls()
    {
        korvelButton = Find(WebButtonPath);
        privacyPolicyButton = Find(PrivacyButtonPath);
        closeButton = Find(CloseButtonPath);
        howToButton = Find(HowToButtonPath);
        var links = Links;
        // A button without an address is not shown at all: nothing on screen leads nowhere.
        if (links.PublisherSite is { } site) korvelButton?.OnClick.Add(() => Open(site));
        else korvelButton?.GameObject.Parent?.SetActive(false);
        privacyPolicyButton?.OnClick.Add(() => Open(Links.PrivacyPolicy));
        howToButton?.OnClick.Add(() => Open(Links.UserBeatHowTo));
        bool anyStore = false;
        for (int i = 0; i < gameButtons.Length; i++)
        {
            gameButtons[i] = Find(GameButton(i));
            if (links.StorePages[i] is not { } page)
            {
                gameButtons[i]?.GameObject.SetActive(false);
                continue;
            }
            anyStore = true;
            var label = gameButtons[i]?.GameObject.FindChild("Text")?.GetComponent<Text>();
            if (label != null && label.Value.Length == 0) label.Value = new Uri(page).Host;
            gameButtons[i]?.OnClick.Add(() => Open(page));
        }
        if (!anyStore)
        {
            GameObject.Find(GamesCaptionPath)?.SetActive(false);
            GameObject.Find(GamesStripPath)?.SetActive(false);
        }
        closeButton?.OnClick.Add(Close);
    }

    private Button? Find(string path) => GameObject.Find(path)?.GetComponent<Button>();

    private AppLinks Links => AppLinks.For(Scene.Services.Preferences, Scene.Services.Log);

    /// <summary>The address store button <paramref name="index"/> opens, from its "Link.StorePageN" setting; null when it has none.</summary>
    public string? StorePage(int index) => Links.StorePages[index];

    private void Open(string url) => Scene.Services.UrlOpener.Open(url);

    /// <summary>Plays the closing transition (0.4 s).</summary>
    public void Close()
    {
        if (!Closed()) return;
        PlayClosing(Effect, CloseSeconds);
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow || !GameObject.ActiveInHierarchy) return false;
        return PopupKeys.Closing(key, repeat, Close);
    }
}
