namespace PulseDrill.Tests;

/// <summary>
/// Tests that change what the whole test process shares run in this collection, one at a time and
/// never beside another test: the environment variables that name the user's folders (every child
/// process and every folder lookup of another test would see them) and the settings holder's
/// process-wide face.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
