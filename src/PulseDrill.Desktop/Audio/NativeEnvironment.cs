using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// The process environment as native libraries see it. .NET keeps a copy of its own on Unix, so
/// <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach a library that calls
/// getenv; these calls do.
/// </summary>
internal static class NativeEnvironment
{
    [DllImport("libc", SetLastError = true)] private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libc", SetLastError = true)] private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Removes <paramref name="name"/>; false when that is not possible here.</summary>
    public static bool Unset(string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try { return unsetenv(name) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Sets <paramref name="name"/> to <paramref name="value"/>.</summary>
    public static void Set(string name, string value)
    {
        try { _ = setenv(name, value, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
