using System.Collections;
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
    /// starts turning away when the opening ends: the opening's fade runs on the shared transition
    /// component and would otherwise write its last alpha after the closing had cleared it.
    /// </summary>
    public static void Start(Component popup, EffectCollection? effects, float seconds, double openedAt)
    {
        var root = popup.GameObject;
        var panel = root.FindChild("Image_base");
        if (effects == null || panel == null)
        {
            root.SetActive(false);
            return;
        }
        double wait = openedAt + OpeningSeconds - popup.Scene.Time;
        if (wait <= 0) popup.StartTask(effects.DisappearAnimation(root, panel, seconds));
        else popup.StartTask(AfterOpening(wait, effects.DisappearAnimation(root, panel, seconds)));
    }

    private static IEnumerator AfterOpening(double wait, IEnumerator closing)
    {
        yield return new WaitForSeconds(wait);
        yield return closing;
    }
}
