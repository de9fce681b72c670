using PulseDrill.Commands;
using PulseDrill.Engine;
using PulseDrill.Result;

namespace PulseDrill.History;

/// <summary>Stores a run scored by the command line (<c>score --record</c>) in the practice history.</summary>
public static class RunRecording
{
    /// <summary>Why the run could not be recorded in the file it names, checked before scoring: another program's database.</summary>
    public static string? Refusal(ScoreOptions o)
    {
        string full;
        try { full = Path.GetFullPath(o.HistoryPath ?? HistoryDatabase.DefaultPath()); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (PulseDrill.Platform.FileKinds.Of(full) != PulseDrill.Platform.FileKind.Regular) return null;
        return HistoryDatabase.NotOursReason(full) is string other
            ? $"--history: '{full}' is a SQLite database of another program, not a PulseDrill history ({other}); it is left as it is."
            : null;
    }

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
        using var db = HistoryDatabase.Open(path, stderr, out bool notOurs);
        if (notOurs) return CommandExit.Usage;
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
