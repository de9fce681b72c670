using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    private KeyHandler? _padKeys;

    /// <summary>
    /// Start-up: loads the settings, builds the catalogues and the score pools, fills the labels,
    /// enters Idle and attaches the handlers of the controls.
    /// </summary>
    protected override void Start()
    {
        var services = Scene.Services;
        if (VersionText != null) VersionText.Value = GlobalVariables.VERSION;
        // The settings of this scene, read from the preferences (bad values fall back and are reported).
        Settings.InitVariables();

        // Empty pools and lists of the timeline, the score and the external input's window.
        beatTypes = new List<BeatSequence>();
        soundTypes = new List<SoundType>();
        notes = new List<GameObject>();
        scoreIndicators = new List<GameObject>();
        measureDivisions = new List<GameObject>();
        beatPoints = new List<int>();
        metronomePoints = new List<int>();
        userHitNotes = new List<GameObject>();
        externalInputs = new List<float>(ExternalWindow);
        for (int i = 0; i < ExternalWindow; i++) externalInputs.Add(0);

        // The user beat field hands each finished, valid beat to the controller.
        WireUserBeatCallback();

        // The catalogues of beats (built-in and the user's) and of sounds.
        RegisterBeatType();
        RegisterSoundType();

        // The count-down stays hidden until a challenge starts.
        CountDownCircleObject?.SetActive(false);
        CountDownText?.GameObject.SetActive(false);

        // The labels of the stored beat, tempo and duration.
        if (BeatText != null) BeatText.Value = CurrentBeat.Name;
        if (TempoText != null) TempoText.Value = Settings.Tempo.ToString(CultureInfo.InvariantCulture);
        if (DurationText != null) DurationText.Value = Settings.Duration.ToString(CultureInfo.InvariantCulture);

        // No step button held: none of the four repeats.
        autoRepeatCount = new[] { -1, -1, -1, -1 };

        // The stored reference, pad and metronome sounds: their labels and clip names.
        var reference = Sound(Settings.ReferenceSoundType);
        if (ReferenceSoundTypeText != null) ReferenceSoundTypeText.Value = reference.Name;
        referenceAudioFileName = reference.FileName;
        var effect = Sound(Settings.EffectSoundType);
        if (EffectSoundTypeText != null) EffectSoundTypeText.Value = effect.Name;
        padAudioFileName = effect.FileName;
        var metronome = Sound(Settings.MetronomeSoundType);
        if (MetronomeSoundTypeText != null) MetronomeSoundTypeText.Value = metronome.Name;
        metronomeAudioFileName = metronome.FileName;

        // The metronome and display switches show their stored state.
        WireOnOffLooks();
        // Idle with nothing sounding, the transport buttons and lamps released; pad input.
        StopButtonPushed(false);
        LoadExternalSource();
        ChangeInputSource(InputSource.Pad);
        InitScore();
        // The stored skin's background and colours.
        WireStoredSkin();

        // Handlers of the pads, play, stop and challenge, then of the parameter controls and popups.
        AttachCoreHandlers();
        WireControlTable();

        services.KeepScreenAwake = true;

        // The external input's threshold mark starts in its "off" colours.
        SetThresholdColors(thresholdOnObjectImageOffColor, thresholdOnObjectTextOffColor);

        // The external input's level sliders at their stored values.
        if (InputLevelSlider != null) InputLevelSlider.Value = Settings.InputLevel;
        if (InputOffLevelSlider != null) InputOffLevelSlider.Value = Settings.InputOffLevel;

        // The result popup hands its closing back; its button waits for a first result.
        WireResultCallback();
        WireCalibration();
        SetInteractable(ScoreDisplayButton, false);
        // The volume sliders and their labels at the stored volumes.
        WireVolumeSliders();
        // The user beat field takes the stored beat; a press on it scrolls the beat list to its end.
        WireUserBeatInitialize();
        WireUserBeatPointerDown();
    }

    protected override void OnDestroy()
    {
        if (_padKeys != null) Scene.Ui.RemoveKeyHandler(_padKeys);
    }

    internal SoundType Sound(int index) => soundTypes[Math.Clamp(index, 0, soundTypes.Count - 1)];

    /// <summary>Play, stop, challenge, the pads (pointer down and keys), the input source and the two level sliders.</summary>
    private void AttachCoreHandlers()
    {
        PadRButton?.OnPointerDownEvent.Add(() => PadButtonProc(PadType.Right));
        PadLButton?.OnPointerDownEvent.Add(() => PadButtonProc(PadType.Left));
        ExternalSelectButton?.OnClick.Add(() => ChangeInputSource(InputSource.External));
        PadSelectButton?.OnClick.Add(() => ChangeInputSource(InputSource.Pad));
        ExternalSourceButton?.OnClick.Add(NextExternalSource);
        MidiLearnButton?.OnClick.Add(OpenMidiLearn);
        PlayButton?.OnClick.Add(PlayButtonPushed);
        StopButton?.OnClick.Add(() => StopButtonPushed(false));
        ChallengeButton?.OnClick.Add(ChallengeButtonPushed);
        InputLevelSlider?.OnValueChanged.Add(OnInputLevelSliderChanged);
        InputOffLevelSlider?.OnValueChanged.Add(OnInputOffLevelSliderChanged);

        _padKeys = OnPadKey;
        Scene.Ui.AddKeyHandler(_padKeys);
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
    internal bool PadReachable(Button pad)
    {
        if (!pad.IsActiveAndEnabled) return false;
        for (var hit = Scene.Ui.HitTest(pad.GameObject.Position); hit != null; hit = hit.Parent)
            if (hit == pad.GameObject) return true;
        return false;
    }
}
