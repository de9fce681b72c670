using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;

namespace PulseDrill.Engine;

/// <summary>
/// While "END" shows, the result of the run that has just ended is worked out a piece every few
/// steps (the scored range from the run's numbers, the pairs, the timing figures, the history's hit
/// list), so that the frame that opens it only colours, draws and fills in labels. The controller
/// steps it through its ChallengeEnd and hands the piece made to the popup when the result opens.
/// </summary>
public sealed class ResultPreparation
{
    /// <summary>Step of ChallengeEnd that starts the work, after the end animation has started.</summary>
    public const int FirstStep = 2;
    /// <summary>Steps between two pieces, so that no two land in one drawn frame.</summary>
    public const int StepGap = 4;
    private const int WarmUpMethodsPerStep = 16;

    /// <summary>The result being worked out in this ChallengeEnd; handed over when it opens.</summary>
    public PreparedResult? Prepared;

    /// <summary>Off: every result is worked out in the frame that opens it (the way the prepared one must match).</summary>
    public bool WhileEnding = true;

    /// <summary>The code the opening of a result runs, compiled while "END" shows the first time.</summary>
    private MethodWarmUp? _warmUp;
    private readonly Func<MethodWarmUp> _openingCode;

    /// <param name="openingCode">The code the opening of a result runs, to compile ahead.</param>
    public ResultPreparation(Func<MethodWarmUp> openingCode) => _openingCode = openingCode;

    /// <summary>The run that ended is forgotten (a new challenge starts): its result never opened.</summary>
    public void Forget() => Prepared = null;

    /// <summary>
    /// Step <paramref name="count"/> of ChallengeEnd: at the first, the result of <paramref name="gm"/>'s
    /// run begins (its range from the run's numbers); every few steps after, its next piece, then the
    /// history's parts, then the opening's code.
    /// </summary>
    public void Step(GameManager gm, ScorePopup popup, GameObject plane, int count, HistoryRecorder? history)
    {
        if (!WhileEnding) return;
        if (count == FirstStep)
        {
            // The scored range comes with the run's numbers; the score's objects are not read.
            var range = gm.challengeRun is { } run ? RangeScan.FromRun(run, gm.notes, gm.scoreIndicators, gm.measureDivisions) : null;
            Prepared = popup.PrepareResult(plane, gm.notes, gm.userHitNotes, gm.scoreIndicators, gm.measureDivisions,
                gm.CurrentBeat, gm.validScore, gm.BuildRunRecord(), range);
            return;
        }
        if (Prepared == null || count % StepGap != 0) return;
        if (!Prepared.Done) Prepared.Step();
        else if (history?.PrepareParts(gm.CurrentBeat, Prepared.Record, Prepared.Pairing!, Prepared.Figures!) != true)
            (_warmUp ??= _openingCode()).Run(WarmUpMethodsPerStep);
    }

    /// <summary>Hands the popup the result worked out while "END" showed, or the bare record of <paramref name="gm"/>'s run when it is not ready.</summary>
    public void HandOver(GameManager gm, ScorePopup popup)
    {
        var prepared = Prepared;
        Prepared = null;
        if (prepared is { Done: true }) popup.HandOverPrepared(prepared);
        else popup.HandOverRecord(gm.BuildRunRecord());
    }

    /// <summary>The types the opening of a result goes through, besides the controller's own methods.</summary>
    public static MethodWarmUp OpeningTypes(MethodWarmUp warmUp) => warmUp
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
        .AddType(typeof(HistoryStore))
        .AddType(typeof(ResultPreparation));
}
