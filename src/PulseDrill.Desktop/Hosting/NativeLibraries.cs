using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The one place this assembly's native library names are resolved (.NET takes a single resolver per
/// assembly): each binding registers how its library is found before its first call.
/// </summary>
internal static class NativeLibraries
{
    private static readonly ConcurrentDictionary<string, Func<Assembly, DllImportSearchPath?, IntPtr>> s_finders = new();

    static NativeLibraries()
    {
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
    }

    /// <summary>Finds the library named <paramref name="name"/> in a DllImport with <paramref name="finder"/> (zero: the usual search).</summary>
    public static void Register(string name, Func<Assembly, DllImportSearchPath?, IntPtr> finder) => s_finders[name] = finder;

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        s_finders.TryGetValue(name, out var finder) ? finder(assembly, path) : IntPtr.Zero;
}
