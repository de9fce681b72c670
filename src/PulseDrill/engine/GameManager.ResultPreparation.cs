using PulseDrill.Result;

namespace PulseDrill.Engine;

/// <summary>
/// While "END" shows, the result of the run that has just ended is worked out a piece every few
/// steps (the range read from the score, the pairs, the timing figures, the history's hit list),
/// so that the frame that opens it only colours, draws and fills in labels.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The result being worked out in this ChallengeEnd; handed over when it opens.</summary>
    private PreparedResult? preparedResult;

    /// <summary>Step of ChallengeEnd that starts the work, after the end animation has started.</summary>
    private const int ResultPreparationFirstStep = 2;
    /// <summary>Steps between two pieces, so that no two land in one drawn frame.</summary>
    private const int ResultPreparationStepGap = 4;

    private void PrepareResultStep()
    {
        var popup = ResultPopup;
        if (popup == null || ChallengePlaneObject == null) return;
        if (stateCount == ResultPreparationFirstStep)
        {
            preparedResult = popup.PrepareResult(ChallengePlaneObject, notes, userHitNotes, scoreIndicators, measureDivisions,
                CurrentBeat, validScore, BuildRunRecord());
            return;
        }
        if (preparedResult == null || stateCount % ResultPreparationStepGap != 0) return;
        if (!preparedResult.Done) preparedResult.Step();
        else PrepareHistoryTiming(preparedResult.Record, preparedResult.Pairing!, preparedResult.Figures!);
    }

    /// <summary>Hands the popup the result worked out while "END" showed, or the bare record when it is not ready.</summary>
    private void HandOverResult(ScorePopup popup)
    {
        var prepared = preparedResult;
        preparedResult = null;
        if (prepared is { Done: true }) popup.HandOverPrepared(prepared);
        else popup.HandOverRecord(BuildRunRecord());
    }
}
