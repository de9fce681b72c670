using System.Reflection;
using System.Runtime.InteropServices;
using PulseDrill.Desktop.Hosting;

namespace PulseDrill.Desktop.Jack;

/// <summary>
/// Which libjack the JACK bindings load. The system's speaks to jackd (or to whatever the system set
/// it up for); PipeWire ships a libjack of its own beside its modules that speaks to a running
/// PipeWire server directly, in the server's own graph and on its clock, and lists the default sink's
/// ports first. A process loads one of the two, the first time a JACK call is made: whichever was
/// asked for last before then; when nobody asked, PipeWire's where a PipeWire server runs and its
/// library is installed, else the system's.
/// </summary>
internal static class JackLibrary
{
    public const string SystemName = "libjack.so.0";

    private static volatile string? s_wanted;
    private static volatile bool s_asked;
    private static string? s_loaded;

    static JackLibrary()
    {
        NativeLibraries.Register(SystemName, Load);
    }

    /// <summary>Makes sure JACK calls go through this class's choice (call before the first one).</summary>
    public static void Install() { }

    /// <summary>The library the bindings loaded ("libjack.so.0" or a path); null before the first call.</summary>
    public static string? Loaded => Volatile.Read(ref s_loaded);

    /// <summary>
    /// Asks for PipeWire's libjack (<paramref name="pipeWire"/>) or the system's; false when the
    /// other one was loaded already, which then stays for this process.
    /// </summary>
    public static bool Use(string? pipeWire)
    {
        Install();
        var loaded = Loaded;
        if (loaded is not null) return loaded == (pipeWire ?? SystemName);
        s_wanted = pipeWire;
        s_asked = true;
        return true;
    }

    private static IntPtr Load(Assembly assembly, DllImportSearchPath? path)
    {
        var wanted = s_asked ? s_wanted : PipeWireListens() ? FindPipeWire() : null;
        IntPtr handle = IntPtr.Zero;
        bool found = wanted is not null ? NativeLibrary.TryLoad(wanted, out handle) : NativeLibrary.TryLoad(SystemName, assembly, path, out handle);
        if (found) Volatile.Write(ref s_loaded, wanted ?? SystemName);
        return handle;
    }

    /// <summary>
    /// Where a PipeWire server of this user listens (PIPEWIRE_REMOTE, else "pipewire-0", in
    /// PIPEWIRE_RUNTIME_DIR, else XDG_RUNTIME_DIR); null when nothing says where.
    /// </summary>
    public static string? PipeWireSocket(Func<string, string?> env)
    {
        string? remote = env("PIPEWIRE_REMOTE");
        string name = string.IsNullOrWhiteSpace(remote) ? "pipewire-0" : remote.Trim();
        if (Path.IsPathRooted(name)) return name;
        foreach (var dir in new[] { env("PIPEWIRE_RUNTIME_DIR"), env("XDG_RUNTIME_DIR") })
            if (!string.IsNullOrWhiteSpace(dir) && Path.IsPathRooted(dir.Trim())) return Path.Combine(dir.Trim(), name);
        return null;
    }

    /// <summary>Whether something sits where a PipeWire server of this user would listen.</summary>
    public static bool PipeWireListens() => PipeWireSocket(Environment.GetEnvironmentVariable) is { } socket && File.Exists(socket);

    /// <summary>The places PipeWire's libjack is installed by the usual layouts, for this machine's architecture.</summary>
    public static IEnumerable<string> PipeWireCandidates(Architecture architecture)
    {
        string? triplet = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.RiscV64 => "riscv64-linux-gnu",
            _ => null,
        };
        var dirs = new List<string>();
        if (triplet is not null) dirs.Add("/usr/lib/" + triplet);
        dirs.AddRange(["/usr/lib64", "/usr/lib", "/usr/local/lib"]);
        foreach (var dir in dirs) yield return Path.Combine(dir, "pipewire-0.3", "jack", "libjack.so.0");
    }

    /// <summary>PipeWire's libjack on this machine; null when it is not installed.</summary>
    public static string? FindPipeWire() => PipeWireCandidates(RuntimeInformation.ProcessArchitecture).FirstOrDefault(File.Exists);
}
