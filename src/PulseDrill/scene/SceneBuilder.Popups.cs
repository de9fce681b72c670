using PulseDrill.Engine;
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>
    /// The parameter popups on "Canvas_fore" (keypad, beat and sound lists with the user beat field,
    /// skins, latency adjustment, information) and the camera fit on the main camera.
    /// </summary>
    private static void BuildPopups(SceneContext ctx)
    {
        var effects = ctx.GameManagerObject.GetComponent<EffectCollection>()!;
        BuildPracticePopup(ctx, effects);
        BuildKeypad(ctx, effects);
        ctx.GameManagerObject.GetComponent<PracticeTools>()!.PracticePopupObject!.GetComponent<PulseDrill.Settings.PracticePopup>()!.NumberPopupObject = ctx.GameManager.NumberPopupObject;
        BuildSelectBoxes(ctx, effects);
        BuildSettingPopup(ctx, effects);
        BuildAdjustmentPopup(ctx, effects);
        BuildCalibrationPopup(ctx, effects);
        BuildKeyHelpPopup(ctx, effects);
        BuildMidiLearnPopup(ctx, effects);
        BuildInformationPopup(ctx, effects);
        BuildHistoryPopup(ctx, effects);
        BuildCameraFit(ctx);
    }

    internal static void BuildCameraFit(SceneContext ctx)
    {
        var camera = ctx.Scene.Find("/Main Camera");
        if (camera == null || camera.GetComponent<camera_object>() != null) return;
        var fit = camera.AddComponent<camera_object>();
        fit.x_aspect = DesignWidth;
        fit.y_aspect = DesignHeight;
        fit.Refit();
    }
}
