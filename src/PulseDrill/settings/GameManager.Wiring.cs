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
    private KeyHandler? _mainScreenKeys;

    partial void WireUserBeatCallback()
    {
        _UserBeatInputField?.SetCompleteCallback(OnInputCompleted);
    }

    partial void WireOnOffLooks()
    {
        var metronomeOn = SceneRefs.ObjectOf(MetronomeOnButton);
        var metronomeOff = SceneRefs.ObjectOf(MetronomeOffButton);
        if (GlobalVariables.MetronomeOnOff == 1) ChangeButtonOnAppearance(metronomeOn, metronomeOff);
        else ChangeButtonOffAppearance(metronomeOn, metronomeOff);

        var displayOn = SceneRefs.ObjectOf(DisplayOnButton);
        var displayOff = SceneRefs.ObjectOf(DisplayOffButton);
        if (GlobalVariables.ReferenceOnOff == 1) ChangeButtonOnAppearance(displayOn, displayOff);
        else ChangeButtonOffAppearance(displayOn, displayOff);
    }

    partial void WireStoredSkin()
    {
        ChangeSkinType(GlobalVariables.Preferences.GetInt("SkinType", 0));
    }

    partial void WireControlTable()
    {
        var tempoUp = SceneRefs.ButtonOf(TempoUpButton);
        var tempoDown = SceneRefs.ButtonOf(TempoDownButton);
        var durationUp = SceneRefs.ButtonOf(DurationUpButton);
        var durationDown = SceneRefs.ButtonOf(DurationDownButton);
        tempoUp?.OnClick.Add(() => CheckPlayingAndPlayBack());
        tempoDown?.OnClick.Add(() => CheckPlayingAndPlayBack());
        BindRepeat(tempoUp, UpDownKeyType.TempoUp);
        BindRepeat(tempoDown, UpDownKeyType.TempoDown);
        BindRepeat(durationUp, UpDownKeyType.DurationUp);
        BindRepeat(durationDown, UpDownKeyType.DurationDown);

        SceneRefs.ButtonOf(AdjustmentButton)?.OnClick.Add(OnAdjustmentButton);
        SceneRefs.ButtonOf(SettingButton)?.OnClick.Add(OnSettingButton);
        SceneRefs.ButtonOf(ScoreDisplayButton)?.OnClick.Add(OnScoreDisplayButton);
        SceneRefs.ButtonOf(InformationButton)?.OnClick.Add(OnInformationButton);

        SceneRefs.ButtonOf(TempoInputButton)?.OnClick.Add(() =>
        {
            var keypad = OpenPopup(SceneRefs.ObjectOf(NumberPopupObject))?.GetComponent<NumberInput>();
            keypad?.SetVariable(ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO, CallbackForTempoInput, GlobalVariables.Tempo);
        });
        SceneRefs.ButtonOf(DurationImputButton)?.OnClick.Add(() =>
        {
            var keypad = OpenPopup(SceneRefs.ObjectOf(NumberPopupObject))?.GetComponent<NumberInput>();
            keypad?.SetVariable(ConstVariablesCollection.MIN_DURATION, ConstVariablesCollection.MAX_DURATION, CallbackForDurationInput, GlobalVariables.Duration);
        });
        SceneRefs.ButtonOf(BeatTypeButton)?.OnClick.Add(() =>
        {
            var list = OpenPopup(SceneRefs.ObjectOf(SelectBoxBeatObject))?.GetComponent<SelectBox>();
            if (list == null) return;
            list.SetVariable(CallbackForBeatSelectBox);
            list.SetInteractableUserBeatButton(GlobalVariables.UserSequenceError);
        });
        SceneRefs.ButtonOf(EffectSoundTypeButton)?.OnClick.Add(() =>
            OpenPopup(SceneRefs.ObjectOf(SelectBoxSoundObject))?.GetComponent<SelectBox>()?.SetVariable(CallbackForEffectSoundSelectBox));
        SceneRefs.ButtonOf(ReferenceSoundTypeButton)?.OnClick.Add(() =>
            OpenPopup(SceneRefs.ObjectOf(SelectBoxSoundObject))?.GetComponent<SelectBox>()?.SetVariable(CallbackForReferenceSoundSelectBox));
        SceneRefs.ButtonOf(MetronomeSoundTypeButton)?.OnClick.Add(() =>
            OpenPopup(SceneRefs.ObjectOf(SelectBoxMetronomeSoundObject))?.GetComponent<SelectBox>()?.SetVariable(CallbackForMetronomeSoundSelectBox));

        foreach (var pairButton in new[] { SceneRefs.ButtonOf(DisplayOnButton), SceneRefs.ButtonOf(DisplayOffButton), SceneRefs.ButtonOf(MetronomeOnButton), SceneRefs.ButtonOf(MetronomeOffButton) })
        {
            var b = pairButton;
            b?.OnClick.Add(() => OnOffButtonPushed(b!));
        }

        SceneRefs.SliderOf(ReferenceVolumeSlider)?.OnValueChanged.Add(OnReferenceVolumeSliderChanged);
        SceneRefs.SliderOf(MetronomeVolumeSlider)?.OnValueChanged.Add(OnMetronomeVolumeSliderChanged);
        SceneRefs.SliderOf(EffectVolumeSlider)?.OnValueChanged.Add(OnEffectVolumeSliderChanged);

        if (_mainScreenKeys == null)
        {
            _mainScreenKeys = OnMainScreenKey;
            Scene.Ui.AddKeyHandler(_mainScreenKeys);
        }
    }

    partial void WireResultCallback()
    {
        SceneRefs.ObjectOf(ResultScorePopupObject)?.GetComponent<ScorePopup>()?.SetCallback(CallbackForScore);
    }

    partial void WireVolumeSliders()
    {
        var reference = SceneRefs.SliderOf(ReferenceVolumeSlider);
        var metronome = SceneRefs.SliderOf(MetronomeVolumeSlider);
        var effect = SceneRefs.SliderOf(EffectVolumeSlider);
        if (reference != null) reference.Value = GlobalVariables.ReferenceVolume;
        if (metronome != null) metronome.Value = GlobalVariables.MetronomeVolume;
        if (effect != null) effect.Value = GlobalVariables.EffectVolume;
        // A slider already at its value raised no change: its label still needs the number.
        ShowVolume(reference);
        ShowVolume(metronome);
        ShowVolume(effect);
    }

    partial void WireUserBeatInitialize()
    {
        _UserBeatInputField?.Initialize();
    }

    partial void WireUserBeatPointerDown()
    {
        _UserBeatInputField?.UserBeatInputFieldObject?.OnPointerDownEvent.Add(() =>
            SceneRefs.ObjectOf(SelectBoxBeatObject)?.GetComponent<SelectBox>()?.MoveToEndOfList());
    }

    partial void RunAutoRepeat() => ButtonAutoRepeatProc();

    partial void UpdateUserBeatRow()
    {
        SceneRefs.ObjectOf(SelectBoxBeatObject)?.GetComponent<SelectBox>()?.SetInteractableUserBeatButton(GlobalVariables.UserSequenceError);
    }

    private void BindRepeat(Button? button, UpDownKeyType key)
    {
        if (button == null) return;
        button.OnPointerDownEvent.Add(() => SetAutoRepeat(key, true));
        button.OnPointerUpEvent.Add(() => SetAutoRepeat(key, false));
    }

    /// <summary>Starts a popup's opening transition (its root and its panel "Image_base") and returns the root.</summary>
    private GameObject? OpenPopup(GameObject? popup)
    {
        if (popup == null) return null;
        var effect = GameObject.GetComponent<EffectCollection>();
        if (effect == null) popup.SetActive(true);
        else StartTask(effect.AppearAnimation(popup, popup.FindChild(PopupPanelName), PopupOpenSeconds));
        return popup;
    }

    private void OnAdjustmentButton()
    {
        if (currentState != State.Idle) return;
        SceneRefs.ObjectOf(SettingPopupObject)?.GetComponent<SettingPopup>()?.Close();
        OpenPopup(SceneRefs.ObjectOf(AdjustmentPopupObject))?.GetComponent<AdjustmentPopup>()?.SetVariables();
    }

    private void OnSettingButton()
    {
        if (currentState != State.Idle) return;
        OpenPopup(SceneRefs.ObjectOf(SettingPopupObject))?.GetComponent<SettingPopup>()?.SetVariable(CallbackForSetting, GlobalVariables.SkinType);
    }

    private void OnInformationButton()
    {
        if (currentState != State.Idle) return;
        OpenPopup(SceneRefs.ObjectOf(InformationPopupObject));
    }

    private void OnScoreDisplayButton()
    {
        if (currentState != State.Idle) return;
        var result = SceneRefs.ObjectOf(ResultScorePopupObject);
        if (result == null) return;
        var upper = result.FindChild(ResultUpperDimName);
        var lower = result.FindChild(ResultLowerDimName);
        var effect = GameObject.GetComponent<EffectCollection>();
        if (effect != null && upper != null && lower != null)
            StartTask(effect.AppearAnimationW(upper, lower, result.FindChild(PopupPanelName), PopupOpenSeconds));
        StartTaskByName(nameof(DelayScoreDisplayChange));
        result.GetComponent<ScorePopup>()?.DrawPairingLine(true);
    }

    /// <summary>Whether any popup (or the result view) is on screen.</summary>
    public bool AnyPopupOpen()
    {
        foreach (var popup in new[]
                 {
                     SceneRefs.ObjectOf(NumberPopupObject), SceneRefs.ObjectOf(SelectBoxBeatObject), SceneRefs.ObjectOf(SelectBoxSoundObject),
                     SceneRefs.ObjectOf(SelectBoxMetronomeSoundObject), SceneRefs.ObjectOf(SelectBoxReferenceSoundObject),
                     SceneRefs.ObjectOf(SettingPopupObject), SceneRefs.ObjectOf(InformationPopupObject),
                     SceneRefs.ObjectOf(AdjustmentPopupObject), SceneRefs.ObjectOf(ResultScorePopupObject),
                 })
        {
            if (popup != null && popup.ActiveSelf) return true;
        }
        return false;
    }

    /// <summary>
    /// Main-screen keys while no popup is open (popups' own keys come first, and a focused text
    /// field takes its keys before any handler): Space plays from Idle and stops otherwise,
    /// Enter starts a challenge from Idle.
    /// </summary>
    private bool OnMainScreenKey(Key key, bool repeat)
    {
        if (repeat || AnyPopupOpen()) return false;
        switch (key)
        {
            case Key.Space:
                if (currentState == State.Idle) SceneRefs.ButtonOf(PlayButton)?.Click();
                else SceneRefs.ButtonOf(StopButton)?.Click();
                return true;
            case Key.Enter or Key.KeypadEnter:
                if (currentState == State.Idle) SceneRefs.ButtonOf(ChallengeButton)?.Click();
                return true;
        }
        return false;
    }
}
