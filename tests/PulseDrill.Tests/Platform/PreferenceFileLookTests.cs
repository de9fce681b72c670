/*
 * Checks what a save does to the settings file as a file: its mode, owner, inode, hard links and
 * neighbours in the directory. Tests prepare a file in a temporary directory of their own, change
 * a setting through JsonFilePreferenceStore, save, and compare what stat reports with what was
 * there before. The stores get a ManualSaveScheduler that nobody runs, so no timer writes behind
 * the test's back. Files that may not be written must stay untouched while the settings live on in
 * memory.
 */
using System.Diagnostics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

/// <summary>A save leaves the settings file looking to everyone else as it did: bits, owner, links.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PreferenceFileLookTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulsedrill-prefs-look-").FullName;
    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Octal bits, owner, group, links and inode, as stat(1) tells them.</summary>
    private static (string Mode, string Uid, string Gid, int Links, string Inode) Stat(string path)
    {
        // The format gives five fields parted by blanks, in the order of the returned tuple.
        var start = new ProcessStartInfo("stat", ["-c", "%a %u %g %h %i", path]) { RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        // Output is read to its end before waiting, so the child cannot block on a full pipe.
        var f = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        return (f[0], f[1], f[2], int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), f[4]);
    }

    /// <summary>
    /// Puts the initial text and mode in place, applies one change (Tempo to 150 unless told
    /// otherwise), saves, and returns the file's text once the store is disposed.
    /// </summary>
    private string Saved(string initial, UnixFileMode mode, Action<JsonFilePreferenceStore>? change = null, StringWriter? log = null)
    {
        // Writing over an existing file keeps its inode, which the hard link test relies on. The
        // mode is set afterwards because a newly created file gets its bits from the umask.
        File.WriteAllText(PrefsPath, initial);
        File.SetUnixFileMode(PrefsPath, mode);
        using (var store = new JsonFilePreferenceStore(PrefsPath, log ?? new StringWriter(), scheduler: new ManualSaveScheduler()))
        {
            (change ?? (s => s.SetInt("Tempo", 150)))(store);
            store.Save();
        }
        return File.ReadAllText(PrefsPath);
    }

    [Theory]
    [InlineData("600")]
    [InlineData("640")]
    [InlineData("604")]
    [InlineData("620")]
    public void A_save_keeps_the_files_permission_bits(string octal)
    {
        // Base 8 parsing gives the bits directly: "640" becomes 6*64 + 4*8 = 416, user read and
        // write plus group read.
        var mode = (UnixFileMode)Convert.ToInt32(octal, 8);
        string text = Saved("{\"Tempo\": 90}", mode);
        Assert.Contains("150", text);
        Assert.Equal(octal, Stat(PrefsPath).Mode);
        // The settings file is alone in the directory, so no temporary file was left behind.
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_save_keeps_the_files_owner_and_group()
    {
        // Under any other user the test passes without checking anything.
        if (Environment.UserName != "root") return; // only root can give a file to another user
        File.WriteAllText(PrefsPath, "{\"Tempo\": 90}");
        // Numeric ids need no matching account on the machine.
        using (var p = Process.Start("chown", ["4321:8765", PrefsPath])!) p.WaitForExit();
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var store = new JsonFilePreferenceStore(PrefsPath, TextWriter.Null, scheduler: new ManualSaveScheduler()))
        {
            store.SetInt("Tempo", 150);
            store.Save();
        }
        var after = Stat(PrefsPath);
        Assert.Equal(("600", "4321", "8765"), (after.Mode, after.Uid, after.Gid));
        Assert.Contains("150", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_read_only_file_is_left_as_it_is_and_the_settings_stay_in_memory()
    {
        const string initial = "{\"Tempo\": 90}";
        var log = new StringWriter();
        File.WriteAllText(PrefsPath, initial);
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The directory is still writable, so a new file could be renamed over the read-only one.
        // Unchanged text and mode would not rule that out; the inode does.
        var inode = Stat(PrefsPath).Inode;
        using (var store = new JsonFilePreferenceStore(PrefsPath, log, scheduler: new ManualSaveScheduler()))
        {
            store.SetInt("Tempo", 150);
            store.Save();
            // A second change and save, to show that the warning is logged once and not per save.
            store.SetInt("Beat", 3);
            store.Save();
            Assert.Equal(150, store.GetInt("Tempo", 0));
        }
        Assert.Equal(initial, File.ReadAllText(PrefsPath));
        Assert.Equal(("444", inode), (Stat(PrefsPath).Mode, Stat(PrefsPath).Inode));
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("read-only", line);
        Assert.Contains("kept in memory", line);
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_read_only_file_that_is_not_settings_is_not_moved_aside_either()
    {
        File.WriteAllText(PrefsPath, "{ not json");
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead);
        var log = new StringWriter();
        using (var store = new JsonFilePreferenceStore(PrefsPath, log, scheduler: new ManualSaveScheduler()))
        {
            // A writable file with this content would be set aside; here the read-only bits win
            // over the broken content.
            Assert.Null(store.QuarantinedPath);
            store.SetInt("Tempo", 150);
            store.Save();
        }
        Assert.Equal("{ not json", File.ReadAllText(PrefsPath));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));
        Assert.Contains("kept in memory", Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_file_with_other_hard_links_is_written_in_place_and_keeps_them()
    {
        // Longer than what the save writes: the file is cut to the new content, not left with a tail.
        string initial = "{\n  // kept by hand\n" + new string(' ', 300) + "\"Tempo\": 90\n}\n";
        File.WriteAllText(PrefsPath, initial);
        string other = Path.Combine(_dir, "backup", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        // Both names now lead to one inode with a link count of 2.
        using (var ln = Process.Start("ln", [PrefsPath, other])!) ln.WaitForExit();
        var before = Stat(PrefsPath);

        string text = Saved(initial, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var after = Stat(PrefsPath);
        // Replacing the file by rename would give this name a new inode and leave the backup with
        // the old text and one link.
        Assert.Equal((before.Inode, 2), (after.Inode, after.Links));
        Assert.Equal(text, File.ReadAllText(other));
        Assert.Equal(150, PreferenceFile.Read(other).Ints["Tempo"]);
        // The run of 300 blanks is gone, so nothing of the longer old text remains after the new
        // content.
        Assert.DoesNotContain("   ", text);
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(_dir));
    }
}
