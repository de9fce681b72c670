/*
 * Declares the sensor subcommand with its two required options and an action that passes their
 * values and both writers to SensorRecorder.Run, whose result is the command's exit code.
 */
using System.CommandLine;
using PulseDrill.Desktop.Sensors;

namespace PulseDrill.Desktop.Cli;

/// <summary>The <c>sensor</c> subcommand: a game controller's accelerometer to a CSV file.</summary>
internal static class SensorCommandLine
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var record = new Option<string>("--record") { Description = "CSV file to record to", HelpName = "FILE.csv", Required = true };
        var seconds = OptionKinds.Seconds("--seconds", 0, false, SensorRecorder.MaxSeconds, "How long to record");
        seconds.Required = true;
        var sensor = new Command("sensor", "Record the accelerometer of a connected game controller (time, x, y, z in g every 5 ms)");
        sensor.Options.Add(record);
        sensor.Options.Add(seconds);
        // Both null-forgiving marks rely on Required: when an option is missing, parsing reports
        // an error and this action does not run.
        sensor.SetAction(p => SensorRecorder.Run(p.GetValue(record)!, p.GetValue(seconds)!.Value, stdout, stderr));
        return sensor;
    }
}
