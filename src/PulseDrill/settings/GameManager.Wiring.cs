/*
 * Connects the main screen's buttons, sliders, popups and keys to the controller's own callbacks
 * and shows the stored settings on them. The Wire methods hook up handlers or set the first look;
 * after that, control arrives through clicks, pointer events and key presses. Most popups open
 * through OpenPopup, which hands back the popup's root so that the caller can fill its component
 * with a callback and the current value. Several actions depend on currentState being Idle, and
 * the main-screen keys also give way to any open popup checked by AnyPopupOpen.
 */
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// Start-up wiring of the main screen's parameter controls and popups, and the two per-frame
/// duties that go with them (step-button repeat, the user beat row of the beat list).
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Null until the key handler is registered; WireControlTable tests it so that a second call
    /// doesn't add the handler again.
    /// </summary>
    private KeyHandler? _mainScreenKeys;

    private void WireUserBeatCallback()
    {
        _UserBeatInputField?.SetCompleteCallback(OnInputCompleted);
    }

    /// <summary>
    /// Paints the two on/off pairs from the settings without storing anything, unlike
    /// OnOffButtonPushed. Only the value 1 shows as on; any other value shows as off.
    /// </summary>
    private void WireOnOffLooks()
    {
        var metronomeOn = MetronomeOnButton?.GameObject;
        var metronomeOff = MetronomeOffButton?.GameObject;
        if (Settings.MetronomeOnOff == 1) ChangeButtonOnAppearance(metronomeOn, metronomeOff);
        else ChangeButtonOffAppearance(metronomeOn, metronomeOff);

        // The display pair stands for ReferenceOnOff, the same setting its buttons write.
        var displayOn = DisplayOnButton?.GameObject;
        var displayOff = DisplayOffButton?.GameObject;
        if (Settings.ReferenceOnOff == 1) ChangeButtonOnAppearance(displayOn, displayOff);
        else ChangeButtonOffAppearance(displayOn, displayOff);
    }

    /// <summary>
    /// With no stored skin the value read is 0, which lies outside ChangeSkinType's range of 1 to
    /// 4, so the scene keeps the look it already has.
    /// </summary>
    private void WireStoredSkin()
    {
        ChangeSkinType(Settings.Preferences.GetInt("SkinType", 0));
    }

    private void WireControlTable()
    {
        var tempoUp = TempoUpButton;
        var tempoDown = TempoDownButton;
        var durationUp = DurationUpButton;
        var durationDown = DurationDownButton;
        // The step itself comes from the pointer events bound below. The click that follows the
        // release only restarts a running play so that it takes up the new tempo; the duration
        // buttons have no such click handler.
        tempoUp?.OnClick.Add(() => CheckPlayingAndPlayBack());
        tempoDown?.OnClick.Add(() => CheckPlayingAndPlayBack());
        BindRepeat(tempoUp, UpDownKeyType.TempoUp);
        BindRepeat(tempoDown, UpDownKeyType.TempoDown);
        BindRepeat(durationUp, UpDownKeyType.DurationUp);
        BindRepeat(durationDown, UpDownKeyType.DurationDown);

        AdjustmentButton?.OnClick.Add(OnAdjustmentButton);
        SettingButton?.OnClick.Add(OnSettingButton);
        ScoreDisplayButton?.OnClick.Add(OnScoreDisplayButton);
        InformationButton?.OnClick.Add(OnInformationButton);

        TempoInputButton?.OnClick.Add(() =>
        {
            var keypad = OpenPopup(NumberPopupObject)?.GetComponent<NumberInput>();
            // The limits must be handed over here, because CallbackForTempoInput stores the number
            // it receives without clamping it.
            keypad?.SetVariable(ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO, CallbackForTempoInput, Settings.Tempo);
        });
        DurationImputButton?.OnClick.Add(() =>
        {
            var keypad = OpenPopup(NumberPopupObject)?.GetComponent<NumberInput>();
            keypad?.SetVariable(ConstVariablesCollection.MIN_DURATION, ConstVariablesCollection.MAX_DURATION, CallbackForDurationInput, Settings.Duration);
        });
        BeatTypeButton?.OnClick.Add(() =>
        {
            var list = OpenPopup(SelectBoxBeatObject)?.GetComponent<SelectBox>();
            if (list == null) return;
            // The callback, the state of the user beat row and the highlight are set at each
            // opening, so the list reflects the settings of that moment.
            list.SetVariable(CallbackForBeatSelectBox);
            list.SetInteractableUserBeatButton(Settings.UserSequenceError);
            list.Highlight(Settings.Beat);
        });
        // Effect and reference sounds share one popup. The callback given at opening decides which
        // of the two settings a choice changes, so it has to be set each time.
        EffectSoundTypeButton?.OnClick.Add(() => OpenList(SelectBoxSoundObject, CallbackForEffectSoundSelectBox, Settings.EffectSoundType));
        ReferenceSoundTypeButton?.OnClick.Add(() => OpenList(SelectBoxSoundObject, CallbackForReferenceSoundSelectBox, Settings.ReferenceSoundType));
        MetronomeSoundTypeButton?.OnClick.Add(() => OpenList(SelectBoxMetronomeSoundObject, CallbackForMetronomeSoundSelectBox, Settings.MetronomeSoundType));

        foreach (var pairButton in new[] { DisplayOnButton, DisplayOffButton, MetronomeOnButton, MetronomeOffButton })
        {
            var b = pairButton;
            // The button passes itself, since OnOffButtonPushed compares it with the four buttons
            // to find the pair and the new value.
            b?.OnClick.Add(() => OnOffButtonPushed(b!));
        }

        ReferenceVolumeSlider?.OnValueChanged.Add(OnReferenceVolumeSliderChanged);
        MetronomeVolumeSlider?.OnValueChanged.Add(OnMetronomeVolumeSliderChanged);
        EffectVolumeSlider?.OnValueChanged.Add(OnEffectVolumeSliderChanged);

        if (_mainScreenKeys == null)
        {
            _mainScreenKeys = OnMainScreenKey;
            Scene.Ui.AddKeyHandler(_mainScreenKeys);
        }
    }

    /// <summary>
    /// Counted by AnyPopupOpen, so the main-screen keys rest while it is shown.
    /// </summary>
    public GameObject? KeyHelpPopupObject;

    /// <summary>The result's R: once it has closed (the controller is then in Idle), the same challenge starts again.</summary>
    private void RetryChallenge() => StartTask(nameof(RetryAfterClosing), RetryAfterClosing());

    private System.Collections.IEnumerator RetryAfterClosing()
    {
        yield return new WaitForSeconds(RetryDelaySeconds);
        // Checked again after the wait, because the user may have opened a popup or started
        // playing in the meantime; the retry is then dropped.
        if (currentState == State.Idle && !AnyPopupOpen()) ChallengeButtonPushed();
    }

    /// <summary>The result's closing transition (0.2 s) and a frame.</summary>
    public const float RetryDelaySeconds = 0.25f;

    private void WireResultCallback()
    {
        var result = ResultScorePopupObject?.GetComponent<ScorePopup>();
        result?.SetCallback(CallbackForScore);
        if (result != null) result.Retry = RetryChallenge;
    }

    /// <summary>
    /// Brings the sliders to the stored volumes. A value that differs raises the slider's change
    /// event, and a handler already added would then store the same percent again.
    /// </summary>
    private void WireVolumeSliders()
    {
        var reference = ReferenceVolumeSlider;
        var metronome = MetronomeVolumeSlider;
        var effect = EffectVolumeSlider;
        if (reference != null) reference.Value = Settings.ReferenceVolume;
        if (metronome != null) metronome.Value = Settings.MetronomeVolume;
        if (effect != null) effect.Value = Settings.EffectVolume;
        // A slider already at its value raised no change: its label still needs the number.
        ShowVolume(reference);
        ShowVolume(metronome);
        ShowVolume(effect);
    }

    private void WireUserBeatInitialize()
    {
        _UserBeatInputField?.Initialize();
    }

    private void WireUserBeatPointerDown()
    {
        _UserBeatInputField?.UserBeatInputFieldObject?.OnPointerDownEvent.Add(() =>
            SelectBoxBeatObject?.GetComponent<SelectBox>()?.MoveToEndOfList());
    }

    private void UpdateUserBeatRow()
    {
        SelectBoxBeatObject?.GetComponent<SelectBox>()?.SetInteractableUserBeatButton(Settings.UserSequenceError);
    }

    /// <summary>
    /// Pointer down sets the key's repeat state to 0 and pointer up sets it to -1;
    /// ButtonAutoRepeatProc does the stepping in between. A tap released before any frame still
    /// steps once, inside SetAutoRepeat.
    /// </summary>
    private void BindRepeat(Button? button, UpDownKeyType key)
    {
        if (button == null) return;
        button.OnPointerDownEvent.Add(() => SetAutoRepeat(key, true));
        button.OnPointerUpEvent.Add(() => SetAutoRepeat(key, false));
    }

    /// <summary>Opens a sound list for one caller with that caller's current sound highlighted.</summary>
    private void OpenList(GameObject? popup, Action<int> callback, int current)
    {
        var list = OpenPopup(popup)?.GetComponent<SelectBox>();
        if (list == null) return;
        list.SetVariable(callback);
        list.Highlight(current);
    }

    /// <summary>Starts a popup's opening transition (its root and its panel "Image_base") and returns the root.</summary>
    internal GameObject? OpenPopup(GameObject? popup)
    {
        if (popup == null) return null;
        var effect = GameObject.GetComponent<EffectCollection>();
        // Without an EffectCollection the popup appears at once; with one, the transition runs as
        // a task. Either way the root is returned immediately, so callers set up the content while
        // the popup may still be appearing.
        if (effect == null) popup.SetActive(true);
        else StartTask(effect.AppearAnimation(popup, popup.FindChild(PopupPanelName), PopupOpenSeconds));
        return popup;
    }

    private void OnAdjustmentButton()
    {
        if (currentState != State.Idle) return;
        // The settings popup is closed first, so that it doesn't stay open along with the
        // adjustment popup.
        SettingPopupObject?.GetComponent<SettingPopup>()?.Close();
        OpenPopup(AdjustmentPopupObject)?.GetComponent<AdjustmentPopup>()?.SetVariables();
    }

    private void OnSettingButton()
    {
        if (currentState != State.Idle) return;
        OpenPopup(SettingPopupObject)?.GetComponent<SettingPopup>()?.SetVariable(CallbackForSetting, Settings.SkinType);
    }

    private void OnInformationButton()
    {
        if (currentState != State.Idle) return;
        OpenPopup(InformationPopupObject);
    }

    private void OnScoreDisplayButton()
    {
        if (currentState != State.Idle) return;
        var result = ResultScorePopupObject;
        if (result == null) return;
        var upper = result.FindChild(ResultUpperDimName);
        var lower = result.FindChild(ResultLowerDimName);
        var effect = GameObject.GetComponent<EffectCollection>();
        // Only the transition needs the effect component and both dim objects; the delayed display
        // change and the pairing lines below go ahead without them.
        if (effect != null && upper != null && lower != null)
            StartTask(effect.AppearAnimationW(upper, lower, result.FindChild(PopupPanelName), PopupOpenSeconds));
        StartTaskByName(nameof(DelayScoreDisplayChange));
        result.GetComponent<ScorePopup>()?.DrawPairingLine(true);
    }

    /// <summary>Whether any popup (or the result view) is on screen.</summary>
    public bool AnyPopupOpen()
    {
        // A popup missing from this list would not hold back the main-screen keys or a pending
        // retry, so a new popup has to be added here. Null entries are skipped.
        foreach (var popup in new[]
                 {
                     NumberPopupObject, SelectBoxBeatObject, SelectBoxSoundObject,
                     SelectBoxMetronomeSoundObject, SelectBoxReferenceSoundObject,
                     SettingPopupObject, InformationPopupObject,
                     AdjustmentPopupObject, ResultScorePopupObject, practice?.PracticePopupObject, history?.HistoryPopupObject, CalibrationPopupObject, MidiLearnPopupObject,
                     KeyHelpPopupObject,
                 })
        {
            if (popup != null && popup.ActiveSelf) return true;
        }
        return false;
    }

    /// <summary>
    /// Main-screen keys while no popup is open (popups' own keys come first, and a focused text
    /// field takes its keys before any handler): Space plays from Idle and stops otherwise,
    /// Enter starts a challenge from Idle, C opens the calibration, Up and Down
    /// step the tempo and ? shows the keys, all in Idle.
    /// </summary>
    private bool OnMainScreenKey(Key key, bool repeat)
    {
        if (AnyPopupOpen()) return false;
        // Handled before the repeat check below so that a held key keeps stepping. ChangeTempo
        // clamps and stores each step: at MAX_TEMPO, a further Up leaves the tempo unchanged.
        if (key is Key.Up or Key.Down)
        {
            // Held, the tempo keeps stepping with the key's repeats.
            if (currentState != State.Idle) return false;
            ChangeTempo(key == Key.Up ? 1 : -1);
            return true;
        }
        // The remaining keys act on the first press only; otherwise a held Space would switch
        // between play and stop with each repeat.
        if (repeat) return false;
        switch (key)
        {
            case Key.Slash:
                if (currentState == State.Idle) OpenPopup(KeyHelpPopupObject)?.GetComponent<KeyHelpPopup>()?.SetVariable();
                return true;
            case Key.Space:
                // Going through the buttons' Click gives the key the same handlers as the pointer.
                // Every state other than Idle leads to stop.
                if (currentState == State.Idle) PlayButton?.Click();
                else StopButton?.Click();
                return true;
            case Key.Enter or Key.KeypadEnter:
                // Outside Idle, Enter does nothing but still counts as handled, as do the slash
                // and calibration keys.
                if (currentState == State.Idle) ChallengeButton?.Click();
                return true;
            case CalibrationKey:
                if (currentState == State.Idle) OpenCalibration();
                return true;
        }
        return false;
    }
}
