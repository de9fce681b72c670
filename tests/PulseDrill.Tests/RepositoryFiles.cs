namespace PulseDrill.Tests;

/// <summary>Files of the checkout the tests were built from (scripts, build settings).</summary>
internal static class RepositoryFiles
{
    /// <summary>The folder holding PulseDrill.slnx, found upward from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PulseDrill.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"no PulseDrill.slnx above {AppContext.BaseDirectory}");
    }
}
