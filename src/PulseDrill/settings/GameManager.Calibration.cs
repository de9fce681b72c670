using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The tap-along calibration's side of the controller: its clicks on the metronome's sound, the
/// hits it takes while its popup is open, and the ways to open it (the latency popup's CALIBRATE,
/// C in Idle, and the main screen's offer while every offset is still at its default).
/// </summary>
public sealed partial class GameManager
{
    public GameObject? CalibrationPopupObject;
    /// <summary>CALIBRATE in the latency popup.</summary>
    public Button? CalibrationButton;
    /// <summary>The main screen's offer to calibrate, shown until it is taken or the offsets are set.</summary>
    public Button? CalibrationOfferButton;

    /// <summary>Set once the offer was taken: it is made once.</summary>
    public const string CalibrationOfferedKey = "CalibrationOffered";
    public const Key CalibrationKey = Key.C;

    /// <summary>The calibration whose clicks are playing, null otherwise.</summary>
    public Calibration? calibration;
    private readonly List<GameObject> _calibrationClicks = new();

    private CalibrationPopup? CalibrationView => CalibrationPopupObject?.GetComponent<CalibrationPopup>();

    private void WireCalibration()
    {
        CalibrationButton?.OnClick.Add(OpenCalibration);
        CalibrationOfferButton?.OnClick.Add(OpenCalibration);
        ShowCalibrationOffer();
    }

    /// <summary>The offer stands while it was never taken and every offset is still at its default.</summary>
    public bool CalibrationOffered =>
        Settings.Preferences.GetInt(CalibrationOfferedKey, 0) != 1
        && Settings.Latency.AllAtDefault
        && Settings.Tempo30Deviation == ConstVariablesCollection.TEMPO_30_DEVIATION / 1000f
        && Settings.Tempo240Deviation == ConstVariablesCollection.TEMPO_240_DEVIATION / 1000f;

    private void ShowCalibrationOffer() => CalibrationOfferButton?.GameObject.SetActive(CalibrationOffered && currentState is State.Idle or State.Initialized);

    /// <summary>Opens the calibration over whatever is open (only in Idle); the offer is then taken.</summary>
    public void OpenCalibration()
    {
        if (currentState != State.Idle || CalibrationView is not { } view || view.IsWaiting) return;
        Settings.SetInt(CalibrationOfferedKey, 1);
        CalibrationOfferButton?.GameObject.SetActive(false);
        view.Closing = OnCalibrationClosed;
        OpenPopup(CalibrationPopupObject);
        view.SetVariable(this);
    }

    private void OnCalibrationClosed()
    {
        AdjustmentPopupObject?.GetComponent<AdjustmentPopup>()?.ShowInputOffsets();
        ShowCalibrationOffer();
    }

    /// <summary>Plays the 24 clicks from two beats after now on the metronome's sound; a calibration already running stops first.</summary>
    public void StartCalibration(int tempo)
    {
        StopCalibration();
        var c = Calibration.StartingAt(tempo, Scene.AudioTime);
        calibration = c;
        if (AudioSourceMetronome == null) return;
        float volume = Math.Max(Settings.MetronomeVolume, 50) / 100;
        for (int i = 0; i < Calibration.Clicks; i++)
        {
            var copy = Scene.Instantiate(AudioSourceMetronome, AudioObject, true);
            Settings.PlaySoundScheduled(copy, metronomeAudioFileName, i % 4 == 0 ? 2 : 1, c.ClickTime(i), volume);
            _calibrationClicks.Add(copy);
        }
    }

    /// <summary>Ends the clicks (those not heard yet are not played) and forgets the calibration.</summary>
    public void StopCalibration()
    {
        foreach (var click in _calibrationClicks) Scene.Destroy(click);
        _calibrationClicks.Clear();
        calibration = null;
    }

    /// <summary>
    /// While the calibration is open every hit is its tap: judged when the clicks play, and nothing
    /// else happens (no sound, no pulse), so only the clicks are heard and nothing moves.
    /// </summary>
    private bool CalibrationTakes(in PressTiming press)
    {
        var view = CalibrationView;
        if (view == null || !view.IsWaiting) return false;
        if (calibration != null && view.State == CalibrationPopup.Phase.Running && calibration.Tap(press) is { } error) view.OnTap(error);
        return true;
    }
}
