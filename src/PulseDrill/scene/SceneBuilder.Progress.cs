/*
 * Builds the elapsed time's caption and the challenge progress display, a bar over a track plus a
 * pill with the time left. The display's parts share one group node, while the ChallengeProgress
 * component that drives them sits on the caption outside it and receives the game manager, the
 * group, the bar and the label.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using M = PulseDrill.SceneContent.MainScreenLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    /// <summary>The caption of the elapsed time and, under it, the challenge's progress bar and seconds left.</summary>
    private static void BuildChallengeProgress(Engine.GameManager gm, GameObject canvas)
    {
        var caption = UiFactory.Label(canvas, "Text_elapsed_caption", M.ElapsedCaptionPosition, M.ElapsedCaptionSize, "ELAPSED", 26, TextAlign.Left, M.CaptionColor);
        caption.Bold = true;
        PopupsParts.Localize(caption, LocalizedTexts.MainElapsed);

        var group = UiFactory.Node(canvas, "ChallengeProgress", M.ProgressPosition);
        var track = Decoration(group, "Image_progress_track", Vector2.Zero, M.ProgressBarSize, new Color(0, 0, 0, 0.6f), SpriteShape.RoundedRectangle);
        track.GetComponent<Image>()!.CornerRadius = 0.5f;
        // Same place and size as the track, so the track shows wherever the bar is not filled; at
        // 0 the bar starts empty.
        var bar = Decoration(group, "Image_progress_bar", Vector2.Zero, M.ProgressBarSize, M.AccentColor, SpriteShape.RoundedRectangle).GetComponent<Image>()!;
        bar.CornerRadius = 0.5f;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        var pill = Decoration(group, "Image_left_pill", M.LeftPillOffset, M.LeftPillSize, M.LabelPillColor, SpriteShape.RoundedRectangle);
        pill.GetComponent<Image>()!.CornerRadius = 0.5f;
        // The label is 24 narrower than the pill at the same centre, which keeps the right-aligned
        // text 12 clear of the rounded end.
        var left = UiFactory.Label(group, "Text_left", M.LeftPillOffset, M.LeftPillSize - new Vector2(24, 0), "", 26, TextAlign.Right);

        // On the caption, which is always active, so it can show and hide the group.
        var progress = caption.GameObject.AddComponent<ChallengeProgress>();
        progress.Controller = gm;
        progress.Group = group;
        progress.Bar = bar;
        progress.LeftText = left;
    }
}
