using PulseDrill.Desktop.Hosting;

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
        var changed = WindowSize.Changed(appliedW, appliedH, w, h);
        Assert.Equal(wantW, changed?.Width);
        Assert.Equal(wantH, changed?.Height);
    }
}
