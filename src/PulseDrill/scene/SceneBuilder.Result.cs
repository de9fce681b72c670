/*
 * Builds the challenge result popup and stores it on the controller, so the context's fore canvas,
 * templates and controller must be set beforehand.
 */
using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>The challenge result popup and its time readout.</summary>
    private static void BuildResultPopup(SceneContext ctx)
    {
        var effects = ctx.GameManagerObject.GetComponent<EffectCollection>();
        var popup = ResultPopupLayout.Build(ctx.CanvasFore, ctx.Templates, effects);
        ctx.GameManager.ResultScorePopupObject = popup;
    }
}
