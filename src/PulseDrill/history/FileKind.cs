using System.Runtime.InteropServices;

namespace PulseDrill.History;

/// <summary>What a path names, following symbolic links: nothing, a folder, a regular file or something else (a FIFO, a device, a socket).</summary>
internal enum PathKind
{
    Missing,
    Directory,
    RegularFile,
    Special,
}

internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>
    /// The kind of <paramref name="path"/>. A FIFO or a device must never be opened as a database
    /// (a read can block for ever) nor moved aside (it may be the system's own).
    /// </summary>
    public static PathKind Of(string path)
    {
        if (Directory.Exists(path)) return PathKind.Directory;
        if (!File.Exists(path)) return PathKind.Missing;
        if (!OperatingSystem.IsLinux()) return PathKind.RegularFile;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return PathKind.Missing;
            int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
            return mode switch
            {
                RegularType => PathKind.RegularFile,
                DirectoryType => PathKind.Directory,
                _ => PathKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return PathKind.RegularFile;
        }
    }
}
