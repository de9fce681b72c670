using System.Runtime.InteropServices;

namespace PulseDrill.Platform;

/// <summary>What a path names, after following symbolic links.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    CharacterDevice,
    BlockDevice,
    Fifo,
    Socket,
    /// <summary>Symbolic links that lead back to themselves: the path names nothing.</summary>
    LinkLoop,
    /// <summary>The path could not be looked at (a folder on the way that may not be searched).</summary>
    Unknown,
}

/// <summary>What a file looks like to others: its permission bits, owner, group and hard links.</summary>
public readonly record struct FileFacts(UnixFileMode Mode, uint Uid, uint Gid, uint Links)
{
    /// <summary>Its owner may not write it: the user made it read-only.</summary>
    public bool ReadOnly => (Mode & UnixFileMode.UserWrite) == 0;
}

/// <summary>
/// Tells a regular file from a device node, a FIFO or a socket without opening it (opening a FIFO
/// for reading waits for a writer). On Linux it asks the kernel (statx); elsewhere only files and
/// folders are told apart.
/// </summary>
public static class FileKinds
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool _noStatX;

    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && !_noStatX)
        {
            try
            {
                return OfLinux(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noStatX = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private static FileKind OfLinux(string path)
    {
        var buffer = new byte[256]; // struct statx; stx_mode is the 16-bit field at offset 28
        if (StatX(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENOENT or ENOTDIR => FileKind.Missing,
                ELOOP => FileKind.LinkLoop,
                _ => FileKind.Unknown,
            };
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    private const uint STATX_NLINK = 0x4, STATX_UID = 0x8, STATX_GID = 0x10, STATX_MODE = 0x2;

    /// <summary>
    /// The permission bits, owner, group and number of hard links of the file at a path (links
    /// followed), or null where they cannot be told (not Linux, a path that cannot be looked at).
    /// </summary>
    public static FileFacts? FactsOf(string path)
    {
        if (!OperatingSystem.IsLinux() || _noStatX) return null;
        try
        {
            var buffer = new byte[256]; // struct statx: stx_nlink at 16, stx_uid 20, stx_gid 24, stx_mode 28
            if (StatX(AT_FDCWD, path, 0, STATX_TYPE | STATX_MODE | STATX_NLINK | STATX_UID | STATX_GID, buffer) != 0) return null;
            return new FileFacts(
                (UnixFileMode)(BitConverter.ToUInt16(buffer, 28) & 0xFFF),
                BitConverter.ToUInt32(buffer, 20),
                BitConverter.ToUInt32(buffer, 24),
                BitConverter.ToUInt32(buffer, 16));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatX = true;
            return null;
        }
    }

    /// <summary>What a path that is no regular file names, for a message: "a folder", "a FIFO", "a loop of symbolic links".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Fifo => "a FIFO",
        FileKind.Socket => "a socket",
        FileKind.LinkLoop => "a loop of symbolic links",
        _ => "something that cannot be looked at",
    };

    /// <summary>The file a path finally names: symbolic links followed to their target (which may not exist yet).</summary>
    public static string FinalTarget(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target != null ? Path.GetFullPath(target.FullName) : full;
        }
        catch (IOException)
        {
            return full; // a loop of links: the caller sees what is at the path itself
        }
    }
}
