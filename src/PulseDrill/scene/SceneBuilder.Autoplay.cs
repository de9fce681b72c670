using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using M = PulseDrill.SceneContent.MainScreenLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    // ---- the autoplay mark: top left of the stage, across from the elapsed time
    private static readonly Vector2 AutoplayMarkPosition = new(-432, 816);
    private static readonly Vector2 AutoplayMarkSize = new(150, 52);

    /// <summary>"AUTO" in dark letters on an accent pill, hidden until autoplay is switched on.</summary>
    private static void BuildAutoplayMark(GameManager gm, GameObject canvas)
    {
        var mark = Decoration(canvas, "AutoplayMark", AutoplayMarkPosition, AutoplayMarkSize, M.AccentColor, SpriteShape.RoundedRectangle);
        mark.GetComponent<Image>()!.CornerRadius = 0.5f;
        var text = UiFactory.Label(mark, "Text_auto", Vector2.Zero, AutoplayMarkSize, "AUTO", 32, TextAlign.Center, M.InkColor);
        PopupsParts.Localize(text, LocalizedTexts.MainAuto);
        text.Bold = true;
        mark.SetActive(false);
        gm.GameObject.GetComponent<Autoplay>()!.Mark = mark;
    }
}
