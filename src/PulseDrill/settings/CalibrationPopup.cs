using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;

namespace PulseDrill.Settings;

/// <summary>
/// The tap-along calibration: a tempo (− and +, Up and Down), START, then 24 clicks while the
/// player taps along (the TAP area, F, J, Left, Right, Space, or the input they play with, which
/// the controller hands over); each tap's error is shown as it comes, and at the end the median,
/// spread and how many taps counted. SAVE (Enter) stores the offset of the input that tapped, REDO
/// (R) runs it again; a spread too wide or too few taps is said and cannot be saved. Sits on the
/// popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class CalibrationPopup : Popup
{
    public const float CloseSeconds = 0.2f;
    /// <summary>Tap errors shown at once, the newest last.</summary>
    public const int ShownTaps = 12;

    public enum Phase { Ready, Running, Done, Saved }

    public EffectCollection? EffectCollection;
    public Button? CloseButton, TempoDownButton, TempoUpButton, StartButton, TapButton, SaveButton, RedoButton;
    public Text? TempoText, StatusText, TapsText, ResultText, MessageText;
    /// <summary>Called once the popup closes (the latency popup shows the new offsets).</summary>
    public Action? Closing;

    public int Tempo = Calibration.DefaultTempo;
    public Phase State { get; private set; } = Phase.Ready;
    public CalibrationResult? LastResult { get; private set; }

    private GameManager? _controller;
    private readonly List<double> _shown = new();

    public bool IsWaiting => IsOpenNow;

    protected override void BindControls()
    {
        CloseButton?.OnClick.Add(Close);
        TempoDownButton?.OnClick.Add(() => StepTempo(-1));
        TempoUpButton?.OnClick.Add(() => StepTempo(1));
        StartButton?.OnClick.Add(Begin);
        RedoButton?.OnClick.Add(Begin);
        SaveButton?.OnClick.Add(Save);
        TapButton?.OnPointerDownEvent.Add(() => _controller?.PadButtonProc(PadType.Right));
    }

    /// <summary>Opens ready to start, for <paramref name="controller"/>'s clicks and hits.</summary>
    public void SetVariable(GameManager controller)
    {
        Bind();
        _controller = controller;
        Opened();
        State = Phase.Ready;
        LastResult = null;
        _shown.Clear();
        Show();
    }

    public void StepTempo(int by)
    {
        if (State == Phase.Running) return;
        Tempo = Math.Clamp(Tempo + by, ConstVariablesCollection.MIN_TEMPO, ConstVariablesCollection.MAX_TEMPO);
        Show();
    }

    /// <summary>START and REDO: the clicks begin two beats from now.</summary>
    public void Begin()
    {
        if (!IsOpenNow || _controller == null || State == Phase.Running) return;
        _controller.StartCalibration(Tempo);
        State = Phase.Running;
        LastResult = null;
        _shown.Clear();
        Show();
    }

    /// <summary>A tap's error as the controller judged it.</summary>
    public void OnTap(double errorMs)
    {
        _shown.Add(errorMs);
        if (_shown.Count > ShownTaps) _shown.RemoveAt(0);
        if (StatusText != null)
            StatusText.Value = Format(LocalizedTexts.CalibrateTapError, _controller?.calibration?.ErrorsMs.Count ?? _shown.Count, Ms(errorMs));
        if (TapsText != null) TapsText.Value = string.Join("  ", _shown.Select(Ms));
    }

    /// <summary>Stores the offset of the input that tapped.</summary>
    public void Save()
    {
        if (State != Phase.Done || LastResult is not { CanSave: true } r) return;
        Settings.Latency.Set(r.Kind, r.OffsetToStore(Settings.Latency.Milliseconds(r.Kind)));
        State = Phase.Saved;
        Show();
    }

    public void Close()
    {
        if (!Closed()) return;
        _controller?.StopCalibration();
        State = Phase.Ready;
        PlayClosing(EffectCollection, CloseSeconds);
        Closing?.Invoke();
    }

    protected override void Update()
    {
        if (State != Phase.Running || _controller?.calibration is not { } c) return;
        double heard = Scene.AudioTime - Scene.Services.Audio.Timing.HeardLag;
        if (!c.IsOver(heard)) return;
        LastResult = c.Result();
        _controller.StopCalibration();
        State = Phase.Done;
        Show();
    }

    private void Show()
    {
        if (TempoText != null) TempoText.Value = Tempo.ToString(CultureInfo.InvariantCulture);
        bool running = State == Phase.Running;
        SetInteractable(StartButton, State == Phase.Ready);
        SetInteractable(RedoButton, State is Phase.Done or Phase.Saved);
        SetInteractable(SaveButton, State == Phase.Done && LastResult is { CanSave: true });
        SetInteractable(TempoDownButton, !running);
        SetInteractable(TempoUpButton, !running);
        SetInteractable(TapButton, running);
        if (State == Phase.Ready)
        {
            Say(StatusText, LocalizedTexts.CalibrateReady);
            if (TapsText != null) TapsText.Value = "";
        }
        if (running) Say(StatusText, LocalizedTexts.CalibrateListening);
        if (State is Phase.Ready or Phase.Running)
        {
            if (ResultText != null) ResultText.Value = "";
            if (MessageText != null) MessageText.Value = "";
            return;
        }
        var r = LastResult!.Value;
        if (ResultText != null) ResultText.Value = Format(LocalizedTexts.CalibrateResult, Ms(r.MedianMs), SpreadMs(r.SpreadMs), r.Counted, r.Taps);
        int current = Settings.Latency.Milliseconds(r.Kind);
        string kind = KindName(r.Kind);
        if (MessageText == null) return;
        if (State == Phase.Saved) MessageText.Value = Format(LocalizedTexts.CalibrateSaved, WholeMs(current), kind);
        else if (r.TooFew) MessageText.Value = Format(LocalizedTexts.CalibrateTooFew);
        else if (r.TooWide) MessageText.Value = Format(LocalizedTexts.CalibrateTooWide);
        else MessageText.Value = Format(LocalizedTexts.CalibrateSaveHint, WholeMs(r.OffsetToStore(current)), kind);
    }

    /// <summary>The name of a kind of input in the system language.</summary>
    public string KindName(InputKind kind) => LocalizedTexts.For(kind switch
    {
        InputKind.Controller => LocalizedTexts.KindController,
        InputKind.Microphone => LocalizedTexts.KindMicrophone,
        InputKind.Midi => LocalizedTexts.KindMidi,
        _ => LocalizedTexts.KindKeyboard,
    }, Scene.Services.SystemLanguage);

    private static string Ms(double ms) => TimingText.SignedMs(ms);
    private static string SpreadMs(double ms) => string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms");
    private static string WholeMs(int ms) => string.Create(CultureInfo.InvariantCulture, $"{ms} ms");

    private string Format(LocalizedText text, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, LocalizedTexts.For(text, Scene.Services.SystemLanguage), args);

    private void Say(Text? label, LocalizedText text)
    {
        if (label != null) label.Value = LocalizedTexts.For(text, Scene.Services.SystemLanguage);
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        switch (key)
        {
            case Key.F or Key.J or Key.Left or Key.Right or Key.Space:
                if (!repeat && State == Phase.Running) _controller?.PadButtonProc(key is Key.F or Key.Left ? PadType.Left : PadType.Right);
                return true;
            case Key.Up or Key.Down:
                StepTempo(key == Key.Up ? 1 : -1);
                return true;
            case Key.Enter or Key.KeypadEnter:
                if (repeat) return true;
                if (State == Phase.Ready) Begin();
                else if (State == Phase.Done) Save();
                return true;
            case Key.R:
                if (!repeat && State is Phase.Done or Phase.Saved) Begin();
                return true;
            case Key.Escape:
                if (!repeat) Close();
                return true;
        }
        return false;
    }
}
