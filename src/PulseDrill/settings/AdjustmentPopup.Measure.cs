/*
 * Runs one output latency measurement at a time, with _loopback as its state: non-null means
 * running. OnMeasure creates it and has the controller play its click times; UpdateMeasure, called
 * every frame, feeds it the audio writes and microphone steps until its time is over, then reports
 * and stores the result. FinishMeasure ends it, also when the popup closes early, in which case
 * nothing is stored.
 */
using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>MEASURE OUTPUT in the latency popup: clicks through the output, heard by the microphone (<see cref="OutputLoopback"/>).</summary>
public sealed partial class AdjustmentPopup
{
    /// <summary>Where the measured latency of an output device is kept: this, then the device's name (tenths of a millisecond).</summary>
    public const string OutputLatencyKeyPrefix = "OutputLatency:";

    public Button? MeasureButton;
    public Text? MeasureText;

    private OutputLoopback? _loopback;
    private readonly float[] _scratch = new float[4096];

    /// <summary>The latency measured last for <paramref name="device"/>, in milliseconds; null when none is stored.</summary>
    public double? StoredOutputLatency(string device)
    {
        // Zero is a valid measurement; a negative number counts as none, like a missing key.
        int tenths = Settings.Preferences.GetInt(OutputLatencyKeyPrefix + device, GlobalVariables.ABSENT);
        return tenths == GlobalVariables.ABSENT || tenths < 0 ? null : tenths / 10.0;
    }

    /// <summary>MEASURE OUTPUT: eight clicks from a second from now, while the microphone listens.</summary>
    public void OnMeasure()
    {
        var controller = Controller;
        if (!IsOpenNow || controller == null || _loopback != null) return;
        if (Scene.Services.Microphone.Steps == null)
        {
            Say(LocalizedTexts.MeasureNoMicrophone);
            return;
        }
        // The one-second lead puts the first click ahead of the audio clock, leaving time to
        // schedule it.
        _loopback = new OutputLoopback(Scene.AudioTime + 1.0, Scene.Services.Audio.SampleRate);
        controller.StartOutputMeasure(_loopback.ClickTimes);
        Say(LocalizedTexts.MeasureListening);
        if (MeasureButton != null) MeasureButton.Interactable = false;
    }

    private void UpdateMeasure()
    {
        if (_loopback == null) return;
        var steps = Scene.Services.Microphone.Steps;
        // Without microphone steps the frame is skipped, but the run still ends by the clock.
        if (steps != null) _loopback.Observe(Scene.Services.Audio.Timing.Writes, steps, _scratch);
        if (!_loopback.IsOver(Scene.AudioTime)) return;
        // Read the result before FinishMeasure, which drops the loopback.
        var (latency, found) = _loopback.Result();
        FinishMeasure();
        if (double.IsNaN(latency))
        {
            Scene.Services.Log.WriteLine($"pulsedrill: output latency not measured: {found} of {OutputLoopback.Clicks} clicks heard.");
            Say(LocalizedTexts.MeasureNotHeard, found, OutputLoopback.Clicks);
            return;
        }
        string device = Scene.Services.Audio.Timing.DeviceName;
        // Seconds to tenths of a millisecond: 0.01234 becomes 123, read back as 12.3.
        Settings.SetInt(OutputLatencyKeyPrefix + device, (int)Math.Round(latency * 10_000));
        double reported = Scene.Services.Audio.Timing.ReportedLatency;
        Scene.Services.Log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pulsedrill: output latency measured: {latency * 1000:0.00} ms ({found} of {OutputLoopback.Clicks} clicks; the server says {reported * 1000:0.00} ms) for {device}."));
        Say(LocalizedTexts.MeasureResult, Ms(latency), double.IsNaN(reported) ? "?" : Ms(reported), found, OutputLoopback.Clicks, device);
    }

    /// <summary>
    /// Clearing the field is what lets OnMeasure start again.
    /// </summary>
    private void FinishMeasure()
    {
        _loopback = null;
        Controller?.StopOutputMeasure();
        if (MeasureButton != null) MeasureButton.Interactable = true;
    }

    private static string Ms(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds * 1000:0.0} ms");

    private void Say(LocalizedText text, params object[] args)
    {
        if (MeasureText == null) return;
        // Arguments fill the placeholders by position, so the text in each language must use the
        // same numbering; an index beyond those passed throws.
        MeasureText.Value = string.Format(CultureInfo.InvariantCulture, LocalizedTexts.For(text, Scene.Services.SystemLanguage), args);
    }
}
