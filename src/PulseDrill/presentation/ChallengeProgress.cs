using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Presentation;

/// <summary>
/// The challenge's progress beside the elapsed time: a thin bar that fills as the run goes and the
/// whole seconds left. Shown only while a challenge runs (and while its end fades). The texts of every
/// possible second are made once, so a running challenge allocates nothing here.
/// </summary>
public sealed class ChallengeProgress : Component
{
    /// <summary>The settings of this scene.</summary>
    private AppSettings Settings => _settings ??= AppSettings.Of(Scene);
    private AppSettings? _settings;

    public GameManager? Controller;
    /// <summary>The group shown during a challenge: the bar and the seconds left.</summary>
    public GameObject? Group;
    public Image? Bar;
    public Text? LeftText;

    private string[] _texts = Array.Empty<string>();
    private int _shown = -1;

    /// <summary>"12 s left" (in Japanese "残り 12 秒") for a whole number of seconds.</summary>
    public static string LeftLabel(int seconds, string? systemLanguage = null) =>
        string.Format(CultureInfo.InvariantCulture, LocalizedTexts.For(LocalizedTexts.MainSecondsLeft, systemLanguage), seconds);

    protected override void Start()
    {
        _texts = new string[ConstVariablesCollection.MAX_DURATION + 1];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = LeftLabel(i, Scene.Services.SystemLanguage);
        Group?.SetActive(false);
    }

    protected override void Update()
    {
        var gm = Controller;
        if (gm == null || Group == null) return;
        bool running = gm.currentState is State.Challenge or State.ChallengeEnd && !Settings.AdjustmentFlag;
        if (Group.ActiveSelf != running) Group.SetActive(running);
        if (!running) { _shown = -1; return; }
        // Once the run is over the controller's elapsed time is back at 0: the bar stays where the run
        // ended, an ended run has no time left and a stopped one shows none.
        if (gm.currentState == State.ChallengeEnd)
        {
            if (gm.validScore) Show(0);
            else if (LeftText != null && LeftText.GameObject.ActiveSelf) LeftText.GameObject.SetActive(false);
            return;
        }
        if (LeftText != null && !LeftText.GameObject.ActiveSelf) LeftText.GameObject.SetActive(true);
        double duration = Math.Max(1, Settings.Duration);
        double done = Math.Clamp(gm.elapsedTime / duration, 0, 1);
        if (Bar != null) Bar.FillAmount = (float)done;
        Show((int)Math.Ceiling(Math.Clamp(duration - gm.elapsedTime, 0, duration)));
    }

    private void Show(int left)
    {
        if (left == _shown || LeftText == null) return;
        _shown = left;
        LeftText.Value = left < _texts.Length ? _texts[left] : LeftLabel(left, Scene.Services.SystemLanguage);
    }
}
