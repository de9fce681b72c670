/*
 * Declares the options of the sensor subcommand and, when it is invoked, checks them and hands the
 * run to one of two recorders. Bad values are refused on stderr before a recorder is called, and
 * the recorder's return value becomes the result of the command.
 */
using System.CommandLine;
using PulseDrill.Commands;
using PulseDrill.Desktop.Sensors;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>
/// The <c>sensor</c> subcommand: a game controller's accelerometer to a CSV file, or with
/// <c>--external mic[:SOURCE]</c> what the microphone hears to a WAV file.
/// </summary>
internal static class SensorCommandLine
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var record = new Option<string>("--record") { Description = "File to record to: CSV for the controller, WAV for the microphone", HelpName = "FILE", Required = true };
        var seconds = OptionKinds.Seconds("--seconds", 0, false, SensorRecorder.MaxSeconds, "How long to record (without it, until Ctrl+C, at most an hour)");
        var external = new Option<string>("--external") { Description = "What to record: a controller's motion sensor (the default) or the microphone (a PulseAudio source)", HelpName = "controller|mic[:SOURCE]" };
        var sensor = new Command("sensor", "Record the accelerometer of a connected game controller (time, x, y, z in g every 5 ms), or the microphone");
        sensor.Options.Add(record);
        sensor.Options.Add(seconds);
        sensor.Options.Add(external);
        sensor.SetAction(p =>
        {
            var run = new RunOptions();
            // ParseExternal returns null on success and fills run, so the order matters:
            // run.External is read only after the parse. A MIDI source parses but has no recorder
            // here, so it gets the same refusal. Without --external nothing is parsed, and the
            // choice below falls to the controller.
            if (p.GetValue(external) is { } ext && (OptionValues.ParseExternal(ext, run) != null || run.External == PulseDrill.Engine.ExternalSourceKind.Midi))
                return CommandExit.Refuse(stderr, "sensor", $"--external wants controller or mic[:SOURCE], not {Quoted.Text(ext)}");
            // A null target means the path was refused, and error then holds the reason.
            if (OptionValues.WholeFileTarget("--record", p.GetValue(record)!, out string? error) is not { } target)
                return CommandExit.Refuse(stderr, "sensor", error!);
            double? s = p.GetValue(seconds);
            return run.External == PulseDrill.Engine.ExternalSourceKind.Microphone
                ? MicRecorder.Run(target, run.ExternalDevice, s, stdout, stderr)
                : SensorRecorder.Run(target, s, stdout, stderr);
        });
        return sensor;
    }
}
