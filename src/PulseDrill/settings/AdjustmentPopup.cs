using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;

namespace PulseDrill.Settings;

/// <summary>
/// Latency adjustment: runs special challenges at tempo 30 or 240 while the user tunes the display
/// offset for that tempo with its slider (thousandths of a score unit, stored at once). Closing
/// restores the practice parameters in force when the popup was opened. Sits on the popup's root;
/// its panel is the child "Image_base".
/// </summary>
public sealed partial class AdjustmentPopup : Popup
{
    public const float CloseSeconds = 0.2f;

    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Slider? Slider30;
    public Slider? Slider240;
    public Button? AdjustmentStartButton;
    public Button? AdjustmentStopButton;
    public Button? DefaultButton;
    public Text? Coefficient30Text;
    public Text? Coefficient240Text;
    public Toggle? Toggle30;
    public Toggle? Toggle240;
    /// <summary>The result popup; when the scene leaves it unset the controller's is used.</summary>
    public GameObject? ResultScorePopupObject;

    public int toggleSelected = 30;
    public int originalTempo;
    public int originalDuration;
    public int originalBeat;
    public int originalReferenceOnOff;
    public int originalMetronomeOnOff;

    public bool IsOpen => IsOpenNow;

    protected override void Start()
    {
        Bind();
        if (!IsOpenNow) SetVariables();
    }

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        AdjustmentStartButton?.OnClick.Add(OnStart);
        AdjustmentStopButton?.OnClick.Add(OnStop);
        DefaultButton?.OnClick.Add(OnDefault);
        MeasureButton?.OnClick.Add(OnMeasure);
        Toggle30?.OnValueChanged.Add(on => { if (on) toggleSelected = 30; });
        Toggle240?.OnValueChanged.Add(on => { if (on) toggleSelected = 240; });
        Slider30?.OnValueChanged.Add(OnSlider30Changed);
        Slider240?.OnValueChanged.Add(OnSlider240Changed);
        BindInputOffsets();
    }

    protected override void Update()
    {
        _heldStep.Frame();
        UpdateMeasure();
    }

    /// <summary>The offset change the last result suggested, empty until one has.</summary>
    public Text? LastSuggestionText;

    private void ShowLastSuggestion()
    {
        if (LastSuggestionText == null) return;
        var s = Settings.LastOffsetSuggestion;
        bool japanese = Presentation.LocalizeUITextArea.LanguageCode(Scene.Services.SystemLanguage) == "ja";
        LastSuggestionText.Value = s == null ? "" : (japanese ? Presentation.LocalizedTexts.LatencyLastSuggestion.Jp : Presentation.LocalizedTexts.LatencyLastSuggestion.En)
            + $": 30 {Result.TimingText.Thousandths(s.Tempo30Change)} · 240 {Result.TimingText.Thousandths(s.Tempo240Change)} ({Result.TimingText.SignedMs(s.MedianMs)})";
    }

    private GameManager? Controller => Scene.FindComponent<GameManager>();

    /// <summary>Fills the popup from the settings and remembers the practice parameters.</summary>
    public void SetVariables()
    {
        Bind();
        Opened();
        float v30 = Thousandths(Settings.Tempo30Deviation);
        float v240 = Thousandths(Settings.Tempo240Deviation);
        if (Slider30 != null) Slider30.Value = v30;
        if (Slider240 != null) Slider240.Value = v240;
        ShowCoefficient(Coefficient30Text, v30);
        ShowCoefficient(Coefficient240Text, v240);
        if (Toggle30 != null)
        {
            if (Toggle30.IsOn) toggleSelected = 30;
            else Toggle30.IsOn = true;
        }
        else toggleSelected = 30;
        originalTempo = Settings.Tempo;
        originalDuration = Settings.Duration;
        originalBeat = Settings.Beat;
        originalReferenceOnOff = Settings.ReferenceOnOff;
        originalMetronomeOnOff = Settings.MetronomeOnOff;
        ShowLastSuggestion();
        ShowInputOffsets();
    }

    public void OnSlider30Changed(float value)
    {
        Settings.Tempo30Deviation = value / 1000f;
        int stored = (int)value;
        Settings.SetInt("Tempo30Deviation", stored);
        ShowCoefficient(Coefficient30Text, value);
    }

    public void OnSlider240Changed(float value)
    {
        Settings.Tempo240Deviation = value / 1000f;
        int stored = (int)value;
        Settings.SetInt("Tempo240Deviation", stored);
        ShowCoefficient(Coefficient240Text, value);
    }

    public void OnDefault()
    {
        if (Slider30 != null) Slider30.Value = ConstVariablesCollection.TEMPO_30_DEVIATION;
        if (Slider240 != null) Slider240.Value = ConstVariablesCollection.TEMPO_240_DEVIATION;
    }

    /// <summary>Starts a run at the selected tempo (180 s, one note per beat at 30, one per measure at 240).</summary>
    public void OnStart()
    {
        Settings.AdjustmentFlag = true;
        if (CloseButton != null) CloseButton.Interactable = false;
        if (Toggle30 != null) Toggle30.Interactable = false;
        if (Toggle240 != null) Toggle240.Interactable = false;
        if (toggleSelected == 30)
        {
            Settings.Tempo = 30;
            Settings.Duration = 180;
            Settings.Beat = 0;
            if (Slider240 != null) Slider240.Interactable = false;
        }
        else
        {
            Settings.Tempo = 240;
            Settings.Duration = 180;
            Settings.Beat = 1;
            if (Slider30 != null) Slider30.Interactable = false;
        }
        Settings.ReferenceOnOff = 1;
        Settings.MetronomeOnOff = 1;
        Controller?.ChallengeButtonPushed();
    }

    /// <summary>Ends a run (the stop button, or the controller when the run reaches its end).</summary>
    public void OnStop()
    {
        if (CloseButton != null) CloseButton.Interactable = true;
        if (AdjustmentStartButton != null) AdjustmentStartButton.Interactable = true;
        if (Toggle30 != null) Toggle30.Interactable = true;
        if (Toggle240 != null) Toggle240.Interactable = true;
        if (Slider30 != null) Slider30.Interactable = true;
        if (Slider240 != null) Slider240.Interactable = true;
        Controller?.StopButtonPushed(false);
    }

    /// <summary>Restores the practice parameters and plays the closing transition.</summary>
    public void Close()
    {
        if (!Closed()) return;
        _heldStep.Release();
        if (_loopback != null) FinishMeasure();
        Settings.ReferenceOnOff = originalReferenceOnOff;
        Settings.MetronomeOnOff = originalMetronomeOnOff;
        Settings.Tempo = originalTempo;
        Settings.Duration = originalDuration;
        Settings.Beat = originalBeat;
        Settings.AdjustmentFlag = false;

        var controller = Controller;
        if (controller?.ScoreDisplayButton is { } scoreDisplay) scoreDisplay.Interactable = false;
        var result = ResultScorePopupObject ?? controller?.ResultScorePopupObject;
        result?.GetComponent<ScorePopup>()?.ClearInitialized();

        PlayClosing(EffectCollection, CloseSeconds);
    }

    /// <summary>
    /// A coefficient back in the slider's thousandths: the product is rounded to three decimals so
    /// that a stored whole number reads back as itself rather than one float step below it.
    /// </summary>
    private static float Thousandths(float coefficient) => MathF.Round(coefficient * 1000f, 3);

    private void ShowCoefficient(Text? label, float value)
    {
        ShowTimes();
    }

    /// <summary>Child of each value label that gives the display offset in milliseconds at its tempo.</summary>
    public const string TimeLabelName = "Text_ms";

    /// <summary>
    /// The display offset in milliseconds at <paramref name="tempo"/>: the offset in score units
    /// (the tempo-30 value plus the tempo-240 growth in proportion) over the units one second scrolls.
    /// </summary>
    public static double OffsetMilliseconds(int tempo, float tempo30Deviation, float tempo240Deviation)
    {
        double units = tempo30Deviation + tempo240Deviation * (tempo - 30) / 210.0;
        double unitsPerSecond = tempo / 60.0 * ConstVariablesCollection.QUANTUM_NUMBER_PER_4_BEAT * (double)0.04f;
        return units / unitsPerSecond * 1000;
    }

    private void ShowTimes()
    {
        float t30 = (Slider30?.Value ?? 0) / 1000f, t240 = (Slider240?.Value ?? 0) / 1000f;
        foreach (var (label, tempo) in new[] { (Coefficient30Text, 30), (Coefficient240Text, 240) })
        {
            double offsetMs = OffsetMilliseconds(tempo, t30, t240);
            // The stored units, with the milliseconds they make at the slider's tempo beside them.
            float stored = (tempo == 30 ? Slider30?.Value : Slider240?.Value) ?? 0;
            if (label != null) label.Value = string.Create(CultureInfo.InvariantCulture, $"{(int)stored} · {offsetMs:0} ms");
            var ms = label?.GameObject.FindChild(TimeLabelName)?.GetComponent<Text>();
            if (ms != null) ms.Value = string.Create(CultureInfo.InvariantCulture, $"{offsetMs:0} ms at {tempo}");
        }
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        if (key is Key.Up or Key.Down)
        {
            Nudge(key == Key.Down ? -1 : 1);
            return true;
        }
        return PopupKeys.Closing(key, repeat, () => { if (CloseButton == null || CloseButton.Interactable) Close(); });
    }

    /// <summary>Moves the selected tempo's slider by whole thousandths (Up and Down; the pads keep their keys during a run).</summary>
    private void Nudge(int step)
    {
        var slider = toggleSelected == 30 ? Slider30 : Slider240;
        if (slider == null || !slider.Interactable) return;
        slider.Value = MathF.Round(slider.Value) + step;
    }
}
