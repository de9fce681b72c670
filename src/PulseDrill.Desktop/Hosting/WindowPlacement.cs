using System.Globalization;
using PulseDrill.Desktop.Cli;
using PulseDrill.Platform;

namespace PulseDrill.Desktop.Hosting;

/// <summary>
/// The window's size at start: <c>--window</c> when given; else the size the user last gave it by
/// resizing (kept in the settings file, cut down to the screen it opens on); else the design's
/// portrait shape as large as 540 × 960 and at most 90 % of the work area's height (and width).
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const double MaxShareOfWorkArea = 0.9;

    /// <summary>The default window for a work area: the design's 9:16 shape, 540 × 960 at most.</summary>
    public static (int Width, int Height) Fit(ScreenArea workArea)
    {
        double height = Math.Min(DefaultHeight, Math.Floor(workArea.Height * MaxShareOfWorkArea));
        double width = Math.Round(height * DefaultWidth / DefaultHeight);
        double maxWidth = Math.Floor(workArea.Width * MaxShareOfWorkArea);
        if (width > maxWidth)
        {
            width = maxWidth;
            height = Math.Round(width * DefaultHeight / DefaultWidth);
        }
        return (Math.Max(OptionValues.MinWindowSide, (int)width), Math.Max(OptionValues.MinWindowSide, (int)height));
    }

    /// <summary>The size stored by an earlier resize, or null (none, or one out of range: said once on <paramref name="err"/>).</summary>
    public static (int Width, int Height)? Stored(IPreferenceStore prefs, TextWriter err)
    {
        if (!prefs.HasKey(WidthKey) && !prefs.HasKey(HeightKey)) return null;
        int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
        if (Usable(w) && Usable(h)) return (w, h);
        err.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pulsedrill: the stored window size {w}x{h} is not usable (each side {OptionValues.MinWindowSide} to {OptionValues.MaxWindowSide}); the window fits the screen instead."));
        return null;
    }

    private static bool Usable(int side) => side >= OptionValues.MinWindowSide && side <= OptionValues.MaxWindowSide;

    /// <summary>The stored size cut down to the work area, or the default fit when none is stored.</summary>
    public static (int Width, int Height) Choose((int Width, int Height)? stored, ScreenArea workArea)
    {
        if (stored is not var (w, h)) return Fit(workArea);
        return (Math.Max(OptionValues.MinWindowSide, Math.Min(w, workArea.Width)), Math.Max(OptionValues.MinWindowSide, Math.Min(h, workArea.Height)));
    }

    /// <summary>Where a window of this size sits centred in the work area.</summary>
    public static (int X, int Y) Centred(ScreenArea workArea, int width, int height) =>
        (workArea.X + Math.Max(0, (workArea.Width - width) / 2), workArea.Y + Math.Max(0, (workArea.Height - height) / 2));

    /// <summary>Keeps a size the user gave the window, for the next start.</summary>
    public static void Remember(IPreferenceStore prefs, int width, int height)
    {
        if (!Usable(width) || !Usable(height)) return;
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
    }
}
