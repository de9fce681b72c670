/*
 * Checks that one version number, kept in Directory.Build.props, reaches the executable's stamp,
 * the --version option and the label on the main screen.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using PulseDrill.Desktop.Cli;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Desktop;

public class VersionTests
{
    /// <summary>
    /// Read from the assembly that holds the command line, not from the test assembly, which
    /// carries its own stamp.
    /// </summary>
    private static string ExecutableVersion =>
        typeof(CommandLineInterface).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    [Fact]
    public void The_version_option_and_the_main_screen_label_show_the_version_of_the_build()
    {
        // Single throws unless the file has exactly one Version element, so a second one fails
        // here.
        string built = XDocument.Load(RepositoryFiles.PathOf("Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", built);
        // The executable's own stamp: the build's version, then "+" and a short commit id in a git checkout.
        Assert.Matches($@"^{Regex.Escape(built)}(\+[0-9a-f]{{7}})?$", ExecutableVersion);

        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, CommandLineInterface.Run(new[] { "--version" }, o, e));
        Assert.Equal(ExecutableVersion, o.ToString().Trim());
        Assert.Equal("", e.ToString());

        var rig = new EngineRig();
        Assert.Equal("Version " + ExecutableVersion, rig.Gm.VersionText!.Value);
    }
}
