using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The main controller: holds the main screen together. It runs the practice state machine on the
/// fixed step, builds the score timeline, schedules the reference and metronome sounds, takes the
/// user's hits and starts the challenge and play-screen animations. Its scene references are
/// assigned by the scene builders; its working fields are its own.
/// </summary>
public sealed partial class GameManager : Component
{
    private AppSettings? _settings;

    /// <summary>The settings of this controller's scene.</summary>
    public AppSettings Settings => _settings ??= AppSettings.Of(Scene);

    // ---- the features beside the controller, found on its object by their type (none in a bare scene)
    private Autoplay? _autoplay;
    private Autoplay? autoplay => _autoplay ??= GameObject.GetComponent<Autoplay>();
    private HistoryRecorder? _history;
    private HistoryRecorder? history => _history ??= GameObject.GetComponent<HistoryRecorder>();

    // ================================================================ scene references

    // ---- play view and challenge score
    public GameObject? PlayPlaneObject;
    public GameObject? ChallengePlaneObject;
    public GameObject? NotesBaseSprite;
    public GameObject? IndicatorBaseSprite;
    public GameObject? UserHitNotesBaseSprite;
    public GameObject? CenterCircleObject;
    public GameObject? MetronomePlayObject;
    public GameObject? CubeLObject;
    public GameObject? CubeRObject;
    public GameObject? ReferenceBeatPlayObject;
    public GameObject? PlayBaseSprite;

    // ---- templates
    public GameObject? NoteSprite;
    public GameObject? MeasureDivisionSprite;
    public GameObject? BeatIndicatorSprite;
    public GameObject? AudioSourceReference;
    public GameObject? AudioSourceMetronome;
    public GameObject? AudioSourcePad;
    public GameObject? AudioObject;
    public GameObject? ColorPlaneObject;
    public GameObject? CircleZoomObject;
    public GameObject? ParticleBackGround;
    /// <summary>Row template of the selection lists: a background image, a child "Text" and a button.</summary>
    public GameObject? SelectItemObject;

    // ---- list containers (the rows of the catalogues go under them)
    public GameObject? SelectBoxBeatListObject;
    public GameObject? SelectBoxSoundListObject;
    public GameObject? SelectBoxMetronomeSoundListObject;
    public GameObject? SelectBoxReferenceSoundListObject;

    // ---- popups
    public GameObject? NumberPopupObject;
    public GameObject? SelectBoxBeatObject;
    public GameObject? SelectBoxSoundObject;
    public GameObject? SelectBoxMetronomeSoundObject;
    public GameObject? SelectBoxReferenceSoundObject;
    public GameObject? SettingPopupObject;
    public GameObject? InformationPopupObject;
    public GameObject? AdjustmentPopupObject;
    public GameObject? ResultScorePopupObject;
    public UserBeatInputField? _UserBeatInputField;

    // ---- transport
    public Button? PlayButton;
    public Button? StopButton;
    public Button? ChallengeButton;
    public Button? ScoreDisplayButton;
    public Image? PlayLedImage;
    public Image? ChallengeLedImage;
    public GameObject? SettingInvalidPlane;

    // ---- labels
    public Text? VersionText;
    public Text? BeatText;
    public Text? TempoText;
    public Text? DurationText;
    public Text? ReferenceSoundTypeText;
    public Text? EffectSoundTypeText;
    public Text? MetronomeSoundTypeText;
    public Text? ScoreDisplayTime;

    // ---- parameter controls
    public Button? BeatTypeButton;
    public Button? TempoUpButton;
    public Button? TempoDownButton;
    public Button? TempoInputButton;
    public Button? DurationUpButton;
    public Button? DurationDownButton;
    public Button? DurationImputButton;
    public Button? MetronomeOnButton;
    public Button? MetronomeOffButton;
    public Button? DisplayOnButton;
    public Button? DisplayOffButton;
    public Button? ReferenceSoundTypeButton;
    public Button? MetronomeSoundTypeButton;
    public Button? EffectSoundTypeButton;
    public Slider? ReferenceVolumeSlider;
    public Slider? MetronomeVolumeSlider;
    public Slider? EffectVolumeSlider;
    public Button? SettingButton;
    public Button? InformationButton;
    /// <summary>Opens the latency adjustment; it sits inside the skin popup.</summary>
    public Button? AdjustmentButton;

    // ---- hit input
    public Button? PadLButton;
    public Button? PadRButton;
    public Button? PadSelectButton;
    public Button? ExternalSelectButton;
    public GameObject? PadPanel;
    public GameObject? ExternalPanel;
    public Image? LevelMeterLImage;
    public Image? LevelMeterRImage;
    public GameObject? ThresholdOnObject;
    public Text? ThresholdText;
    public Slider? InputLevelSlider;
    public Slider? InputOffLevelSlider;
    public GameObject? InputOffLevelObject;
    public GameObject? InputLevelZero;
    public GameObject? InputLevelMinusInfinite;

    // ---- count-in
    public Text? CountDownText;
    /// <summary>The count-in ring: an object with a radially filled image.</summary>
    public GameObject? CountDownCircleObject;

    // ================================================================ working fields

    // ---- constants of the controller
    /// <summary>Horizontal distance between two successive quanta on the score: 0.04 in single precision.</summary>
    public double X_SCORE_OFFSET = 0.04f;
    /// <summary>Margin in quanta added to the fixed timeline length.</summary>
    public double uchuuKou = 192;

    // ---- catalogues
    public List<BeatSequence> beatTypes = new();
    public List<SoundType> soundTypes = new();
    public string referenceAudioFileName = "click_light";
    public string padAudioFileName = "click_light";
    public string metronomeAudioFileName = "click_light";

    // ---- state machine
    public State currentState = State.Initialized;
    public int stateCount;
    public bool challengeMetronomeOnOff = true;
    public bool challengeReferenceOnOff = true;
    public bool validScore = true;
    public string backgroundAnimationForPlay = "";
    public int userHitNotesLayer;

    // ---- timeline
    public double quantum;
    public List<GameObject> notes = new();
    public List<GameObject> measureDivisions = new();
    public List<GameObject> scoreIndicators = new();
    public List<int> beatPoints = new();
    public List<int> metronomePoints = new();
    public List<GameObject> userHitNotes = new();
    public double scorePosition;

    // ---- ticker
    public double tickCounter;
    public int scoreCounter;
    public int metronomeCounter;
    public double elapsedTime;
    public double AudioStartTime;
    public double scoreMovePerFrame;
    public float metronomeDirection = 1;
    /// <summary>Half the swing of the metronome marker, in its parent's units.</summary>
    public float metronomeXLimitPosition = 0.15f;

    // ---- hit input
    public InputSource inputSource = InputSource.Pad;
    /// <summary>The external panel's button that steps through the sources present.</summary>
    public Button? ExternalSourceButton;
    public List<float> externalInputs = new();
    public float accelerationLevel;
    public float accelerationGain = 1.0f;
    public float accelerationThresholdLevel = 0.75f;
    public bool inputLevelThresholdON;
    public bool inputLevelOffThresholdON;
    public Color thresholdOnObjectImageOnColor = new(0.8f, 0, 0, 1);
    public Color thresholdOnObjectImageOffColor = new(0.3f, 0.3f, 0.3f, 1);
    public Color thresholdOnObjectTextOnColor = new(1, 1, 1, 1);
    public Color thresholdOnObjectTextOffColor = new(0.8f, 0.8f, 0.8f, 1);

    // ---- parameter controls
    /// <summary>Auto-repeat state of the four step buttons (tempo up/down, duration up/down); −1 released.</summary>
    public int[] autoRepeatCount = Array.Empty<int>();

    // ---- presentation
    /// <summary>The object whose sprite colour the centre circle's flash sets.</summary>
    public GameObject? tweenTargetObject;
    /// <summary>The text object whose alpha the count-in and end fades set.</summary>
    public GameObject? tweenTargetObjectForCountDown;

}
