using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    // Wiring of the parameter controls, popups and their callbacks, made by the settings code at
    // fixed places of the start-up; the frame callback's auto-repeat and user beat row likewise.
    partial void WireUserBeatCallback();
    partial void WireOnOffLooks();
    partial void WireStoredSkin();
    partial void WireControlTable();
    partial void WireResultCallback();
    partial void WireVolumeSliders();
    partial void WireUserBeatInitialize();
    partial void WireUserBeatPointerDown();
    partial void RunAutoRepeat();
    partial void UpdateUserBeatRow();
    partial void WireHistory();

    private KeyHandler? _padKeys;

    /// <summary>
    /// Start-up: loads the settings, builds the catalogues and the score pools, fills the labels,
    /// enters Idle and attaches the handlers of the controls.
    /// </summary>
    protected override void Start()
    {
        var services = Scene.Services;
        GlobalVariables.ResetForNewRun(services.Preferences, services.Log);

        if (VersionText != null) VersionText.Value = GlobalVariables.VERSION;                   // 1
        GlobalVariables.InitVariables();                                                          // 2

        beatTypes = new List<BeatSequence>();                                                     // 3
        soundTypes = new List<SoundType>();
        notes = new List<GameObject>();
        scoreIndicators = new List<GameObject>();
        measureDivisions = new List<GameObject>();
        beatPoints = new List<int>();
        metronomePoints = new List<int>();
        userHitNotes = new List<GameObject>();
        externalInputs = new List<float>(ExternalWindow);
        for (int i = 0; i < ExternalWindow; i++) externalInputs.Add(0);

        WireUserBeatCallback();                                                                   // 4

        RegisterBeatType();                                                                       // 5
        RegisterSoundType();

        CountDownCircleObject?.SetActive(false);                                                  // 6
        CountDownText?.GameObject.SetActive(false);

        if (BeatText != null) BeatText.Value = CurrentBeat.Name;                                 // 7
        if (TempoText != null) TempoText.Value = GlobalVariables.Tempo.ToString(CultureInfo.InvariantCulture);
        if (DurationText != null) DurationText.Value = GlobalVariables.Duration.ToString(CultureInfo.InvariantCulture);

        autoRepeatCount = new[] { -1, -1, -1, -1 };                                               // 8

        var reference = Sound(GlobalVariables.ReferenceSoundType);                                // 9
        if (ReferenceSoundTypeText != null) ReferenceSoundTypeText.Value = reference.Name;
        referenceAudioFileName = reference.FileName;
        var effect = Sound(GlobalVariables.EffectSoundType);
        if (EffectSoundTypeText != null) EffectSoundTypeText.Value = effect.Name;
        padAudioFileName = effect.FileName;
        var metronome = Sound(GlobalVariables.MetronomeSoundType);
        if (MetronomeSoundTypeText != null) MetronomeSoundTypeText.Value = metronome.Name;
        metronomeAudioFileName = metronome.FileName;

        WireOnOffLooks();                                                                         // 10
        StopButtonPushed(false);                                                                  // 11
        ChangeInputSource(InputSource.Pad);                                                       // 12
        InitScore();                                                                              // 13
        WireStoredSkin();                                                                         // 14

        AttachCoreHandlers();                                                                     // 15
        WireControlTable();

        services.KeepScreenAwake = true;                                                          // 16

        SetThresholdColors(thresholdOnObjectImageOffColor, thresholdOnObjectTextOffColor);        // 17

        if (InputLevelSlider != null) InputLevelSlider.Value = GlobalVariables.InputLevel;        // 18
        if (InputOffLevelSlider != null) InputOffLevelSlider.Value = GlobalVariables.InputOffLevel;

        WireResultCallback();                                                                     // 19
        SetInteractable(ScoreDisplayButton, false);                                               // 20
        WireVolumeSliders();                                                                      // 21
        WireUserBeatInitialize();                                                                 // 22
        WireUserBeatPointerDown();                                                                // 23
        WireHistory();
    }

    protected override void OnDestroy()
    {
        if (_padKeys != null) Scene.Ui.RemoveKeyHandler(_padKeys);
        if (_autoplayKeys != null) Scene.Ui.RemoveKeyHandler(_autoplayKeys);
        if (_historyKeys != null) Scene.Ui.RemoveKeyHandler(_historyKeys);
    }

    private SoundType Sound(int index) => soundTypes[Math.Clamp(index, 0, soundTypes.Count - 1)];

    /// <summary>Play, stop, challenge, the pads (pointer down and keys), the input source and the two level sliders.</summary>
    private void AttachCoreHandlers()
    {
        PadRButton?.OnPointerDownEvent.Add(() => PadButtonProc(PadType.Right));
        PadLButton?.OnPointerDownEvent.Add(() => PadButtonProc(PadType.Left));
        ExternalSelectButton?.OnClick.Add(() => ChangeInputSource(InputSource.External));
        PadSelectButton?.OnClick.Add(() => ChangeInputSource(InputSource.Pad));
        PlayButton?.OnClick.Add(PlayButtonPushed);
        StopButton?.OnClick.Add(() => StopButtonPushed(false));
        ChallengeButton?.OnClick.Add(ChallengeButtonPushed);
        InputLevelSlider?.OnValueChanged.Add(OnInputLevelSliderChanged);
        InputOffLevelSlider?.OnValueChanged.Add(OnInputOffLevelSliderChanged);

        _padKeys = OnPadKey;
        Scene.Ui.AddKeyHandler(_padKeys);
        AttachAutoplayKey();
    }

    /// <summary>
    /// Keyboard pads: F or Left for the left pad, J or Right for the right pad, on key down (held
    /// keys' repeats are ignored). A key acts like a touch beginning on the pad, so it does nothing
    /// while the pads are hidden or a popup covers them.
    /// </summary>
    private bool OnPadKey(Key key, bool repeat)
    {
        PadType type;
        Button? pad;
        switch (key)
        {
            case Key.F or Key.Left:
                type = PadType.Left;
                pad = PadLButton;
                break;
            case Key.J or Key.Right:
                type = PadType.Right;
                pad = PadRButton;
                break;
            default:
                return false;
        }
        if (pad == null || !PadReachable(pad)) return false;
        if (!repeat) PadButtonProc(type);
        return true;
    }

    /// <summary>Whether a press at the pad's centre would reach it (it is shown and no popup lies over it).</summary>
    private bool PadReachable(Button pad)
    {
        if (!pad.IsActiveAndEnabled) return false;
        for (var hit = Scene.Ui.HitTest(pad.GameObject.Position); hit != null; hit = hit.Parent)
            if (hit == pad.GameObject) return true;
        return false;
    }
}
