using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Result;

/// <summary>
/// What the score page says besides the six components: how each scored hit was judged (with the
/// counts beside the components), why the total stops short of 100, and whether this run raised
/// the high score.
/// </summary>
public sealed partial class ScorePopup
{
    public const string JudgePerfectName = "Text_judge_perfect", JudgeGoodName = "Text_judge_good", JudgeOkName = "Text_judge_ok",
        JudgeMissName = "Text_judge_miss", JudgeExtraName = "Text_judge_extra";
    public const string HeadroomName = "Text_headroom";
    public const string NewBestName = "Text_new_best";
    public const string NewBestPath = "Canvas_fore/score_result_popup/Image_base/Image_body_lower/Image_hi_score_base/" + NewBestName;

    /// <summary>The grades of the result held.</summary>
    public Judgements judgements;
    /// <summary>The result held raised the high score.</summary>
    public bool newBest;

    private void ComputeJudgements()
    {
        if (runRecord == null || pairing == null || timingFigures == null) return;
        judgements = Judgements.From(runRecord, pairing, timingFigures);
    }

    private void ShowExplanation()
    {
        var j = judgements;
        foreach (var (name, count) in new[]
                 {
                     (JudgePerfectName, j.Perfect), (JudgeGoodName, j.Good), (JudgeOkName, j.Ok),
                     (JudgeMissName, j.Miss), (JudgeExtraName, j.Extra),
                 })
            SetLabel(FindText(BodyPath + name + "/Text"), count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetLabel(FindText(BodyPath + HeadroomName), runRecord == null ? "" : ScoreHeadroom.Line(runRecord, Scene.Services.SystemLanguage));
        Scene.Find(NewBestPath)?.SetActive(newBest);
    }
}
