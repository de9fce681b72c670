using System.Globalization;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Cli;

/// <summary>A tap on a named object or a key press at a time of the run, in seconds.</summary>
public readonly record struct ScriptedAction(double Time, string? ObjectName, Key Key)
{
    public bool IsClick => ObjectName != null;
}

/// <summary>Options of the app itself (no subcommand).</summary>
public sealed class RunOptions
{
    public const int DefaultScreenshotFrames = 30;

    public string? PreferencesPath;
    public string? Screenshot;
    public int? Frames;
    public int Width = 540;
    public int Height = 960;
    /// <summary>The size came from --window; otherwise a real-time window takes the stored size or fits the screen.</summary>
    public bool WindowGiven;
    public int? Skin;
    public List<ScriptedAction> Script = new();
    public int? BenchFrames;
    public string? InputLog;
    public string? StatsPath;
    /// <summary>On virtual time, a CSV line per drawn frame: its number, its time and what it took.</summary>
    public string? FrameTimesPath;
    /// <summary>The practice history file; the default one when not given.</summary>
    public string? HistoryPath;
    /// <summary>Let the graphics and sound libraries write their own logs to standard error.</summary>
    public bool Verbose;
    /// <summary>Start with autoplay on.</summary>
    public bool Autoplay;
    /// <summary>--external: the external source chosen for the run (null: the stored one, pads selected).</summary>
    public PulseDrill.Engine.ExternalSourceKind? External;
    /// <summary>--external mic:SOURCE or midi:PORT: which capture source or MIDI port (null: all, or the default).</summary>
    public string? ExternalDevice;

    /// <summary>--output: the sound output tried first (null: the usual order).</summary>
    public PulseDrill.Desktop.Audio.SoundOutput? Output;

    /// <summary>Virtual time (fixed 1/60 s frames, no waiting): screenshots and benchmarks are reproducible.</summary>
    public bool VirtualTime => Screenshot != null || BenchFrames != null;

    /// <summary>Frames to run before the screenshot or the benchmark; null runs until the window closes.</summary>
    public int? FrameLimit => Frames ?? (VirtualTime ? DefaultScreenshotFrames : null);
}

/// <summary>Parsers for the values of the app's options; each reports a one-line reason on failure.</summary>
public static class OptionValues
{
    /// <summary>"mic[:SOURCE]", "midi[:PORT]" or "controller".</summary>
    public static string? ParseExternal(string text, RunOptions run)
    {
        int colon = text.IndexOf(':');
        string kind = colon < 0 ? text : text[..colon];
        string? device = colon < 0 ? null : text[(colon + 1)..];
        run.External = kind switch
        {
            "mic" => PulseDrill.Engine.ExternalSourceKind.Microphone,
            "midi" => PulseDrill.Engine.ExternalSourceKind.Midi,
            "controller" when device == null => PulseDrill.Engine.ExternalSourceKind.Controller,
            _ => null,
        };
        if (run.External == null || device is { Length: 0 } || (device != null && device.Any(char.IsControl)))
            return $"--external wants mic[:SOURCE], midi[:PORT] or controller, not {Quoted.Text(text)}";
        run.ExternalDevice = device;
        return null;
    }

    /// <summary>"auto", "pulse", "jack" or "raylib".</summary>
    public static string? ParseOutput(string text, RunOptions run)
    {
        run.Output = PulseDrill.Desktop.Audio.OutputChoice.Parse(text, out bool valid);
        return valid ? null : $"--output wants {PulseDrill.Desktop.Audio.OutputChoice.Names}, not {Quoted.Text(text)}";
    }

    public const int MinWindowSide = 120, MaxWindowSide = 8192;
    /// <summary>Latest time a scripted tap or key press may be given for: one day.</summary>
    public const double MaxScriptSeconds = 24 * 3600;

    /// <summary>"WxH", e.g. "540x960".</summary>
    public static bool TryParseWindowSize(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--window wants WIDTHxHEIGHT in pixels (like 540x960), not {Quoted.Text(text)}";
            return false;
        }
        if (width < MinWindowSide || height < MinWindowSide || width > MaxWindowSide || height > MaxWindowSide)
        {
            error = $"--window sides must be {MinWindowSide} to {MaxWindowSide} pixels, not {Quoted.Text(text)}";
            return false;
        }
        return true;
    }

    /// <summary>"NAME@SECONDS": the object is looked up by name (or path) when the time comes.</summary>
    public static bool TryParseClick(string text, out ScriptedAction action, out string error)
    {
        action = default;
        if (!SplitAt(text, "--click", "NAME@SECONDS", out var name, out var time, out error)) return false;
        action = new ScriptedAction(time, name, Key.None);
        return true;
    }

    /// <summary>"KEY@SECONDS" with a key name such as Space, Enter, Escape, A, D1, Left.</summary>
    public static bool TryParseKey(string text, out ScriptedAction action, out string error)
    {
        action = default;
        if (!SplitAt(text, "--key", "KEY@SECONDS", out var name, out var time, out error)) return false;
        if (!TryParseKeyName(name, out var key))
        {
            error = $"--key: unknown key {Quoted.Text(name)} (use a name like Space, Enter, Escape, Backspace, Left, A, 1 or D1)";
            return false;
        }
        action = new ScriptedAction(time, null, key);
        return true;
    }

    public static bool TryParseKeyName(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.D0 + (name[0] - '0');
            return true;
        }
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        if (name is "?" or "/") { key = Key.Slash; return true; }
        if (int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static bool SplitAt(string text, string option, string form, out string name, out double time, out string error)
    {
        name = "";
        time = 0;
        error = "";
        int at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1)
        {
            error = $"{option} wants {form}, not {Quoted.Text(text)}";
            return false;
        }
        name = text[..at];
        if (!OptionKinds.TryParseSeconds(text[(at + 1)..], out time) || time < 0 || time > MaxScriptSeconds)
        {
            error = $"{option} wants {form} with {OptionKinds.SecondsRange(0, true, MaxScriptSeconds)} after the @, not {Quoted.Text(text[(at + 1)..])}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Null when <paramref name="path"/> can be created as a file: not a folder, in a folder that exists
    /// and takes a new file (checked with a probe file that is removed at once); otherwise the reason.
    /// </summary>
    public static string? CheckOutputFile(string option, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{path}' is not a usable file name";
        }
        if (Directory.Exists(full)) return $"{option} wants a file name, but '{path}' is a folder";
        string dir = Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(dir)) return $"{option}: folder '{dir}' does not exist";
        string probe = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write in folder '{dir}': {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// <see cref="CheckOutputFile"/>, and what stands at the path now is nothing or a regular file
    /// (a file written whole at exit replaces it; a device node or a FIFO is never replaced).
    /// </summary>
    public static string? CheckReplaceableFile(string option, string path)
    {
        if (CheckOutputFile(option, path) is { } e) return e;
        var kind = FileKinds.Of(Path.GetFullPath(path));
        return kind is FileKind.Missing or FileKind.Regular ? null : $"{option}: '{path}' is not a regular file (it is {FileKinds.Describe(kind)})";
    }

    /// <summary>
    /// Where a file named <paramref name="path"/>, written whole through a temporary file beside it,
    /// goes: the path itself or, for a symbolic link, the file the link leads to (the link stays).
    /// Null with the reason in <paramref name="error"/> when it cannot go there: a folder, a device
    /// node, a FIFO, a link to nothing or to itself, or a folder that does not exist or takes no new file.
    /// </summary>
    public static string? WholeFileTarget(string option, string path, out string? error)
    {
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (new FileInfo(full).LinkTarget is { } link)
            {
                var final = File.ResolveLinkTarget(full, returnFinalTarget: true);
                if (final == null || !Path.Exists(final.FullName))
                {
                    error = $"{option}: '{path}' is a symbolic link to '{link}', which does not exist";
                    return null;
                }
                full = final.FullName;
            }
        }
        catch (IOException)
        {
            error = $"{option}: '{path}' is a symbolic link that leads back to itself";
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            error = $"{option}: '{path}' is not a usable file name";
            return null;
        }
        error = CheckReplaceableFile(option, full);
        return error == null ? full : null;
    }
}
