using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.Result;

/// <summary>
/// The challenge result: takes over the recorded score as the run left it, pairs every note of
/// the scored range with its nearest hit, draws and colours the pairs, computes the six score
/// components and the total, keeps the high score and lets the user scroll and zoom the score.
/// It works on the controller's own score objects in place.
/// </summary>
public sealed partial class ScorePopup : Popup
{
    // Fixed names and paths of the scene this popup reads.
    public const string NotesLayerName = "NotesBaseSprite";
    public const string IndicatorLayerName = "IndicatorBaseSprite";
    public const string HitLayerName = "UserHitNotesBaseSprite";
    public const string CenterCirclePath = "/World/ScoreArea/ChallengePlaneObject/CenterCircleObject";
    public const string BodyPath = "Canvas_fore/score_result_popup/Image_base/Image_body/";
    public const string HighScorePath = "Canvas_fore/score_result_popup/Image_base/Image_body_lower/Image_hi_score_base/Text_hi_score/Text_number";
    public const string TimeTextPath = "Canvas_fore/Image_time_base/Text_time_title/Text_time";
    public const string TimeBasePath = "Canvas_fore/Image_time_base";
    public const string UpperDimName = "Image_glay_transparent_upper";
    public const string LowerDimName = "Image_glay_transparent_lower";
    public const string PanelName = "Image_base";
    public const string HighScoreKey = "HighScore";

    public static readonly Color CountInNoteColor = new(0.4f, 0.4f, 0.4f, 1);
    public static readonly Color CountInHitColor = new(0.3f, 0.3f, 0.3f, 1);
    public static readonly Color PairedNoteColor = new(1, 1, 1, 1);
    public static readonly Color MissedNoteColor = new(0.5f, 0, 0, 1);

    // ------------------------------------------------------------ scene references

    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Button? EnlargeButton;
    public Button? EnshortButton;
    public Button? ForwardButton;
    public Button? BackwardButton;
    /// <summary>Template of a pairing line: an object with a two-point line renderer.</summary>
    public GameObject? LineObject;
    public Button? ClearButton;

    // ------------------------------------------------------------ working state

    public Action<int> resultFunction = _ => { };
    public GameObject? challengePlaneObject;
    public GameObject? noteBaseObject;
    public GameObject? indicatorObject;
    public GameObject? userHitPointObject;
    public GameObject? rectAreaBase;
    public Vector3 originTapPosition;
    public bool releaseFlag;
    public Vector3 lastPosition;
    public float inertia;
    public List<GameObject> noteObjects = new();
    public List<GameObject> userNoteObjects = new();
    public List<GameObject> indicatorObjects = new();
    public List<GameObject> divisionObjects = new();
    /// <summary>The end note of the scored range (nearest the hit circle).</summary>
    public GameObject? minXObject;
    /// <summary>The start note of the scored range (nearest the end of the count-in).</summary>
    public GameObject? maxXObject;
    public GameObject? centerCircle;
    public float tempo;
    public float scoreScale = 1;
    public float scoreScaleAbsolute = 1;
    public Text? timeText;
    public bool initializeFlag;
    public List<LineRenderer>? matchLine;
    public float totalScore;
    public float countDifferenceScore;
    public float slipScore;
    public float durationScore;
    public float difficultyScore;
    public float metronomeOnOffScore;
    public float referenceOnOffScore;
    public Text? totalScoreText;
    public Text? countDifferenceScoreText;
    public Text? slipScoreText;
    public Text? durationScoreText;
    public Text? difficultyScoreText;
    public Text? metronomeOnOffScoreText;
    public Text? referenceOnOffScoreText;
    public Text? highScoreText;
    public BeatSequence? beatType;
    public int noteObjectStartIndex;
    public int noteObjectEndIndex = -1;
    public bool validScore = true;

    /// <summary>
    /// Number of notes the challenge build placed (the active prefix of the pool at hand-over).
    /// A pool object at or beyond it has no meaningful position and is never a neighbour.
    /// </summary>
    public int placedNoteCount;

    // ------------------------------------------------------------ lifecycle

    protected override void Start()
    {
        base.Start();
        scoreScale = 1;
        scoreScaleAbsolute = 1;
    }

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        ClearButton?.OnClick.Add(ClearHighScore);
        EnlargeButton?.OnClick.Add(EnlargeProc);
        EnshortButton?.OnClick.Add(EnshortProc);
        ForwardButton?.OnClick.Add(ForwardProc);
        BackwardButton?.OnClick.Add(BackwardProc);
        BindTimingButtons();
    }

    // The popup is open, its keys first, while it is shown. The time readout lives outside the
    // popup's own tree; it is shown while the popup is.
    protected override void OnEnable()
    {
        Scene.Find(TimeBasePath)?.SetActive(true);
        Opened();
    }

    protected override void OnDisable()
    {
        Closed();
        if (GameObject.IsDestroyed) return;
        Scene.Find(TimeBasePath)?.SetActive(false);
    }

    // ------------------------------------------------------------ hand-over

    public void SetCallback(Action<int> callback) => resultFunction = callback ?? (_ => { });

    public void SetVariable(Action<int> callback, GameObject challenge_plane, List<GameObject> objs_note, List<GameObject> objs_user,
        List<GameObject> objs_indicaotor, List<GameObject> objs_division, BeatSequence beat_type, bool valid)
    {
        matchLine ??= new List<LineRenderer>();

        GameObject.SetActive(true);
        resultFunction = callback ?? (_ => { });
        challengePlaneObject = challenge_plane;

        noteBaseObject = challenge_plane.FindChild(NotesLayerName);
        indicatorObject = challenge_plane.FindChild(IndicatorLayerName);
        userHitPointObject = challenge_plane.FindChild(HitLayerName);
        noteBaseObject?.SetActive(true);
        indicatorObject?.SetActive(true);
        userHitPointObject?.SetActive(true);
        beatType = beat_type;
        rectAreaBase = challenge_plane.Parent;
        noteObjects = objs_note;
        userNoteObjects = objs_user;
        indicatorObjects = objs_indicaotor;
        divisionObjects = objs_division;

        scoreScaleAbsolute = 1;
        if (EnlargeButton != null) EnlargeButton.Interactable = true;
        if (EnshortButton != null) EnshortButton.Interactable = true;

        centerCircle = Scene.Find(CenterCirclePath);
        timeText = FindText(TimeTextPath);
        countDifferenceScoreText = FindText(BodyPath + "Text_count_score/Text");
        slipScoreText = FindText(BodyPath + "Text_slip_score/Text");
        durationScoreText = FindText(BodyPath + "Text_duration_score/Text");
        difficultyScoreText = FindText(BodyPath + "Text_difficulty_score/Text");
        metronomeOnOffScoreText = FindText(BodyPath + "Text_metoronome_off_score/Text");
        referenceOnOffScoreText = FindText(BodyPath + "Text_reference_off_score/Text");
        totalScoreText = FindText(BodyPath + "Text_total_score/Text");
        highScoreText = FindText(HighScorePath);
        validScore = valid;

        var prepared = _handedPrepared;
        _handedPrepared = null;
        if (prepared != null && !prepared.Holds(challenge_plane, objs_note, objs_user, objs_indicaotor, objs_division, beat_type, valid, CircleX(), BarLine2X()))
            prepared = null;
        if (prepared != null) ApplyRange(prepared.Range);
        else FindRange();
        TakeRecord(valid, prepared);
        ShowTimingPage(false);
    }

    private Text? FindText(string path) => Scene.Find(path)?.GetComponent<Text>();

    /// <summary>Start note, greying, hiding of the unreached part, end note, indicators and bar lines.</summary>
    private void FindRange() =>
        ApplyRange(RangeScan.Full(CircleX(), BarLine2X(), noteObjects, indicatorObjects, divisionObjects));

    private float CircleX() => centerCircle?.Position.X ?? float.PositiveInfinity;

    private void ApplyRange(RangeScan scan)
    {
        maxXObject = scan.StartNote;
        noteObjectStartIndex = scan.StartIndex;
        placedNoteCount = scan.PlacedCount;
        if (maxXObject != null)
            for (int i = 0; i < noteObjectStartIndex; i++)
                SetColor(noteObjects[i], CountInNoteColor);

        foreach (int i in scan.UnreachedNotes) noteObjects[i].SetActive(false);

        minXObject = scan.EndNote;
        noteObjectEndIndex = scan.EndIndex;
        // Without a start note there is no scored range at all.
        if (maxXObject == null) noteObjectEndIndex = -1;

        foreach (var ind in indicatorObjects)
        {
            var sr = ind.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Color = sr.Color with { A = 1 };
        }
        foreach (var ind in scan.UnreachedIndicators) ind.SetActive(false);
        foreach (var bar in scan.UnreachedBars) bar.SetActive(false);
    }

    /// <summary>World x of bar line 2, the end of the count-in.</summary>
    private float BarLine2X() => BarLine2X(divisionObjects);

    private static float BarLine2X(List<GameObject> bars) => bars.Count > 2 ? bars[2].Position.X : float.NegativeInfinity;

    public void SetPlayInfoAndInitialize(float _tempo)
    {
        tempo = _tempo;
        if (_recordFromScene && runRecord != null && _tempo > 0) runRecord.Tempo = (int)MathF.Round(_tempo);
        DrawPairingLine(false);
        initializeFlag = true;
        BackwardProc();
    }

    public bool GetInitialized() => initializeFlag;

    public void ClearInitialized() => initializeFlag = false;

    // ------------------------------------------------------------ closing and high score

    private const string ClosingTask = "CloseTransition";

    public void Close()
    {
        // A second press while the panel turns away is the same close.
        if (IsTaskRunning(ClosingTask)) return;
        resultFunction(0);
        DestroyLines();
        ForgetOffsetUndo();

        var upper = GameObject.FindChild(UpperDimName);
        var lower = GameObject.FindChild(LowerDimName);
        var panel = GameObject.FindChild(PanelName);
        if (EffectCollection != null && upper != null && lower != null && panel != null)
            StartTask(ClosingTask, EffectCollection.DisappearAnimationW(upper, lower, panel, 0.2f));
        else
            GameObject.SetActive(false);
    }

    private void DestroyLines()
    {
        if (matchLine == null) return;
        // Newest first: each line is then the last child of its layer and leaves it at once.
        for (int i = matchLine.Count - 1; i >= 0; i--)
        {
            var l = matchLine[i];
            if (l.GameObject != null) Scene.Destroy(l.GameObject);
        }
        matchLine.Clear();
    }

    /// <summary>The clear button: the high score back to 0, stored at once.</summary>
    public void ClearHighScore()
    {
        Settings.HighScore = 0;
        Settings.SetInt(HighScoreKey, 0);
        highScoreText ??= FindText(HighScorePath);
        if (highScoreText != null) highScoreText.Value = "0";
    }

    private static void SetColor(GameObject o, Color c)
    {
        var sr = o.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = c;
    }
}
