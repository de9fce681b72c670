/*
 * Passes an absolute http or https address, or an existing file under the app's pages folder, to
 * the platform's opener command. Other addresses are logged and dropped, and a failed start is
 * logged rather than thrown.
 */
using System.Diagnostics;

namespace PulseDrill.Platform;

public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly TextWriter _log;
    public SystemUrlOpener(TextWriter? log = null) => _log = log ?? Console.Error;

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || IsShippedPage(uri)))
        {
            _log.WriteLine($"pulsedrill: not opening '{url}': only http and https addresses and the app's own pages are opened.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases only the process handle; the opener keeps running and its exit
            // code is not read.
            using var p = Process.Start(psi);
        }
        catch (Exception ex)
        {
            _log.WriteLine($"pulsedrill: could not open '{uri.AbsoluteUri}' with {opener}: {ex.Message}");
        }
    }

    /// <summary>A file that exists among the pages shipped beside the app (the how-to, the privacy note).</summary>
    public static bool IsShippedPage(Uri uri)
    {
        if (!uri.IsFile) return false;
        // The trailing separator keeps a sibling folder such as pages-old from matching the
        // prefix.
        string pages = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "pages")) + Path.DirectorySeparatorChar;
        // Resolves any .. segments before the prefix is compared.
        string path = Path.GetFullPath(uri.LocalPath);
        return path.StartsWith(pages, StringComparison.Ordinal) && File.Exists(path);
    }
}
