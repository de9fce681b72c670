/*
 * Runs the real install script as a child process and judges it by exit code, output and the files
 * it leaves. The constructor lays out a build folder and an empty home under a temporary root, and
 * xUnit makes a new instance for each test, so tests share no files. Install starts the script
 * through RunScript, which points the environment at that home. Snapshot records the tree before
 * and after, so a test can require that nothing else changed.
 */
using System.Diagnostics;

namespace PulseDrill.Tests.Install;

/// <summary>
/// tools/install.sh run against a small stand-in for a published build (a shell script as the
/// executable, the real desktop entry and one icon) with HOME and XDG_DATA_HOME in a temporary folder.
/// </summary>
// The install script is a shell script for Linux; so are its tests.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pulsedrill-install-").FullName;
    private string Home => Path.Combine(_root, "home");
    private string Build => Path.Combine(_root, "build");
    /// <summary>
    /// The command in the user's own bin folder, which the install makes as a symbolic link to the
    /// installed executable.
    /// </summary>
    private string Link => Path.Combine(Home, ".local/bin/pulsedrill");
    /// <summary>
    /// Where the entry goes when XDG_DATA_HOME is not set.
    /// </summary>
    private string DefaultEntry => Path.Combine(Home, ".local/share/applications/pulsedrill.desktop");

    public InstallScriptTests()
    {
        Directory.CreateDirectory(Home);
        // Prints a fixed version, which the tests look for in the installer's message and when
        // they run the installed command.
        Write(Path.Combine(Build, "pulsedrill"), "#!/bin/sh\necho 9.8.7+abcdef0\n");
        // Mode 755: the owner may read, write and run, others may read and run. A file written as
        // text has no execute bit, and without it the command could not start.
        File.SetUnixFileMode(Path.Combine(Build, "pulsedrill"), (UnixFileMode)0b111_101_101);
        Write(Path.Combine(Build, "libraylib.so"), "not really a library");
        Write(Path.Combine(Build, "Assets/font.ttf"), "glyphs");
        Copy(RepositoryFiles.PathOf("packaging/linux/pulsedrill.desktop"), Path.Combine(Build, "share/applications/pulsedrill.desktop"));
        Copy(RepositoryFiles.PathOf("packaging/linux/icons/pulsedrill-48.png"), Path.Combine(Build, "share/icons/hicolor/48x48/apps/pulsedrill.png"));
        Copy(RepositoryFiles.PathOf("packaging/linux/pulsedrill.svg"), Path.Combine(Build, "share/icons/hicolor/scalable/apps/pulsedrill.svg"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Uninstall_takes_away_exactly_what_the_install_put_there()
    {
        // Things of the user's own in the same folders.
        Write(Path.Combine(Home, ".local/bin/other-tool"), "#!/bin/sh\n");
        Write(Path.Combine(Home, ".local/share/applications/other.desktop"), "[Desktop Entry]\n");
        Write(Path.Combine(Home, ".local/share/pulsedrill/sounds/kick.wav"), "RIFF");
        // Taken once the user's own files are in place, so they and their folders must still be
        // there after the uninstall.
        var before = Snapshot();

        var (code, stdout, stderr) = Install();
        // Passing stderr as the message makes a failure show what the script itself complained
        // about.
        Assert.True(code == 0, stderr);
        Assert.Contains("installed PulseDrill 9.8.7+abcdef0", stdout);
        Assert.Equal(Path.Combine(Home, ".local/lib/pulsedrill/pulsedrill"), new FileInfo(Link).LinkTarget);
        // Running it through the link shows that the link resolves and that the copy kept its
        // execute bit.
        Assert.Equal("9.8.7+abcdef0\n", RunScript(Link).stdout);
        Assert.Equal("glyphs", File.ReadAllText(Path.Combine(Home, ".local/lib/pulsedrill/Assets/font.ttf")));
        Assert.True(File.Exists(Path.Combine(Home, ".local/share/icons/hicolor/48x48/apps/pulsedrill.png")));
        Assert.True(File.Exists(Path.Combine(Home, ".local/share/icons/hicolor/scalable/apps/pulsedrill.svg")));
        // The launcher entry starts the installed command, wherever the session's PATH looks.
        var entry = File.ReadAllLines(DefaultEntry);
        Assert.Contains($"Exec={Link}", entry);
        Assert.Contains("Icon=pulsedrill", entry);

        (code, _, stderr) = Install("--uninstall");
        Assert.True(code == 0, stderr);
        // Compares the whole tree, so a leftover empty folder fails the test just as a leftover
        // file does.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Installing_again_replaces_the_earlier_install_even_into_another_data_folder()
    {
        string first = Path.Combine(_root, "data1"), second = Path.Combine(_root, "data2");
        Assert.Equal(0, Install(dataHome: first).code);
        // Changes the build between the installs, so the check below can tell the new copy from
        // the old.
        File.WriteAllText(Path.Combine(Build, "Assets/font.ttf"), "new glyphs");
        var (code, _, stderr) = Install(dataHome: second);
        Assert.True(code == 0, stderr);

        Assert.False(File.Exists(Path.Combine(first, "applications/pulsedrill.desktop")));
        // The first install created this folder, so it has to go once its last entry is removed.
        Assert.False(Directory.Exists(first));
        Assert.True(File.Exists(Path.Combine(second, "applications/pulsedrill.desktop")));
        Assert.Equal("new glyphs", File.ReadAllText(Path.Combine(Home, ".local/lib/pulsedrill/Assets/font.ttf")));
        // The manifest has tab-separated columns with the path in the third. A path listed twice
        // would mean the second install added to the old list instead of replacing it.
        var paths = File.ReadAllLines(Path.Combine(Home, ".local/lib/pulsedrill/install-manifest.tsv")).Select(l => l.Split('\t')[2]).ToList();
        Assert.Equal(paths.Distinct().Count(), paths.Count);

        // No data folder is passed here, although the files lie in data2, so the script has to
        // find them from what the install recorded.
        Assert.Equal(0, Install("--uninstall").code);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Home));
        Assert.False(Directory.Exists(second));
    }

    /// <summary>
    /// These labels select the cases of the switch below. The last one has no case of its own and
    /// falls to the default, as would a new label without a case.
    /// </summary>
    public static TheoryData<string> Blocked => new() { "data folder under a file", ".local/bin is a file", "someone else's pulsedrill" };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_target_it_cannot_use_gives_one_line_and_changes_nothing(string how)
    {
        string? dataHome = null;
        switch (how)
        {
            case "data folder under a file":
                Write(Path.Combine(_root, "plain-file"), "x");
                // No folder can be created below a regular file.
                dataHome = Path.Combine(_root, "plain-file/share");
                break;
            case ".local/bin is a file":
                Write(Path.Combine(Home, ".local/bin"), "x");
                break;
            default:
                // A command with the same name that no install put there; it must not be
                // overwritten.
                Write(Link, "#!/bin/sh\necho theirs\n");
                break;
        }
        // Taken with the obstacle in place, so it too must come through unchanged.
        var before = Snapshot();

        var (code, stdout, stderr) = Install(dataHome: dataHome);

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("install.sh: ", line);
        Assert.EndsWith("(nothing changed)", line);
        // A target refused halfway must leave no part of an install behind.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Uninstall_keeps_a_file_changed_since_and_the_folder_holding_it()
    {
        Assert.Equal(0, Install().code);
        // The content now differs from what was installed, which makes the entry the user's to
        // keep.
        File.AppendAllText(DefaultEntry, "X-Mine=yes\n");
        // The install never placed this file. Its folder has to stay for it, while font.ttf beside
        // it is removed.
        Write(Path.Combine(Home, ".local/lib/pulsedrill/Assets/my-notes.txt"), "mine");

        var (code, stdout, _) = Install("--uninstall");

        Assert.Equal(0, code);
        Assert.Contains($"kept {DefaultEntry}", stdout);
        Assert.True(File.Exists(DefaultEntry));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Home, ".local/lib/pulsedrill/Assets/my-notes.txt")));
        Assert.False(File.Exists(Path.Combine(Home, ".local/lib/pulsedrill/Assets/font.ttf")));
        Assert.False(File.Exists(Link));
        // The manifest goes even though some files were kept, and so the second uninstall below
        // reports that nothing is installed.
        Assert.False(File.Exists(Path.Combine(Home, ".local/lib/pulsedrill/install-manifest.tsv")));
        // Nothing left to uninstall a second time.
        Assert.Contains("not installed", Install("--uninstall").stdout);
    }

    /// <summary>
    /// Without an argument this installs from the prepared build; with one, only that argument is
    /// passed. A null dataHome leaves XDG_DATA_HOME unset.
    /// </summary>
    private (int code, string stdout, string stderr) Install(string? arg = null, string? dataHome = null)
    {
        var args = arg == null ? new[] { "--from", Build } : new[] { arg };
        return RunScript("bash", new[] { RepositoryFiles.PathOf("tools/install.sh") }.Concat(args).ToArray(), dataHome);
    }

    private (int code, string stdout, string stderr) RunScript(string file, string[]? args = null, string? dataHome = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        foreach (var a in args ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Home;
        // Fixed, so tools or a pulsedrill command on the developer's own path can't affect the
        // result.
        psi.Environment["PATH"] = "/usr/bin:/bin";
        // The child inherits the test process's environment, so the variable has to be removed
        // explicitly; otherwise the install could write into the real data folder of whoever runs
        // the tests.
        if (dataHome == null) psi.Environment.Remove("XDG_DATA_HOME"); else psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here. Reading them one
        // after the other could hang: the child blocks once the pipe nobody is reading is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }

    /// <summary>Every path under the temporary root except the stand-in build, with its content or link target.</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories))
        {
            // The slash limits the match to what is inside the build folder, so a sibling whose
            // name merely starts the same is still recorded.
            if (path.StartsWith(Build + "/", StringComparison.Ordinal) || path == Build) continue;
            var info = new FileInfo(path);
            // Links are tested first because the calls after this follow them, and a link would
            // then look like the folder or file it points to.
            all[path] = info.LinkTarget != null ? "-> " + info.LinkTarget
                : Directory.Exists(path) ? "dir" : File.ReadAllText(path);
        }
        return all;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }
}
