using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace PulseDrill.Platform;

/// <summary>What reading a preferences file found.</summary>
public enum PreferenceFileState
{
    /// <summary>Nothing at the path yet: the store starts empty and creates the file.</summary>
    Missing,
    /// <summary>A regular file holding a JSON object.</summary>
    Read,
    /// <summary>A regular file that is not a settings file (not JSON, not an object, too large).</summary>
    NotSettings,
    /// <summary>A file that could not be opened (no permission, an input/output error): not corrupt, left alone.</summary>
    Unopenable,
    /// <summary>A character device such as a null device: nothing is read and nothing written.</summary>
    KeepsNothing,
    /// <summary>A FIFO, socket or block device: never opened.</summary>
    NotAFile,
    /// <summary>A folder.</summary>
    Folder,
}

/// <summary>The values of one preferences file, as read.</summary>
public sealed class PreferenceFileContent
{
    public required PreferenceFileState State { get; init; }
    /// <summary>The file that was read or would be: symbolic links followed.</summary>
    public required string TargetPath { get; init; }
    /// <summary>Why the file could not be used, for a message.</summary>
    public string? Reason { get; init; }
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);
    /// <summary>Every entry as its JSON text, whatever its type (what a save keeps of keys it did not change).</summary>
    public Dictionary<string, string> Raw { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Reading and writing the JSON preferences file. Only regular files are opened; a file is read in
/// full only up to <see cref="MaxBytes"/>; writes go through <see cref="FileReplace"/>, so a crash
/// leaves the old file or the new one, which keeps the old one's permission bits, owner and links.
/// </summary>
public static class PreferenceFile
{
    /// <summary>Larger than any settings file the app writes by far.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>Entries kept from one file (the app's own keys and whatever else someone put there).</summary>
    public const int MaxEntries = 4096;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static PreferenceFileContent Read(string path) => Read(path, p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));

    /// <summary>Reads the file at the path; <paramref name="open"/> opens the (regular) target file.</summary>
    internal static PreferenceFileContent Read(string path, Func<string, Stream> open)
    {
        string target = FileKinds.FinalTarget(path);
        PreferenceFileContent Result(PreferenceFileState state, string? reason = null) => new() { State = state, TargetPath = target, Reason = reason };
        var kind = FileKinds.Of(target);
        switch (kind)
        {
            case FileKind.Missing: return Result(PreferenceFileState.Missing);
            case FileKind.Directory: return Result(PreferenceFileState.Folder, "it is a folder");
            case FileKind.CharacterDevice: return Result(PreferenceFileState.KeepsNothing, "it is a character device");
            case FileKind.Fifo or FileKind.Socket or FileKind.BlockDevice: return Result(PreferenceFileState.NotAFile, "it is " + FileKinds.Describe(kind));
            case FileKind.LinkLoop: return Result(PreferenceFileState.Unopenable, "it is " + FileKinds.Describe(kind));
            case FileKind.Unknown: return Result(PreferenceFileState.Unopenable, "it cannot be looked at");
        }

        byte[] bytes;
        try
        {
            using var stream = open(target);
            bytes = ReadBounded(stream);
        }
        catch (FileTooLargeException)
        {
            return Result(PreferenceFileState.NotSettings, $"it is larger than {MaxBytes / (1 << 20)} MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Result(PreferenceFileState.Unopenable, e.Message);
        }

        var content = Result(PreferenceFileState.Read);
        try
        {
            ReadOnlyMemory<byte> json = AsUtf8(bytes);
            using var doc = JsonDocument.Parse(json, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Result(PreferenceFileState.NotSettings, "the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A repeated key: the last one wins.
                content.Ints.Remove(p.Name);
                content.Strings.Remove(p.Name);
                content.Raw[p.Name] = p.Value.GetRawText();
                if (content.Raw.Count > MaxEntries) return Result(PreferenceFileState.NotSettings, $"it holds more than {MaxEntries} entries");
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (v.TryGetInt32(out int i)) content.Ints[p.Name] = i;
                    else if (v.TryGetDouble(out double d) && d >= int.MinValue && d <= int.MaxValue) content.Ints[p.Name] = (int)d;
                }
                else if (v.ValueKind == JsonValueKind.String) content.Strings[p.Name] = v.GetString()!;
            }
        }
        catch (Exception e)
        {
            // Whatever the parser throws: the file is not one this app can read as settings.
            return Result(PreferenceFileState.NotSettings, e.Message);
        }
        return content;
    }

    /// <summary>
    /// The file's text as UTF-8 without a byte-order mark: a file saved by an editor as UTF-16 or UTF-32
    /// says so with its mark and is read as such (the app itself always writes UTF-8). A sequence that
    /// is not valid in its encoding throws.
    /// </summary>
    private static ReadOnlyMemory<byte> AsUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b is [0xEF, 0xBB, 0xBF, ..]) return bytes.AsMemory(3);
        Encoding? encoding = b switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => new UTF32Encoding(bigEndian: false, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0x00, 0x00, 0xFE, 0xFF, ..] => new UTF32Encoding(bigEndian: true, byteOrderMark: true, throwOnInvalidCharacters: true),
            [0xFF, 0xFE, ..] => new UnicodeEncoding(bigEndian: false, byteOrderMark: true, throwOnInvalidBytes: true),
            [0xFE, 0xFF, ..] => new UnicodeEncoding(bigEndian: true, byteOrderMark: true, throwOnInvalidBytes: true),
            _ => null,
        };
        if (encoding == null) return bytes;
        int mark = encoding.Preamble.Length;
        return Encoding.UTF8.GetBytes(encoding.GetString(bytes, mark, bytes.Length - mark));
    }

    private sealed class FileTooLargeException : Exception { }

    private static byte[] ReadBounded(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxBytes) throw new FileTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The problem with a file named on the command line, or null when it can be used: a folder, and
    /// a file that is not a settings file, are refused (and left as they are).
    /// </summary>
    public static string? CheckNamed(string path)
    {
        var read = Read(path);
        return read.State switch
        {
            PreferenceFileState.Folder => $"--prefs wants a file, but '{path}' is a folder",
            PreferenceFileState.NotSettings => $"--prefs '{path}' is not a settings file ({read.Reason}); it was left as it is",
            _ => null,
        };
    }

    /// <summary>
    /// Writes the entries (JSON texts by key) to the target as <see cref="FileReplace"/> does: atomically,
    /// keeping the file's bits, owner and links; a file its owner made read-only is not written.
    /// </summary>
    internal static void Write(string target, IEnumerable<KeyValuePair<string, string>> rawEntries)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, SkipValidation = true }))
        {
            w.WriteStartObject();
            foreach (var (key, raw) in rawEntries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        FileReplace.Write(target, TemporaryPath(target, Environment.ProcessId), stream.ToArray());
    }

    public static string TemporaryPath(string target, int pid) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + pid + ".tmp");

    /// <summary>JSON text of an integer or a string value.</summary>
    internal static string RawOf(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static string RawOf(string value) => JsonSerializer.Serialize(value);

    /// <summary>
    /// Removes temporary files an interrupted save left beside the target (".NAME.PID.tmp") whose
    /// process is gone; a running copy's save in progress is left alone.
    /// </summary>
    public static void RemoveLeftovers(string target)
    {
        string? dir = Path.GetDirectoryName(target);
        if (dir == null || !Directory.Exists(dir)) return;
        string prefix = "." + Path.GetFileName(target) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(file)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, null, out int pid)) continue;
                if (pid != Environment.ProcessId && IsRunning(pid)) continue;
                if (FileKinds.Of(file) != FileKind.Regular || new FileInfo(file).LinkTarget != null) continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
