using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Presentation;

/// <summary>
/// One line on the external-input panel (the label of its source button) saying which source feeds
/// it: the microphone, the MIDI ports or the motion sensor, or that the chosen one is missing (for
/// the sensor, which controllers work). Updated each frame, so a device plugged in shows.
/// </summary>
public sealed class SensorStatus : Component
{
    private Text? _label;
    private GameManager? _gm;
    private ExternalSourceKind? _shownKind;
    private bool _shownAvailable;
    private string _shownDescription = "";

    protected override void Start()
    {
        _label = GameObject.GetComponent<Text>();
        _gm = Scene.FindComponent<GameManager>();
    }

    protected override void Update()
    {
        if (_label == null) return;
        var kind = _gm?.externalSourceKind ?? ExternalSourceKind.Controller;
        var services = Scene.Services;
        (bool available, string description) = kind switch
        {
            ExternalSourceKind.Microphone => (services.Microphone.IsAvailable, services.Microphone.Description),
            ExternalSourceKind.Midi => (services.Midi.IsAvailable, services.Midi.Description),
            _ => (services.Accelerometer.IsAvailable, services.Accelerometer.Description),
        };
        if (!available) description = "";
        if (_shownKind == kind && _shownAvailable == available && _shownDescription == description) return;
        _shownKind = kind;
        _shownAvailable = available;
        _shownDescription = description;
        bool japanese = services.SystemLanguage == "ja";
        string Pick(LocalizedText t) => japanese ? t.Jp : t.En;
        var (connected, missing) = kind switch
        {
            ExternalSourceKind.Microphone => (LocalizedTexts.MicrophoneConnected, LocalizedTexts.MicrophoneMissing),
            ExternalSourceKind.Midi => (LocalizedTexts.MidiConnected, LocalizedTexts.MidiMissing),
            _ => (LocalizedTexts.SensorConnected, LocalizedTexts.SensorMissing),
        };
        _label.Value = available ? Pick(connected) + (description.Length > 0 ? description : "connected") : Pick(missing);
    }
}
