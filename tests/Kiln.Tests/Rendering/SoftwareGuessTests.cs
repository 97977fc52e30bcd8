using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class SoftwareGuessTests
{
    [Theory]
    [InlineData(null, null, null, false, true)]        // Xvfb: no direct rendering
    [InlineData(null, null, null, true, false)]        // a desktop X server with a GPU driver
    [InlineData(null, null, null, null, false)]        // nothing known: keep multisampling
    [InlineData("1", null, null, true, true)]          // Mesa told to draw in software
    [InlineData("true", null, null, true, true)]
    [InlineData("0", null, null, true, false)]
    [InlineData("false", null, null, true, false)]
    [InlineData(null, "llvmpipe", null, true, true)]
    [InlineData(null, " SoftPipe ", null, true, true)]
    [InlineData(null, "radeonsi", null, true, false)]
    [InlineData(null, null, "wayland-0", false, false)] // a Wayland session: its compositor has the GPU
    [InlineData("1", null, "wayland-0", true, true)]
    public void Guesses_a_software_renderer_from_the_environment_and_the_x_server(string? forced, string? gallium, string? wayland, bool? dri, bool software)
    {
        var vars = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = forced, ["GALLIUM_DRIVER"] = gallium, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(software, SoftwareGuess.LikelySoftware(n => vars.GetValueOrDefault(n), dri));
    }

    [Fact]
    public void Frame_stats_average_over_half_a_second_and_keep_the_worst_frame()
    {
        var stats = new FrameStats();
        Assert.Equal("measuring...", stats.Lines(0, 0, 0, 0, false, "")[0]);
        // 29 frames of 10 ms and one of 40 ms: 0.33 s, not yet a period.
        for (int i = 0; i < 29; i++) stats.Add(0.010, 1, 2, 7);
        stats.Add(0.040, 1, 2, 37);
        Assert.False(stats.HasFigures);
        for (int i = 0; i < 17; i++) stats.Add(0.010, 1, 2, 7);
        Assert.True(stats.HasFigures);
        Assert.Equal(47 / 0.5, stats.Fps, 3);
        Assert.Equal(500.0 / 47, stats.FrameMs, 3);
        Assert.Equal(40.0, stats.WorstMs, 3);
        Assert.Equal(2.0, stats.DrawMs, 3);
        var lines = stats.Lines(12, 3, 14, 12345, true, "llvmpipe");
        Assert.Equal("94 fps  10.6 ms (worst 40.0)", lines[0]);
        Assert.Equal("12 drawn  3 culled  14 calls", lines[2]);
        Assert.Equal("12,345 triangles  MSAA on", lines[3]);
        // A broken frame time (zero, negative, infinite) is left out rather than spoiling the figures.
        stats.Add(0, 1, 1, 1);
        stats.Add(double.PositiveInfinity, 1, 1, 1);
        stats.Add(-1, 1, 1, 1);
        Assert.Equal(40.0, stats.WorstMs, 3);
    }
}
