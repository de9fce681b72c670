/*
 * Starts the built app as a child process with a display that cannot be reached, and judges it by
 * its exit code, its error output and the files it leaves behind.
 */
using System.Diagnostics;

namespace PulseDrill.Tests.Desktop;

/// <summary>The app itself, run as a process, when no window system answers.</summary>
public class WindowSystemTests
{
    /// <summary>
    /// Needs the dotnet command on the path and the app's assembly beside the tests.
    /// </summary>
    [Fact]
    public void A_display_that_does_not_answer_gives_one_line_and_exit_code_1()
    {
        var dir = Directory.CreateTempSubdirectory("pulsedrill-display-").FullName;
        try
        {
            string app = Path.Combine(AppContext.BaseDirectory, "pulsedrill.dll");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--prefs", Path.Combine(dir, "prefs.json"), "--screenshot", Path.Combine(dir, "shot.png") })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = ":54321"; // no X server there
            // With this variable left in place, the app could reach a running Wayland session and
            // open a window after all.
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(start)!;
            string stdout = p.StandardOutput.ReadToEnd();
            string stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();

            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("pulsedrill: ", line);
            Assert.Contains(":54321", line);
            // Both the preferences and the screenshot were pointed into this folder, so an empty
            // folder shows that the failed start wrote neither.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
