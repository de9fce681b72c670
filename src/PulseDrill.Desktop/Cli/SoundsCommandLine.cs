/*
 * Declares the sounds subcommand, whose action passes the required --out folder to Run. Run looks
 * at what already stands at that path, exports the sounds and prints their count, or refuses with
 * a reason on stderr.
 */
using System.CommandLine;
using System.Globalization;
using PulseDrill.Commands;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>The <c>sounds</c> subcommand: every built-in sound as a WAV file.</summary>
internal static class SoundsCommandLine
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var outDir = new Option<string>("--out") { Description = "Folder to write the WAV files to", HelpName = "DIR", Required = true };
        var sounds = new Command("sounds", "Write every built-in sound as a WAV file (a starting point for a sound pack)");
        sounds.Options.Add(outDir);
        sounds.SetAction(p => Run(p.GetValue(outDir)!, stdout, stderr));
        return sounds;
    }

    private static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        var kind = FileKinds.Of(Path.GetFullPath(dir));
        // A missing path passes, and so does one whose kind cannot be told; for those, trouble
        // shows up only in the export below.
        if (kind is not (FileKind.Directory or FileKind.Missing or FileKind.Unknown))
        {
            return CommandExit.Refuse(stderr, "sounds", $"'{dir}' is {FileKinds.Describe(kind)}, not a folder");
        }
        // Only I/O and permission failures become a refusal; other exceptions pass through. Files
        // written before a failure are not removed here.
        try
        {
            var written = PulseDrill.Commands.SoundExport.WriteAll(dir);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {written.Count} sounds to {Path.GetFullPath(dir)}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return CommandExit.Refuse(stderr, "sounds", $"cannot write to '{dir}': {e.Message}");
        }
    }
}
