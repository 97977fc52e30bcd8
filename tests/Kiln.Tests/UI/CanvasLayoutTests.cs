/*
 * Checks how CanvasLayout fits a 1080 × 1920 box into a window and maps points between window
 * pixels and canvas units. Canvas (0, 0) is the window's centre, and both directions must agree
 * for points at the edges and outside the window.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    // width, height, scale, box x, box y (bottom-left corner of the 1080 × 1920 box in pixels)
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    [InlineData(1000, 1000, 0.5208333f, 218.75f, 0f)]
    [InlineData(800, 2000, 0.7407407f, 0f, 288.8889f)]
    [InlineData(1179, 2556, 1.0916667f, 0f, 230f)]
    public void The_box_fits_the_window_uniformly_and_is_centred(int w, int h, float scale, float boxX, float boxY)
    {
        // The scale is the smaller of w / 1080 and h / 1920, and the space left over is split
        // evenly. For 1920 × 1080 that is min(1.778, 0.5625); the box is 607.5 wide, leaving (1920
        // - 607.5) / 2 = 656.25 on each side.
        var layout = new CanvasLayout(w, h);
        Assert.Equal(scale, layout.Scale, 4);
        var box = layout.Box;
        Assert.Equal(boxX, box.X, 2);
        Assert.Equal(boxY, box.Y, 2);
        Assert.Equal(1080f * scale, box.Width, 2);
        Assert.Equal(1920f * scale, box.Height, 2);
        // The box corners are the canvas extremes.
        AssertNear(new Vector2(box.X, box.Y), layout.CanvasToScreen(new Vector2(-540f, -960f)));
        AssertNear(box.Max, layout.CanvasToScreen(new Vector2(540f, 960f)));
        // The visible canvas is the whole window.
        AssertNear(new Vector2(w, h) / scale, layout.VisibleCanvas.Size);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(333, 1201)]
    public void Screen_and_canvas_points_convert_both_ways(int w, int h)
    {
        var layout = new CanvasLayout(w, h);
        AssertNear(new Vector2(w / 2f, h / 2f), layout.CanvasToScreen(Vector2.Zero));
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(17.5f, h - 3), new Vector2(w, h), new Vector2(-40, 12) })
            AssertNear(p, layout.CanvasToScreen(layout.ScreenToCanvas(p)));
        // +y is up in both spaces.
        Assert.True(layout.CanvasToScreen(new Vector2(0, 100)).Y > layout.CanvasToScreen(Vector2.Zero).Y);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_layout()
    {
        // Plain division would give a scale of zero here and infinite canvas points, so the layout
        // has to keep the scale above zero.
        var layout = new CanvasLayout(0, 0);
        Assert.True(layout.Scale > 0f && float.IsFinite(layout.Scale));
        Assert.True(float.IsFinite(layout.ScreenToCanvas(new Vector2(5, 5)).X));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // A hundredth of a unit absorbs float rounding from the scale.
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
