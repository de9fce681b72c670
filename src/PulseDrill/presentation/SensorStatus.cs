using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>
/// One line on the external-input panel saying which motion sensor feeds it, or that none is
/// connected and which controllers work. Updated each frame, so plugging a controller in shows.
/// </summary>
public sealed class SensorStatus : Component
{
    private Text? _label;
    private bool? _shownAvailable;
    private string _shownDescription = "";

    protected override void Start() => _label = GameObject.GetComponent<Text>();

    protected override void Update()
    {
        if (_label == null) return;
        var sensor = Scene.Services.Accelerometer;
        bool available = sensor.IsAvailable;
        string description = available ? sensor.Description : "";
        if (_shownAvailable == available && _shownDescription == description) return;
        _shownAvailable = available;
        _shownDescription = description;
        bool japanese = Scene.Services.SystemLanguage == "ja";
        string Pick(LocalizedText t) => japanese ? t.Jp : t.En;
        _label.Value = available
            ? Pick(LocalizedTexts.SensorConnected) + (description.Length > 0 ? description : "connected")
            : Pick(LocalizedTexts.SensorMissing);
    }
}
