/*
 * Builds what the practice features show on the main screen: a header button, a mark inside the
 * tempo button and the timing meter. BuildPracticeTools makes all three and stores them in the
 * PracticeTools component, which must exist before the call, as must the tempo button that holds
 * the mark. BuildTimingMeter gathers the meter's parts under one root node, so they move, show and
 * hide together. The mark, the ticks, the median marker and the meter's root all start inactive.
 */
using System.Numerics;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using M = PulseDrill.SceneContent.MainScreenLayout;

namespace PulseDrill.SceneContent;

public static partial class SceneBuilder
{
    // ---- the timing meter of Play, on the upper band of the stage
    private static readonly Vector2 MeterPosition = new(-70, 745);
    /// <summary>
    /// Distance from the meter's centre to each end mark. The track is 2 * 380 + 24 = 784 wide, 12
    /// past each mark's centre, so the 10 wide marks stay inside it.
    /// </summary>
    private const float MeterHalfWidth = 380;
    private static readonly Vector2 MeterTrackSize = new(2 * MeterHalfWidth + 24, 40);
    private static readonly Vector2 MeterTickSize = new(6, 40);
    private const int MeterTicks = 24;
    private static readonly Vector2 MeterTextPosition = new(420, 745);
    private static readonly Vector2 MeterTextSize = new(200, 48);

    // ---- the practice mark, inside the tempo value button on its left
    private static readonly Vector2 PracticeMarkOffset = new(-M.StepValueWidth / 2 + 104, 0);
    /// <summary>
    /// Half of the width is 95, so with the offset's 104 the label starts 9 inside the button's
    /// left edge.
    /// </summary>
    private static readonly Vector2 PracticeMarkSize = new(190, 40);

    private static readonly Vector2 PracticeButtonPosition = new(135, M.HeaderY);
    private static readonly Vector2 PracticeButtonSize = new(180, 64);

    /// <summary>The practice button in the header, the timing meter over the stage and the mark by the tempo.</summary>
    private static void BuildPracticeTools(GameManager gm, GameObject canvas)
    {
        var tools = gm.GameObject.GetComponent<PracticeTools>()!;
        tools.PracticeButton = PopupsParts.LocalizedButton(canvas, "PracticeButton", PracticeButtonPosition, PracticeButtonSize, LocalizedTexts.MainPractice, M.ValueButtonColor, M.HeaderButtonFont);
        tools.PlayTimingMeter = BuildTimingMeter(canvas);

        var mark = UiFactory.Label(gm.TempoInputButton!.GameObject, "PracticeMarkText", PracticeMarkOffset, PracticeMarkSize, "", 24, TextAlign.Left, M.AccentColor);
        mark.Bold = true;
        mark.GameObject.SetActive(false);
        tools.PracticeMarkText = mark;
    }

    private static GameObject MeterPill(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var pill = Decoration(parent, name, pos, size, M.LabelPillColor, SpriteShape.RoundedRectangle);
        pill.GetComponent<Image>()!.CornerRadius = 0.5f;
        return pill;
    }

    private static TimingMeter BuildTimingMeter(GameObject canvas)
    {
        var root = UiFactory.Node(canvas, "TimingMeter", MeterPosition);
        var track = Decoration(root, "Image_meter_track", Vector2.Zero, MeterTrackSize, new Color(0, 0, 0, 0.55f), SpriteShape.RoundedRectangle);
        track.GetComponent<Image>()!.CornerRadius = 0.5f;
        // Faint zones at the ends stand for "too far to count", and marks every 50 ms.
        Decoration(root, "Image_meter_early_end", new Vector2(-MeterHalfWidth, 0), new Vector2(10, MeterTrackSize.Y), new Color(1, 0.35f, 0.3f, 0.5f));
        Decoration(root, "Image_meter_late_end", new Vector2(MeterHalfWidth, 0), new Vector2(10, MeterTrackSize.Y), new Color(1, 0.35f, 0.3f, 0.5f));
        Decoration(root, "Image_meter_half_early", new Vector2(-MeterHalfWidth / 2, 0), new Vector2(2, 22), new Color(1, 1, 1, 0.25f));
        Decoration(root, "Image_meter_half_late", new Vector2(MeterHalfWidth / 2, 0), new Vector2(2, 22), new Color(1, 1, 1, 0.25f));
        Decoration(root, "Image_meter_centre", Vector2.Zero, new Vector2(3, MeterTrackSize.Y + 12), new Color(1, 1, 1, 0.85f));
        // The ends' words and the last hit's error sit on dark pills: they read over every skin's picture.
        MeterPill(root, "Image_meter_early_back", new Vector2(-MeterHalfWidth + 30, 36), new Vector2(108, 34));
        // The label is wider than its pill, but its left-aligned text starts at -320 - 70 = -390,
        // inside the pill's left edge at -404. The late word mirrors this, ending at 390 inside
        // 396.
        var early = UiFactory.Label(root, "Text_meter_early", new Vector2(-MeterHalfWidth + 60, 36), new Vector2(140, 30), "EARLY", 24, TextAlign.Left, M.CaptionColor);
        early.Bold = true;
        PopupsParts.Localize(early, LocalizedTexts.MeterEarly);
        MeterPill(root, "Image_meter_late_back", new Vector2(MeterHalfWidth - 30, 36), new Vector2(92, 34));
        var late = UiFactory.Label(root, "Text_meter_late", new Vector2(MeterHalfWidth - 60, 36), new Vector2(140, 30), "LATE", 24, TextAlign.Right, M.CaptionColor);
        late.Bold = true;
        PopupsParts.Localize(late, LocalizedTexts.MeterLate);

        var meter = root.AddComponent<TimingMeter>();
        // The component gets the same constant that places the end marks, so a change of width
        // reaches both.
        meter.HalfWidth = MeterHalfWidth;
        var ticks = new Image[MeterTicks];
        for (int i = 0; i < MeterTicks; i++)
        {
            // The ticks are all built up front, stacked on the centre and hidden. They share one
            // name, so the array is the way to tell them apart.
            ticks[i] = Decoration(root, "Image_meter_tick", Vector2.Zero, MeterTickSize, TimingMeter.TightColor).GetComponent<Image>()!;
            ticks[i].GameObject.SetActive(false);
        }
        meter.Ticks = ticks;
        // At y -30 and 16 high, the marker's top is at -22, just below the track's lower edge at
        // -20.
        var marker = Decoration(root, "Image_meter_median", new Vector2(0, -30), new Vector2(24, 16), M.AccentColor, SpriteShape.Triangle);
        marker.SetActive(false);
        meter.MedianMarker = marker.GetComponent<Image>();
        // MeterTextPosition is in canvas coordinates, like MeterPosition, so the pill and the text
        // are created on the canvas and only then moved under the root. The pill spans x 348 to
        // 524, and the right-aligned text ends at 520.
        MeterPill(canvas, "Image_meter_error_back", MeterTextPosition + new Vector2(MeterTextSize.X / 2 - 84, 0), new Vector2(176, 50)).SetParent(root, true);
        var text = UiFactory.Label(canvas, "Text_meter_error", MeterTextPosition, MeterTextSize, "", 34, TextAlign.Right);
        text.Bold = true;
        text.GameObject.SetParent(root, true);
        meter.ErrorText = text;
        // Switched off last, once every part hangs below it; showing the meter means activating
        // this object.
        root.SetActive(false);
        return meter;
    }
}
