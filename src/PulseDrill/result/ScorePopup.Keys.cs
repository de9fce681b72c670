using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Result;

/// <summary>The result popup's keys: Escape, Enter or Space close it, as its close button does.</summary>
public sealed partial class ScorePopup
{
    private PopupKeys? _keys;

    private void AttachKeys()
    {
        _keys ??= new PopupKeys(OnKey);
        _keys.Attach(Scene.Ui);
    }

    private void DetachKeys() => _keys?.Detach();

    private bool OnKey(Key key, bool repeat)
    {
        if (!GameObject.ActiveInHierarchy || IsTaskRunning(ClosingTask)) return false;
        return PopupKeys.Closing(key, repeat, Close);
    }
}
