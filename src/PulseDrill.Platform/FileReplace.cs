using System.Runtime.InteropServices;

namespace PulseDrill.Platform;

/// <summary>A file the user made read-only: it is left as it is.</summary>
public sealed class ReadOnlyFileException(string message) : IOException(message);

/// <summary>
/// Writes a small file whole, so that it looks to everyone else as it did: a temporary file beside
/// it, flushed to disk, given the permission bits, owner and group of the file it replaces and then
/// renamed over it, so a crash leaves the old content or the new. A file whose look a replacement
/// cannot keep (one with other hard links, or whose owner this process may not give away) is
/// written in place instead; one its owner may not write is not written at all.
/// </summary>
public static class FileReplace
{
    [DllImport("libc", SetLastError = true, EntryPoint = "chown")]
    private static extern int Chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    /// <summary>Replaces (or creates) <paramref name="target"/> with <paramref name="content"/>, through <paramref name="temporary"/> beside it.</summary>
    /// <exception cref="ReadOnlyFileException">The file's owner may not write it.</exception>
    public static void Write(string target, string temporary, byte[] content)
    {
        var facts = FileKinds.Of(target) == FileKind.Regular ? FileKinds.FactsOf(target) : null;
        if (facts is { ReadOnly: true } ro)
            throw new ReadOnlyFileException($"'{target}' is read-only (mode {Octal(ro.Mode)}), so it was left as it is");
        if (facts is { Links: > 1 })
        {
            WriteInPlace(target, content);
            return;
        }
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // Until it has the old file's bits, only its owner can read the new one.
            if (facts != null && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temporary, options))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            if (facts is { } f && !TakeLook(temporary, f))
            {
                File.Delete(temporary);
                WriteInPlace(target, content);
                return;
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Gives the new file the old one's owner, group and bits; false when the owner or group cannot be given.</summary>
    private static bool TakeLook(string path, FileFacts old)
    {
        if (OperatingSystem.IsWindows() || FileKinds.FactsOf(path) is not { } now) return false;
        if ((now.Uid != old.Uid || now.Gid != old.Gid) && Chown(path, old.Uid, old.Gid) != 0) return false;
        File.SetUnixFileMode(path, old.Mode);
        return true;
    }

    /// <summary>
    /// Writes over the file itself, keeping its links, bits and owner: the content in one write,
    /// padded with spaces to the old length and flushed, and only then the file cut to the new
    /// length, so a crash after the write leaves a complete file (the spaces a JSON reader skips).
    /// </summary>
    private static void WriteInPlace(string target, byte[] content)
    {
        using var fs = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        long old = fs.Length;
        var padded = content;
        if (old > content.Length && old <= PreferenceFile.MaxBytes)
        {
            padded = new byte[old];
            content.CopyTo(padded, 0);
            padded.AsSpan(content.Length).Fill((byte)' ');
        }
        fs.Write(padded);
        fs.Flush(flushToDisk: true);
        if (fs.Length != content.Length)
        {
            fs.SetLength(content.Length);
            fs.Flush(flushToDisk: true);
        }
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(3, '0');
}
