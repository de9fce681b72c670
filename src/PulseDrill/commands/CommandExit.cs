namespace PulseDrill.Commands;

/// <summary>The exit codes of the commands, and the one way a command refuses its arguments.</summary>
public static class CommandExit
{
    public const int Ok = 0, Failure = 1, Usage = 2;

    /// <summary>
    /// Writes "pulsedrill COMMAND: MESSAGE" ("pulsedrill: MESSAGE" for the app itself) on the error
    /// writer and returns the usage exit code.
    /// </summary>
    public static int Refuse(TextWriter stderr, string? command, string message)
    {
        stderr.WriteLine(command is null ? $"pulsedrill: {message}" : $"pulsedrill {command}: {message}");
        return Usage;
    }
}
