using System.Globalization;
using PulseDrill.Engine;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;
using PulseDrill.Run;
using PulseDrill.Settings;

namespace PulseDrill.Commands;

/// <summary>What to render into a practice track; unset values come from the user's settings.</summary>
public sealed class ExportOptions
{
    /// <summary>The WAV file to write (replaced atomically when it exists).</summary>
    public string OutputPath { get; set; } = "";
    /// <summary>
    /// Length of the track in seconds, from the press of Play (the first note follows two beats
    /// later) or of Challenge; NaN for a challenge's whole run (its count-in, its duration and a second).
    /// </summary>
    public double Seconds { get; set; } = 30;
    /// <summary>The sounds of a challenge instead of the looping play: the lead-in, the count-in and the run, cut where it ends.</summary>
    public bool Challenge { get; set; }
    /// <summary>Length of the challenge's run in seconds; the stored setting when not given.</summary>
    public int? Duration { get; set; }
    /// <summary>A beat by name (case-insensitive) or index.</summary>
    public string? Beat { get; set; }
    public int? Tempo { get; set; }
    public bool? Metronome { get; set; }
    public bool? Reference { get; set; }
    /// <summary>Sounds by display name, file name or index.</summary>
    public string? ReferenceSound { get; set; }
    public string? MetronomeSound { get; set; }
    /// <summary>A tempo ramp "START:END:STEP:BARS" (BPM, BPM, BPM, bars), or "off".</summary>
    public string? Ramp { get; set; }
    /// <summary>At the end tempo the ramp starts over from the start tempo (otherwise it stays there).</summary>
    public bool? RampLoop { get; set; }
    /// <summary>Muted bars "PLAY:MUTE" (that many bars heard, then that many with the metronome silent), or "off".</summary>
    public string? Mute { get; set; }
    /// <summary>The reference rhythm is silent in the muted bars too.</summary>
    public bool? MuteReference { get; set; }
    /// <summary>The user's settings file, read and never written; a missing file means the defaults.</summary>
    public string? PreferencesPath { get; set; }
    /// <summary>Settings to start from instead of a file (copied, never written).</summary>
    public MemoryPreferenceStore? Preferences { get; set; }
    /// <summary>The clips to play; the built-in synthesized sounds when null.</summary>
    public IClipProvider? Clips { get; set; }
}

/// <summary>
/// Renders the looping play of a beat to a WAV file without a scene: the play's run
/// (<see cref="PlayRun"/>) with a private copy of the settings, mixed on virtual time as a started
/// app's Play is (<see cref="PracticeTrack"/>), collected for the requested time. The user's
/// settings are only read.
/// </summary>
public static class PracticeExport
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Longest track: an hour (the track is written as it is rendered, in constant memory).</summary>
    public const double MaxSeconds = 3600;
    public const int ExitOk = CommandExit.Ok;
    public const int ExitUsage = CommandExit.Usage;
    private const string Prefix = "pulsedrill export: ";

    public static int Run(ExportOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!Validate(o, stderr, out var overrides, out string fullPath)) return ExitUsage;

        var prefs = LoadSettings(o, stderr);
        foreach (var (key, value) in overrides) prefs.SetInt(key, value);

        var services = PlatformServices.CreateHeadless(seed: 1, preferences: prefs);
        if (o.Clips != null) services.Clips = o.Clips;
        services.Log = stderr;
        var settings = new AppSettings(prefs, stderr);
        settings.InitVariables();
        string userText = prefs.GetString(UserBeatInputField.PreferenceKey, UserBeatInputField.DefaultText);
        int beatIndex = Math.Clamp(settings.Beat, 0, Catalogues.UserBeatIndex);
        var beat = Catalogues.Beat(beatIndex, userText);
        if (beat == null)
        {
            Fail(stderr, $"the stored user beat {Quoted.Text(userText)} cannot be used ({Quoted.Plain(UserBeatInputField.Problem(userText), 160)}), so beat {Catalogues.UserBeatIndex} cannot be exported.");
            return ExitUsage;
        }
        var practice = settings.Practice;
        string beatName = beat.Name;
        string tempo = practice.RampOn
            ? string.Create(CultureInfo.InvariantCulture, $"{practice.RampStartTempo} to {practice.RampEndTempo} by {practice.RampStep} every {practice.RampBars} bars")
            : settings.Tempo.ToString(CultureInfo.InvariantCulture);
        if (practice.MuteOn)
            tempo += string.Create(CultureInfo.InvariantCulture, $", {practice.MutePlayBars} bars played and {practice.MuteBars} muted");

        var sounds = Catalogues.Sounds();
        string Clip(int index) => sounds[Math.Clamp(index, 0, sounds.Count - 1)].FileName;
        var track = new PracticeTrack(services.Audio, services.Clips.Load(Clip(settings.MetronomeSoundType)), services.Clips.Load(Clip(settings.ReferenceSoundType)));
        var map = practice.RampOn
            ? TempoMap.Ramp(practice.RampStartTempo, practice.RampEndTempo, practice.RampStep, practice.RampBars, practice.RampLoop == 1)
            : TempoMap.Constant(settings.Tempo);
        ChallengeRun? challenge = null;
        if (o.Challenge)
        {
            challenge = new ChallengeRun(beat, new ChallengeOptions
            {
                Tempo = settings.Tempo,
                Duration = settings.Duration,
                Metronome = settings.MetronomeOnOff == 1,
                Reference = settings.ReferenceOnOff == 1,
            });
            map = TempoMap.Constant(settings.Tempo);
            tempo = string.Create(CultureInfo.InvariantCulture, $"{settings.Tempo}, a challenge of {settings.Duration} s");
        }
        var run = new PlayRun(beat, map, settings.PlayOptionsNow(), track.StartTime);
        double seconds = double.IsNaN(o.Seconds) ? CountIn.Seconds(settings.Tempo) + settings.Duration + 1 : o.Seconds;
        track.StartUp();

        // The mix goes to the file as it is rendered, so memory stays flat however long the track.
        long samples = (long)Math.Round(seconds * SampleRate) * Channels;
        long filled = 0;
        try
        {
            using var wav = WavFileWriter.Create(fullPath, SampleRate, Channels);
            void Collect(ReadOnlySpan<float> block)
            {
                int n = (int)Math.Min(block.Length, samples - filled);
                if (n <= 0) return;
                wav.Write(block[..n]);
                filled += n;
            }
            for (long frames = 0; filled < samples && frames <= (seconds + 1) * PracticeTrack.FrameRate; frames++)
            {
                if (challenge != null) track.Frame(challenge, track.StartTime, settings.MetronomeVolume, settings.ReferenceVolume, Collect);
                else track.Frame(run, Collect);
            }
            // A track shorter than the run (it should not be) ends in silence, as it always has.
            var silence = new float[4096];
            for (; filled < samples; filled += silence.Length) wav.Write(silence.AsSpan(0, (int)Math.Min(silence.Length, samples - filled)));
            wav.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Prefix}cannot write '{fullPath}': {ex.Message}");
            return ExitUsage;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {seconds:0.###} s of \"{beatName}\" at tempo {tempo} to {fullPath} (48 kHz stereo WAV)"));
        return ExitOk;
    }

    /// <summary>Checks every option before anything runs; the overrides become stored settings of the private copy.</summary>
    private static bool Validate(ExportOptions o, TextWriter stderr, out List<(string Key, int Value)> overrides, out string fullPath)
    {
        overrides = new List<(string, int)>();
        fullPath = "";
        if (o.Beat != null)
        {
            int beat = Catalogues.FindBeat(o.Beat);
            if (beat < 0) return Fail(stderr, $"unknown beat {Quoted.Text(o.Beat)} (give a name such as \"4 Beat\" or an index 0 to {Catalogues.UserBeatIndex}).");
            overrides.Add(("Beat", beat));
        }
        if (o.Tempo is int tempo)
        {
            if (tempo < ConstVariablesCollection.MIN_TEMPO || tempo > ConstVariablesCollection.MAX_TEMPO)
                return Fail(stderr, $"tempo {tempo} is outside {ConstVariablesCollection.MIN_TEMPO} to {ConstVariablesCollection.MAX_TEMPO}.");
            overrides.Add(("Tempo", tempo));
        }
        // Less than one sample would write a file with no audio in it.
        if (o.Challenge)
        {
            if (o.Ramp != null && !IsOff(o.Ramp) || o.Mute != null && !IsOff(o.Mute))
                return Fail(stderr, "a challenge has no tempo ramp and no muted bars (--ramp and --mute are Play's).");
            if (o.Duration is int d)
            {
                if (d < ConstVariablesCollection.MIN_DURATION || d > ConstVariablesCollection.MAX_DURATION)
                    return Fail(stderr, $"duration {d} is outside {ConstVariablesCollection.MIN_DURATION} to {ConstVariablesCollection.MAX_DURATION} seconds.");
                overrides.Add(("Duration", d));
            }
        }
        else if (o.Duration != null) return Fail(stderr, "--duration is a challenge's (give --challenge).");
        bool wholeRun = o.Challenge && double.IsNaN(o.Seconds);
        if (!wholeRun && !(o.Seconds * SampleRate >= 1 && o.Seconds <= MaxSeconds))
            return Fail(stderr, string.Create(CultureInfo.InvariantCulture, $"the length must be at least one sample (1/{SampleRate} s) and at most {MaxSeconds} seconds (got {o.Seconds})."));
        if (o.Metronome is bool metronome) overrides.Add(("MetronomeOnOff", metronome ? 1 : 0));
        if (o.Reference is bool reference) overrides.Add(("ReferenceOnOff", reference ? 1 : 0));
        if (o.ReferenceSound != null)
        {
            int s = Catalogues.FindSound(o.ReferenceSound);
            if (s < 0) return Fail(stderr, $"unknown reference sound {Quoted.Text(o.ReferenceSound)}.");
            overrides.Add(("ReferenceSoundType", s));
        }
        if (o.MetronomeSound != null)
        {
            int s = Catalogues.FindSound(o.MetronomeSound);
            if (s < 0) return Fail(stderr, $"unknown metronome sound {Quoted.Text(o.MetronomeSound)}.");
            overrides.Add(("MetronomeSoundType", s));
        }
        if (!CheckPractice(o, stderr, overrides)) return false;
        return CheckOutput(o.OutputPath, stderr, out fullPath);
    }

    /// <summary>
    /// The ramp and the muted bars become the practice settings of the private copy ("off" turns a
    /// stored one off); not given, they are as stored.
    /// </summary>
    private static bool CheckPractice(ExportOptions o, TextWriter stderr, List<(string Key, int Value)> overrides)
    {
        if (IsOff(o.Ramp)) overrides.Add(("RampOnOff", 0));
        else if (o.Ramp != null)
        {
            if (!PracticeSettings.TryParseRamp(o.Ramp, out int start, out int end, out int step, out int bars, out string error))
                return Fail(stderr, $"--ramp: {error}.");
            overrides.Add(("RampOnOff", 1));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.RampStart), start));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.RampEnd), end));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.RampStep), step));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.RampBars), bars));
        }
        if (o.RampLoop is bool loop) overrides.Add(("RampLoop", loop ? 1 : 0));
        if (IsOff(o.Mute)) overrides.Add(("MuteOnOff", 0));
        else if (o.Mute != null)
        {
            if (!PracticeSettings.TryParseMute(o.Mute, out int play, out int mute, out string error))
                return Fail(stderr, $"--mute: {error}.");
            overrides.Add(("MuteOnOff", 1));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.MutePlay), play));
            overrides.Add((PracticeSettings.KeyOf(PracticeField.MuteBars), mute));
        }
        if (o.MuteReference is bool reference) overrides.Add(("MuteReference", reference ? 1 : 0));
        return true;
    }

    /// <summary>The output must name a file in an existing, writable folder.</summary>
    private static bool CheckOutput(string path, TextWriter stderr, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path)) return Fail(stderr, "no output file given.");
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail(stderr, $"'{path}' is not a usable file name: {ex.Message}");
        }
        // The file is replaced by a rename: only a new path or a regular file may be, and a link is
        // written through to its target.
        fullPath = FileKinds.FinalTarget(fullPath);
        switch (FileKinds.Of(fullPath))
        {
            case FileKind.Directory: return Fail(stderr, $"'{fullPath}' is a folder, not a file.");
            case FileKind.Missing or FileKind.Regular: break;
            case var kind: return Fail(stderr, $"'{fullPath}' is not a regular file (it is {FileKinds.Describe(kind)}); give a new file or a regular one to replace.");
        }
        string dir = Path.GetDirectoryName(fullPath) ?? ".";
        if (!Directory.Exists(dir)) return Fail(stderr, $"cannot write '{fullPath}': the folder '{dir}' does not exist.");
        string probe = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Environment.ProcessId + ".probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"cannot write '{fullPath}': {ex.Message}");
        }
        return true;
    }

    /// <summary>A private copy of the user's settings: from the given store, or read from the file without touching it.</summary>
    private static MemoryPreferenceStore LoadSettings(ExportOptions o, TextWriter stderr) =>
        MemoryPreferenceStore.ForCommand(o.Preferences, o.PreferencesPath, stderr, Prefix);

    private static bool IsOff(string? v) => string.Equals(v?.Trim(), "off", StringComparison.OrdinalIgnoreCase);

    private static bool Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(Prefix + message);
        return false;
    }
}
