using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.History;

/// <summary>
/// While the app waits on its main screen, asks the practice history to read ahead what the
/// history view would show for the chosen beat and tempo, so that opening the view finds it ready.
/// </summary>
public sealed class HistoryViewPreparer : Component
{
    /// <summary>The settings of this scene.</summary>
    private AppSettings Settings => _settings ??= AppSettings.Of(Scene);
    private AppSettings? _settings;

    /// <summary>Whether the app is on its main screen with nothing open.</summary>
    public Func<bool>? Waiting;
    /// <summary>The name of the chosen beat.</summary>
    public Func<string>? BeatName;

    protected override void Update()
    {
        if (Waiting?.Invoke() != true || BeatName == null || Scene.Services.History is not { } history) return;
        history.Prepare(BeatName(), Settings.Tempo, Scene.Services.Clock.GetLocalNow(), HistoryPopup.MaxDots, HistoryPopup.MaxRows);
    }
}
