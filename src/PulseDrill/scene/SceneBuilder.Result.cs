using PulseDrill.Presentation;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    static partial void BuildResultPopup(SceneContext ctx)
    {
        var effects = ctx.GameManagerObject.GetComponent<EffectCollection>();
        var popup = ResultPopupLayout.Build(ctx.CanvasFore, ctx.Templates, effects);
        ctx.GameManager.ResultScorePopupObject = popup;
    }
}
