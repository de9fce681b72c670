/*
 * Declares the options of the export subcommand and turns their parsed values into one
 * ExportOptions object for PracticeExport.Run, which does the rendering. Numbers and on/off words
 * are checked while parsing, so a bad one is refused before the action runs; beat, sound, ramp and
 * mute values pass through as plain text. The action checks a named preferences file first, then
 * fills the options and returns the exit code of the export. Values not given mostly stay null, so
 * that PracticeExport can tell them from chosen ones.
 */
using System.CommandLine;
using PulseDrill.Commands;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>The <c>export</c> subcommand: the looping practice of a beat, or a challenge's sounds, as a WAV file.</summary>
internal static class ExportCommandLine
{
    /// <summary>
    /// The prefs option comes from the caller, which also puts it on the root command. Nothing is
    /// rendered here: the work sits in the action, which runs only when export is invoked.
    /// </summary>
    public static Command Build(Option<string> prefs, TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string>("--out") { Description = "WAV file to write (48 kHz stereo)", HelpName = "FILE.wav", Required = true };
        // The lower bound is excluded, so 0 is refused while 0.5 is accepted. The default is not
        // set on the option, because it depends on --challenge and is chosen in the action.
        var seconds = OptionKinds.Seconds("--seconds", 0, false, PulseDrill.Commands.PracticeExport.MaxSeconds, "Length of the track (default 30)");
        var beat = new Option<string>("--beat") { Description = "Beat by name or index (default: the stored setting)", HelpName = "NAME|INDEX" };
        // The range comes from the app's own constants, so the limits and the error text follow
        // any change made there.
        var tempo = OptionKinds.WholeNumber("--tempo", PulseDrill.Settings.ConstVariablesCollection.MIN_TEMPO, PulseDrill.Settings.ConstVariablesCollection.MAX_TEMPO,
            "Tempo in beats per minute", "BPM", "beats per minute");
        var metronome = OnOff("--metronome", "Metronome on or off");
        var reference = OnOff("--reference", "Reference rhythm on or off");
        var refSound = new Option<string>("--reference-sound") { Description = "Reference sound by name or index", HelpName = "NAME" };
        var metroSound = new Option<string>("--metronome-sound") { Description = "Metronome sound by name or index", HelpName = "NAME" };
        var ramp = new Option<string>("--ramp") { Description = "Tempo ramp: from START to END BPM by STEP every BARS bars, or off", HelpName = "START:END:STEP:BARS" };
        var rampLoop = OnOff("--ramp-loop", "At the end tempo start the ramp over (on) or stay there (off)");
        var mute = new Option<string>("--mute") { Description = "Play PLAY bars, then MUTE bars without the metronome, or off", HelpName = "PLAY:MUTE" };
        var muteReference = OnOff("--mute-reference", "Silence the reference rhythm in the muted bars too");
        var challenge = new Option<bool>("--challenge") { Description = "The sounds of a challenge instead: the lead-in, the count-in and the run, cut where it ends (--seconds defaults to the whole run)" };
        var duration = OptionKinds.WholeNumber("--duration", PulseDrill.Settings.ConstVariablesCollection.MIN_DURATION, PulseDrill.Settings.ConstVariablesCollection.MAX_DURATION,
            "Length of the challenge's run (with --challenge)", "S", "seconds");
        var export = new Command("export", "Render the looping practice of a beat to a WAV file (settings not given come from the stored ones)");
        // An option declared above but left out of this array would be unknown to the parser.
        foreach (var o in new Option[] { output, seconds, beat, tempo, metronome, reference, refSound, metroSound, ramp, rampLoop, mute, muteReference, challenge, duration, prefs }) export.Options.Add(o);
        export.SetAction(p =>
        {
            // CheckNamed returns a reason or null. It is asked only when a file was named; without
            // one the default path is used unchecked.
            if (p.GetValue(prefs) is string named && PreferenceFile.CheckNamed(named) is string prefsError)
            {
                return CommandExit.Refuse(stderr, "export", prefsError);
            }
            // Seconds has three outcomes: the given number, 30 for a practice track, or NaN for a
            // challenge without --seconds, marking that no length was asked for. So "--challenge
            // --seconds 10" passes 10 and "--challenge" alone passes NaN. For the on/off options
            // null means not given, since their validators have already refused unknown words.
            var options = new PulseDrill.Commands.ExportOptions
            {
                OutputPath = p.GetValue(output)!,
                Seconds = p.GetValue(seconds) ?? (p.GetValue(challenge) ? double.NaN : 30),
                Challenge = p.GetValue(challenge),
                Duration = p.GetValue(duration),
                Beat = p.GetValue(beat),
                Tempo = p.GetValue(tempo),
                Metronome = CommandLineInterface.ParseOnOff(p.GetValue(metronome)),
                Reference = CommandLineInterface.ParseOnOff(p.GetValue(reference)),
                ReferenceSound = p.GetValue(refSound),
                MetronomeSound = p.GetValue(metroSound),
                Ramp = p.GetValue(ramp),
                RampLoop = CommandLineInterface.ParseOnOff(p.GetValue(rampLoop)),
                Mute = p.GetValue(mute),
                MuteReference = CommandLineInterface.ParseOnOff(p.GetValue(muteReference)),
                PreferencesPath = p.GetValue(prefs) ?? JsonFilePreferenceStore.DefaultPath(),
                Clips = new PulseDrill.Platform.Audio.ClipLibrary(PulseDrill.Sounds.SoundBank.BuiltIns, null, PulseDrill.Commands.PracticeExport.SampleRate, new Audio.DesktopClipDecoder(), stderr),
            };
            return PulseDrill.Commands.PracticeExport.Run(options, stdout, stderr);
        });
        return export;
    }

    /// <summary>
    /// Keeps the value as text and attaches a validator, so a wrong word becomes a parse error that
    /// CommandLineInterface.Run reports like the others. The action converts the accepted text with
    /// ParseOnOff.
    /// </summary>
    private static Option<string> OnOff(string name, string description)
    {
        var o = new Option<string>(name) { Description = description, HelpName = "on|off" };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            // The null test separates an absent value, which passes, from an unknown word such as
            // "maybe", for which ParseOnOff also gives null.
            if (v != null && CommandLineInterface.ParseOnOff(v) == null) r.AddError($"{name} wants on or off, not {Quoted.Text(v)}");
        });
        return o;
    }
}
