using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>Steps of ChallengeEnd before the result popup opens (3 s, the length of the end animation).</summary>
    public const int ResultDelaySteps = 600;

    public static readonly Color PressedButtonColor = new(0.1f, 0.1f, 0.1f, 0.4f);
    public static readonly Color ReleasedButtonColor = new(0.6f, 0.6f, 0.6f, 0.4f);
    public static readonly Color PlayLedOnColor = new(0, 1, 0, 1);
    public static readonly Color ChallengeLedOnColor = new(1, 0, 0, 1);
    public static readonly Color LedOffColor = new(0.1f, 0.1f, 0.1f, 1);

    /// <summary>
    /// These names are lookup keys for FindChild under the result popup, so they must match the
    /// scene's spelling exactly. If either dim is not found, OpenResult shows the popup without its
    /// animation.
    /// </summary>
    public const string ResultUpperDimName = "Image_glay_transparent_upper";
    public const string ResultLowerDimName = "Image_glay_transparent_lower";
    public const string PopupPanelName = "Image_base";
    public const float PopupOpenSeconds = 0.3f;

    /// <summary>Steps per beat at the current quantum, in double precision as the boundary steps need it.</summary>
    public double StepsPerBeat => CountIn.StepsPerBeat(quantum);

    private ScorePopup? ResultPopup => ResultScorePopupObject?.GetComponent<ScorePopup>();

    private EffectCollection? Effects => GameObject.GetComponent<EffectCollection>();

    // ================================================================ fixed step

    protected override void FixedUpdate()
    {
        if (inputSource == InputSource.External) ExternalStep();
        if (!RunStateStep()) return;
        autoplay?.Step(this);
        stateCount++;
    }

    /// <summary>The work of the current state; false when the step must end without counting.</summary>
    private bool RunStateStep()
    {
        switch (currentState)
        {
            case State.Initialized:
                SetCurrentState(State.Idle);
                break;
            case State.Idle:
                if (stateCount == 0) EnterIdle();
                break;
            case State.Play:
                if (stateCount == 0) EnterPlay();
                ScoreTicker(false, true);
                if (currentState == State.Play) FollowHeardBar();
                break;
            case State.Challenge:
                if (stateCount == 0) EnterChallenge();
                else ChallengeStep();
                break;
            case State.ChallengeEnd:
                return ChallengeEndStep();
            case State.ChallengeScore:
                break;
        }
        return true;
    }

    /// <summary>Every transition sets the state and restarts its step count.</summary>
    public void SetCurrentState(State state)
    {
        currentState = state;
        stateCount = 0;
        if (state != State.Idle) CalibrationOfferButton?.GameObject.SetActive(false);
    }

    private void EnterIdle()
    {
        ShowCalibrationOffer();
        Scene.Services.MemoryCollection.SetAutomaticCollection(true);
        PlayPlaneObject?.SetActive(true);
        ChallengePlaneObject?.SetActive(false);
        MetronomePlayObject?.FindChild("Afterburner")?.SetActive(false);
        StartToMoveToDefaultCubePosition();
        if (backgroundAnimationForPlay.Length > 0) StopTask(backgroundAnimationForPlay);
        foreach (var plane in Scene.FindWithTag("color_plane")) plane.SetActive(false);
        challengeMetronomeOnOff = true;
        challengeReferenceOnOff = true;
        IndicatorBaseSprite?.SetActive(true);
        NotesBaseSprite?.SetActive(true);
        if (ResultPopup?.GetInitialized() == true) SetInteractable(ScoreDisplayButton, true);
        EndPracticeDisplay();
        Settings.Preferences.Flush();
    }

    private void EnterPlay()
    {
        SetScoreForPlay();
        SetInteractable(ScoreDisplayButton, false);
        PlayPlaneObject?.SetActive(true);
        ChallengePlaneObject?.SetActive(false);
        StartPlayDecorations();
        StartPracticeDisplay();
    }

    private void EnterChallenge()
    {
        PlayPlaneObject?.SetActive(false);
        ChallengePlaneObject?.SetActive(true);
        SetInteractable(ScoreDisplayButton, false);
        SettingInvalidPlane?.SetActive(true);
        SetScoreForChallenge();
        challengeRun!.Step(); // the entry step
        EndPracticeDisplay();
        ReservePools();
        runIsAutoplay = autoplay?.BeginRun(Settings.AdjustmentFlag) ?? false;
        resultPreparation.Forget(); // the last run's, if its result never opened
        validScore = true;
        userHitNotesLayer = 100;
        if (Settings.MetronomeOnOff == 0) StartTaskByName(nameof(FadeOutIndicators));
        if (Settings.ReferenceOnOff == 0) StartTaskByName(nameof(FadeOutNotes));
        Scene.Services.MemoryCollection.SetAutomaticCollection(false);
    }

    /// <summary>
    /// One step of the challenge's run (<see cref="ChallengeRun"/>: the lead-in, the count-in, the
    /// switch at beat 10 and the recorded run), shown on the scene: the count-down, the parts
    /// switched off hidden, the score, the sounds.
    /// </summary>
    private void ChallengeStep()
    {
        var run = challengeRun!;
        var step = run.Step();
        if (step.ShowsCountDown) PlayCountDownAnimation(step.CountDown);
        if (step.Phase == ChallengePhase.Switch)
        {
            if (Settings.MetronomeOnOff == 0) IndicatorBaseSprite?.SetActive(false);
            if (Settings.ReferenceOnOff == 0) NotesBaseSprite?.SetActive(false);
        }
        ShowChallengeStep(run, step);
    }

    private bool ChallengeEndStep()
    {
        if (stateCount == 1)
        {
            SetInteractable(StopButton, false);
            challengeMetronomeOnOff = true;
            challengeReferenceOnOff = true;
            StartTaskByName(nameof(EndAnimation));
            return true;
        }
        if (Settings.AdjustmentFlag)
        {
            AdjustmentPopupObject?.GetComponent<AdjustmentPopup>()?.OnStop();
            SetInteractable(StopButton, true);
            SettingInvalidPlane?.SetActive(false);
            SetInteractable(ScoreDisplayButton, false);
            SetCurrentState(State.Idle);
            return false;
        }
        if (stateCount == ResultDelaySteps) OpenResult();
        else if (stateCount < ResultDelaySteps && ChallengePlaneObject != null)
        {
            ResultPopup?.PrepareLines(ChallengePlaneObject, runNoteQuanta.Count, ResultLinesPerStep);
            if (ResultPopup is { } resultPopup) resultPreparation.Step(this, resultPopup, ChallengePlaneObject, stateCount, history);
        }
        return true;
    }

    /// <summary>The result worked out while "END" shows (<see cref="ResultPreparation"/>).</summary>
    private ResultPreparation? _resultPreparation;
    private ResultPreparation resultPreparation => _resultPreparation ??= new ResultPreparation(ResultOpeningCode);

    /// <summary>The result being worked out in this ChallengeEnd; handed over when it opens.</summary>
    internal PreparedResult? preparedResult => _resultPreparation?.Prepared;

    /// <summary>Off: every result is worked out in the frame that opens it (the way the prepared one must match).</summary>
    internal bool prepareResultWhileEnding
    {
        get => resultPreparation.WhileEnding;
        set => resultPreparation.WhileEnding = value;
    }

    private static MethodWarmUp ResultOpeningCode() => ResultPreparation.OpeningTypes(new MethodWarmUp()
        .AddMethods(typeof(GameManager), nameof(OpenResult), nameof(DelayScoreDisplayChange), nameof(CallbackForScore)));

    /// <summary>Pairing lines made per step while "END" shows (a 180 s run at tempo 240 needs about 5,900).</summary>
    private const int ResultLinesPerStep = 16;

    /// <summary>Opens the result popup and hands it the recorded score.</summary>
    private void OpenResult()
    {
        SetInteractable(StopButton, true);
        SettingInvalidPlane?.SetActive(false);
        SetCurrentState(State.ChallengeScore);
        SetInteractable(ScoreDisplayButton, true);
        StartTaskByName(nameof(DelayScoreDisplayChange));

        var popupObject = ResultScorePopupObject;
        if (popupObject == null) return;
        var upper = popupObject.FindChild(ResultUpperDimName);
        var lower = popupObject.FindChild(ResultLowerDimName);
        var effects = Effects;
        if (effects != null && upper != null && lower != null)
            StartTask(effects.AppearAnimationW(upper, lower, popupObject.FindChild(PopupPanelName), PopupOpenSeconds));
        else
            popupObject.SetActive(true);

        var popup = popupObject.GetComponent<ScorePopup>();
        if (popup == null) return;
        float bestBefore = Settings.HighScore;
        resultPreparation.HandOver(this, popup);
        popup.SetVariable(CallbackForScore, ChallengePlaneObject!, notes, userHitNotes, scoreIndicators, measureDivisions, CurrentBeat, validScore);
        popup.SetPlayInfoAndInitialize(Settings.Tempo);
        history?.Record(this, popup, Settings.HighScore != bestBefore);
    }

    // ================================================================ transport

    public void PlayButtonPushed()
    {
        // Presses outside Idle are ignored, so a run cannot be restarted or replaced by a
        // challenge without stopping first.
        if (currentState != State.Idle) return;
        SetCurrentState(State.Play);
        SetImageColor(PlayButton, PressedButtonColor);
        if (PlayLedImage != null) PlayLedImage.Color = PlayLedOnColor;
    }

    public void ChallengeButtonPushed()
    {
        if (currentState != State.Idle) return;
        SetCurrentState(State.Challenge);
        SetImageColor(ChallengeButton, PressedButtonColor);
        if (ChallengeLedImage != null) ChallengeLedImage.Color = ChallengeLedOnColor;
    }

    /// <summary>
    /// Stops whatever runs: cancels every pending sound, hides the count-in, ends a challenge
    /// (keeping <paramref name="challenge_end"/> as its validity) or returns to Idle.
    /// </summary>
    public void StopButtonPushed(bool challenge_end)
    {
        foreach (var source in Scene.FindWithTag("audio")) Scene.Destroy(source);
        CountDownText?.GameObject.SetActive(false);
        CountDownCircleObject?.SetActive(false);
        if (currentState == State.Challenge)
        {
            history?.NoteStoppedRun(elapsedTime);
            challengeRun?.Stop(challenge_end);
            validScore = challenge_end;
            SetCurrentState(State.ChallengeEnd);
        }
        else
        {
            SetCurrentState(State.Idle);
        }
        SetImageColor(StopButton, ReleasedButtonColor);
        SetImageColor(PlayButton, ReleasedButtonColor);
        SetImageColor(ChallengeButton, ReleasedButtonColor);
        if (PlayLedImage != null) PlayLedImage.Color = LedOffColor;
        if (ChallengeLedImage != null) ChallengeLedImage.Color = LedOffColor;
        elapsedTime = 0;
        Settings.Preferences.Flush();
    }

    /// <summary>During play: restarts the loop from its first quantum with the current tempo and beat.</summary>
    public bool CheckPlayingAndPlayBack()
    {
        // Returns false and changes nothing outside Play. Inside it the state and count are kept,
        // so EnterPlay does not run again.
        if (currentState != State.Play) return false;
        foreach (var source in Scene.FindWithTag("audio")) Scene.Destroy(source);
        SetScoreForChallenge();
        return true;
    }

    /// <summary>The result popup was closed: back to Idle.</summary>
    public void CallbackForScore(int value) => SetCurrentState(State.Idle);

    // ================================================================ frame callback

    protected override void Update()
    {
        // Runs once per drawn frame, independently of the fixed steps that stateCount counts.
        ButtonAutoRepeatProc();
        UpdateUserBeatRow();
    }

    // ================================================================ helpers

    private static void SetInteractable(Button? button, bool on)
    {
        // Accepts null because scene references are optional, which spares the callers a check.
        if (button != null) button.Interactable = on;
    }

    private static void SetImageColor(Button? button, Color color)
    {
        var image = button?.TargetImage;
        if (image != null) image.Color = color;
    }
}
