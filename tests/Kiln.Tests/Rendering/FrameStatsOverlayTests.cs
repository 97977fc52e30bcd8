using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>
/// The frame-time overlay's text size: taken from the window's height, but a narrow portrait
/// window (300 × 900) cut its longest lines at the right edge, so there it shrinks to fit.
/// </summary>
public class FrameStatsOverlayTests
{
    // The built-in font is about 0.6 of its size wide per character.
    static int Measure(string line, int size) => (int)MathF.Ceiling(line.Length * size * 0.6f);

    static string[] GameLines()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 40; i++) stats.Add(1 / 60.0, 0.2, 1.2, 15.9);
        return stats.Lines(59, 236, 40, 61_234, false, "llvmpipe (LLVM 15.0.6, 256 bits)", sceneReused: true);
    }

    [Theory]
    [InlineData(300, 900, 0)]
    [InlineData(540, 960, 20)]
    [InlineData(1200, 700, 14)]
    [InlineData(1920, 1080, 22)]
    public void The_overlay_text_fits_the_window_width_and_keeps_its_height_rule_where_it_fits(int width, int height, int expected)
    {
        var lines = GameLines();
        Assert.Contains(lines, l => l.Contains("scene reused"));
        int size = FrameStats.TextSize(lines, width, height, Measure);
        int widest = lines.Max(l => Measure(l, size));
        Assert.True(widest + size <= width, $"at size {size} the widest line is {widest} px with margins {size} in a {width} px window");
        if (expected > 0) Assert.Equal(expected, size);
        else Assert.InRange(size, FrameStats.MinTextSize, height / 48 - 1);
    }

    [Fact]
    public void In_a_window_too_narrow_for_any_size_the_text_stops_at_the_smallest()
    {
        Assert.Equal(FrameStats.MinTextSize, FrameStats.TextSize(GameLines(), 60, 900, Measure));
    }
}
