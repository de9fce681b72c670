using Raylib_cs;

namespace PulseDrill.Desktop.Rendering;

/// <summary>The app's icon on its window (title bar, task switcher), from the PNG shipped beside the font.</summary>
public static class WindowIcon
{
    public const string IconFile = "pulsedrill.png";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Assets", IconFile);

    /// <summary>Sets the icon of the open window; a missing or unreadable file leaves the default icon and says so.</summary>
    public static unsafe bool Apply(string path, TextWriter log)
    {
        if (!File.Exists(path))
        {
            log.WriteLine($"pulsedrill: warning: window icon '{path}' is missing.");
            return false;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.WriteLine($"pulsedrill: warning: window icon '{path}' could not be read.");
            return false;
        }
        // The window system takes 8-bit RGBA only.
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
        return true;
    }
}
