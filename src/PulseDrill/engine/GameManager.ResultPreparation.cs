using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Presentation;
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
    internal PreparedResult? preparedResult;

    /// <summary>Off: every result is worked out in the frame that opens it (the way the prepared one must match).</summary>
    internal bool prepareResultWhileEnding = true;

    /// <summary>Step of ChallengeEnd that starts the work, after the end animation has started.</summary>
    private const int ResultPreparationFirstStep = 2;
    /// <summary>Steps between two pieces, so that no two land in one drawn frame.</summary>
    private const int ResultPreparationStepGap = 4;

    private void PrepareResultStep()
    {
        var popup = ResultPopup;
        if (popup == null || ChallengePlaneObject == null || !prepareResultWhileEnding) return;
        if (stateCount == ResultPreparationFirstStep)
        {
            // The scored range comes with the run's numbers; the score's objects are not read.
            var range = challengeRun is { } run ? RangeScan.FromRun(run, notes, scoreIndicators, measureDivisions) : null;
            preparedResult = popup.PrepareResult(ChallengePlaneObject, notes, userHitNotes, scoreIndicators, measureDivisions,
                CurrentBeat, validScore, BuildRunRecord(), range);
            return;
        }
        if (preparedResult == null || stateCount % ResultPreparationStepGap != 0) return;
        if (!preparedResult.Done) preparedResult.Step();
        else if (history?.PrepareParts(CurrentBeat, preparedResult.Record, preparedResult.Pairing!, preparedResult.Figures!) != true)
            (resultWarmUp ??= ResultOpeningCode()).Run(WarmUpMethodsPerStep);
    }

    /// <summary>The code the opening of a result runs, compiled while "END" shows the first time.</summary>
    private MethodWarmUp? resultWarmUp;
    private const int WarmUpMethodsPerStep = 16;

    private static MethodWarmUp ResultOpeningCode() => new MethodWarmUp()
        .AddMethods(typeof(GameManager), nameof(OpenResult), nameof(HandOverResult),
            nameof(DelayScoreDisplayChange), nameof(CallbackForScore))
        .AddType(typeof(ScorePopup))
        .AddType(typeof(PreparedResult))
        .AddType(typeof(PairingResult))
        .AddType(typeof(ScoreFormat))
        .AddType(typeof(ScoreCalculator))
        .AddType(typeof(ScoreBreakdown))
        .AddType(typeof(OffsetSuggestion))
        .AddType(typeof(EffectCollection))
        .AddType(typeof(LineRenderer))
        .AddType(typeof(Color))
        .AddType(typeof(HistoryRecorder))
        .AddType(typeof(HistoryRun))
        .AddType(typeof(HistoryStore));

    /// <summary>Hands the popup the result worked out while "END" showed, or the bare record when it is not ready.</summary>
    private void HandOverResult(ScorePopup popup)
    {
        var prepared = preparedResult;
        preparedResult = null;
        if (prepared is { Done: true }) popup.HandOverPrepared(prepared);
        else popup.HandOverRecord(BuildRunRecord());
    }
}
