/*
 * Checks the arithmetic of the window: when a new size calls for a new layout, which size the
 * window opens with, and where it is centred. A stored size goes from Stored to Choose, which
 * falls back on Fit when there is none, and preferences live in memory, so no real window or
 * screen is needed.
 */
using PulseDrill.Desktop.Hosting;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class WindowSizeTests
{
    [Theory]
    [InlineData(540, 960, 1000, 600, 1000, 600)]   // resized: the picture follows, with no resized flag needed
    [InlineData(1000, 600, 500, 1000, 500, 1000)]
    [InlineData(540, 960, 540, 960, null, null)]   // the same size: nothing to do
    [InlineData(540, 960, 0, 0, null, null)]       // minimised: keep the last layout
    public void A_new_window_size_is_found_by_comparing_sizes(int appliedW, int appliedH, int w, int h, int? wantW, int? wantH)
    {
        // No change comes back as null, so the null-conditional reads match the null expectations
        // above.
        var changed = WindowSize.Changed(appliedW, appliedH, w, h);
        Assert.Equal(wantW, changed?.Width);
        Assert.Equal(wantH, changed?.Height);
    }
}

public class WindowPlacementTests
{
    /// <summary>
    /// The shape is 9:16 and fractions are dropped: 90 % of 1024 is 921.6, giving 921, and 921 × 9
    /// / 16 gives 518. At 1080 high, 90 % is 972, so the full 960 fits.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // room enough: the design's own size
    [InlineData(1366, 728, 368, 655)]    // a laptop with a panel: 90 % of the work area's height
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(400, 2000, 360, 640)]    // narrow: 90 % of the width, the shape kept
    public void The_default_window_fits_the_work_area_in_the_design_shape(int areaW, int areaH, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.Fit(new ScreenArea(0, 0, areaW, areaH)));
    }

    [Fact]
    public void A_size_the_user_gave_wins_over_the_fit_and_is_cut_down_to_a_smaller_screen()
    {
        var prefs = new MemoryPreferenceStore();
        var area = new ScreenArea(0, 30, 1366, 738);
        Assert.Null(WindowPlacement.Stored(prefs, TextWriter.Null));

        WindowPlacement.Remember(prefs, 700, 650);
        Assert.Equal((700, 650), WindowPlacement.Choose(WindowPlacement.Stored(prefs, TextWriter.Null), area));
        // Only the height is too large, so it alone is cut to 738; the width stays 1000 and the
        // shape is not kept.
        WindowPlacement.Remember(prefs, 1000, 1400);
        Assert.Equal((1000, 738), WindowPlacement.Choose(WindowPlacement.Stored(prefs, TextWriter.Null), area));
        // (1366 - 1000) / 2 = 183 across; the full height leaves no slack, so the top is the
        // area's own offset of 30.
        Assert.Equal((183, 30), WindowPlacement.Centred(area, 1000, 738));
    }

    /// <summary>
    /// One bad side, too small or too large, is enough to discard the pair.
    /// </summary>
    [Theory]
    [InlineData(5, 900)]
    [InlineData(500, 99999)]
    public void A_stored_size_out_of_range_is_said_once_and_the_window_fits_the_screen(int w, int h)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(WindowPlacement.WidthKey, w);
        prefs.SetInt(WindowPlacement.HeightKey, h);
        var err = new StringWriter();
        var stored = WindowPlacement.Stored(prefs, err);
        Assert.Null(stored);
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{w}x{h}", line);
        Assert.Equal(WindowPlacement.Fit(new ScreenArea(0, 0, 1366, 768)), WindowPlacement.Choose(stored, new ScreenArea(0, 0, 1366, 768)));
    }

    [Fact]
    public void Only_a_window_size_given_on_the_command_line_counts_as_given()
    {
        var run = new PulseDrill.Desktop.Cli.RunOptions();
        // Null from Validate means the arguments were accepted; the same options object is then
        // validated again with a size.
        Assert.Null(PulseDrill.Desktop.Cli.CommandLineInterface.Validate(run, null, null, null));
        Assert.False(run.WindowGiven);
        Assert.Null(PulseDrill.Desktop.Cli.CommandLineInterface.Validate(run, "720x1280", null, null));
        Assert.True(run.WindowGiven);
    }
}
