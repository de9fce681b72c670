using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// What the native libraries may write to standard error. By default nothing: the app reports what
/// matters in its own one-line messages (no window, no sound device). With <c>--verbose</c> the
/// graphics library logs everything and the sound system's own messages pass through.
/// </summary>
internal static unsafe class LibraryLogs
{
    public static void Configure(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.All : TraceLogLevel.None);
        if (!verbose) SilenceAlsa();
    }

    /// <summary>
    /// ALSA prints a few dozen lines of its own when there is no sound card, through its error handler;
    /// a handler that ignores them keeps them off standard error. The sound library opens the same
    /// libasound later, so the handler set here is the one it uses.
    /// </summary>
    private static void SilenceAlsa()
    {
        try
        {
            _ = snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this system: nothing to silence.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);
}
