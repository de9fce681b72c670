/*
 * Sets up SoundBank, then runs the command line and returns its exit code.
 */
using PulseDrill.Desktop.Cli;
using PulseDrill.Sounds;

namespace PulseDrill.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        SoundBank.UseForHeadlessRuns();
        return CommandLineInterface.Run(args, Console.Out, Console.Error);
    }
}
