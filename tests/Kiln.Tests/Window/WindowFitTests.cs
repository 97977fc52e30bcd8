using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

public class WindowFitTests
{
    [Theory]
    // Fits (also exactly, as on a screen of the window's own size): the asked size stays.
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(540, 960, 540, 960, 540, 960)]
    // Too tall for a laptop screen: the portrait shape scaled to nine tenths of the height.
    [InlineData(540, 960, 1366, 768, 388, 691)]
    [InlineData(540, 960, 1280, 720, 364, 648)]
    // Too wide: scaled by the width.
    [InlineData(960, 600, 800, 1200, 720, 450)]
    // An unknown monitor size keeps the asked size.
    [InlineData(540, 960, 0, 0, 540, 960)]
    public void A_window_keeps_its_size_where_it_fits_and_keeps_its_shape_scaled_into_the_monitor_where_not(
        int w, int h, int mw, int mh, int ew, int eh)
    {
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        Assert.InRange(fw, ew - 1, ew + 1);
        Assert.InRange(fh, eh - 1, eh + 1);
        Assert.True(fw <= mw || mw <= 0);
        Assert.True(fh <= mh || mh <= 0);
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -1)]
    public void A_size_that_is_not_positive_is_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WindowFit.Fit(w, h, 1280, 1024));
}
