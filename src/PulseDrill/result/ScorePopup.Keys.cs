using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Result;

/// <summary>
/// The result popup's keys: Escape, Enter or Space close it, as its close button does; R closes it
/// and runs the same challenge again (where the holder of the result offers that).
/// </summary>
public sealed partial class ScorePopup
{
    public const Key RetryKey = Key.R;
    /// <summary>Starts the same challenge again once the popup has closed; null where a result cannot be retried.</summary>
    public Action? Retry;

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!GameObject.ActiveInHierarchy || IsTaskRunning(ClosingTask)) return false;
        if (key == RetryKey && Retry != null)
        {
            if (repeat) return true;
            var retry = Retry;
            Close();
            retry();
            return true;
        }
        return PopupKeys.Closing(key, repeat, Close);
    }
}
