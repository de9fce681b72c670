using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>Latency adjustment: runs special challenges at tempo 30 or 240 while the user tunes the offsets.</summary>
public sealed partial class AdjustmentPopup : Component
{
    public void SetVariables() => throw new NotImplementedException();

    public void OnStop() => throw new NotImplementedException();
}
