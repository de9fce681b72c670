using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.History;

/// <summary>
/// The result popup's line about its run's storage: empty while the run is stored or waiting for
/// its write, a warning while its write fails (the history keeps trying) or when the history
/// cannot be written at all. Sits on the result popup; follows the run's ticket every frame.
/// </summary>
public sealed class RunStoreNotice : Component
{
    public const string TextPath = "Image_base/Text_store_notice";

    private RunTicket? _ticket;
    private RunStorage? _shown;

    /// <summary>The storage of the run the popup shows now (none: say nothing).</summary>
    public void Follow(RunTicket? ticket)
    {
        _ticket = ticket;
        Show();
    }

    /// <summary>What the line says now.</summary>
    public string Text => GameObject.Find(TextPath)?.GetComponent<Text>()?.Value ?? "";

    protected override void Update() => Show();

    private void Show()
    {
        var state = _ticket?.State;
        if (state == _shown) return;
        _shown = state;
        var label = GameObject.Find(TextPath)?.GetComponent<Text>();
        if (label == null) return;
        label.Value = state switch
        {
            RunStorage.Retrying => LocalizedTexts.For(LocalizedTexts.ResultNotStoredYet, Scene.Services.SystemLanguage),
            RunStorage.NotStored => LocalizedTexts.For(LocalizedTexts.ResultNotStored, Scene.Services.SystemLanguage),
            _ => "",
        };
    }
}
