using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>The controller's side of MEASURE OUTPUT: the clicks, and the microphone kept for it meanwhile.</summary>
public sealed partial class GameManager
{
    /// <summary>The built-in clip the measuring clicks play: a short, sharp click.</summary>
    public const string MeasureClickClip = "click_light";

    /// <summary>While true, the microphone's captured steps belong to the measurement, not to the detector.</summary>
    public bool captureBusy;

    private readonly List<GameObject> _measureClicks = new();

    /// <summary>Opens the microphone for a measurement and plays its clicks at <paramref name="times"/> (host clock).</summary>
    public void StartOutputMeasure(IReadOnlyList<double> times)
    {
        StopOutputMeasure();
        var mic = Scene.Services.Microphone;
        captureBusy = true;
        mic.Listening = true;
        mic.Steps?.SkipToNewest();
        if (AudioSourceMetronome == null) return;
        foreach (double t in times)
        {
            var copy = Scene.Instantiate(AudioSourceMetronome, AudioObject, true);
            Settings.PlaySoundScheduled(copy, MeasureClickClip, 1, t, 1);
            _measureClicks.Add(copy);
        }
    }

    /// <summary>Ends the clicks; the microphone goes back to what the external source wants.</summary>
    public void StopOutputMeasure()
    {
        foreach (var click in _measureClicks) Scene.Destroy(click);
        _measureClicks.Clear();
        if (!captureBusy) return;
        captureBusy = false;
        Scene.Services.Microphone.Listening = false;
        ListenFor(externalSourceKind);
    }
}
