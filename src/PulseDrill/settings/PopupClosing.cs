using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>The closing transition every popup plays on itself as the last step of its closing operation.</summary>
public static class PopupClosing
{
    /// <summary>Length of the opening transition the controller plays.</summary>
    public const float OpeningSeconds = 0.3f;

    /// <summary>
    /// Starts the closing transition of the popup whose root carries <paramref name="popup"/>, turning
    /// its child "Image_base". A popup closed while its opening still plays (a key pressed at once)
    /// turns back at once from where it is (<see cref="EffectCollection.DisappearAnimation"/>).
    /// </summary>
    public static void Start(Component popup, EffectCollection? effects, float seconds)
    {
        var root = popup.GameObject;
        var panel = root.FindChild("Image_base");
        if (effects == null || panel == null)
        {
            root.SetActive(false);
            return;
        }
        popup.StartTask(effects.DisappearAnimation(root, panel, seconds));
    }
}
