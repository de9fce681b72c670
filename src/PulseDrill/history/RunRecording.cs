using PulseDrill.Engine;
using PulseDrill.Result;
using PulseDrill.Commands;

namespace PulseDrill.History;

/// <summary>Stores a run scored by the command line (<c>score --record</c>) in the practice history.</summary>
public static class RunRecording
{
    public static int Store(ScoreOptions o, ScoreCommand.Outcome outcome, TextWriter stderr)
    {
        if (outcome.Run is not { } run)
        {
            stderr.WriteLine("pulsedrill score: the run has no record to store.");
            return ScoreCommand.ExitFailure;
        }
        run.Origin = RunOrigin.TapList;
        run.Input = InputSource.Pad;
        // The command scores against a private copy of the settings: the high score is never changed by it.
        run.NewHighScore = false;
        string path = o.HistoryPath ?? HistoryDatabase.DefaultPath();
        using var db = HistoryDatabase.Open(path, stderr);
        if (db == null || db.Access != HistoryAccess.ReadWrite)
        {
            stderr.WriteLine("pulsedrill score: the run was scored but not recorded.");
            return ScoreCommand.ExitFailure;
        }
        try
        {
            db.Insert(run);
            return ScoreCommand.ExitOk;
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            string why = HistoryDatabase.IsFull(e) ? "the disk is full" : e.Message.TrimEnd('.');
            stderr.WriteLine($"pulsedrill score: the run was scored but not recorded in '{db.FilePath}' ({why}).");
            return ScoreCommand.ExitFailure;
        }
    }
}
