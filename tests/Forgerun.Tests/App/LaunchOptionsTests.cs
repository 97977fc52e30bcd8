/*
 * Checks LaunchOptions.Parse without starting the game. Accepted command lines are compared as
 * whole LaunchOptions values, so an option that disturbs another property fails too; refused ones
 * must return null and give the exact message.
 */
using Forgerun.App;
using Xunit;

namespace Forgerun.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void Known_options_parse()
    {
        // "-4" is accepted as the value of --seed despite its leading dash, whereas "--data-dir
        // --scene 1" below is refused for lack of a value. --frames is allowed here because
        // --screenshot accompanies it.
        var o = LaunchOptions.Parse(["--data-dir", "/tmp/x", "--scene", "1", "--screenshot", "a.png", "--frames", "30", "--seed", "-4", "--view", "m.vox"], out var error);
        Assert.Null(error);
        Assert.Equal(new LaunchOptions { DataDir = "/tmp/x", Scene = 1, ScreenshotPath = "a.png", Frames = 30, Seed = -4, ViewFile = "m.vox" }, o);
        Assert.True(LaunchOptions.Parse(["--help"], out _)!.Help);
        Assert.True(LaunchOptions.Parse(["--version"], out _)!.Version);
        Assert.Equal(new LaunchOptions { Demo = true, Seed = 3 }, LaunchOptions.Parse(["--demo", "--seed", "3"], out _));
        Assert.Contains("--demo", LaunchOptions.Usage);
        // An empty command line is valid and gives the defaults, not null.
        Assert.Equal(new LaunchOptions(), LaunchOptions.Parse([], out _));
        Assert.Equal(new LaunchOptions { Demo = true, Autoplay = true, Headless = true, Seconds = 20 }, LaunchOptions.Parse(["--demo", "--autoplay", "--headless", "--seconds", "20"], out _));
        Assert.Equal(new LaunchOptions { ViewFile = "m.vox", Autoplay = true }, LaunchOptions.Parse(["--view", "m.vox", "--autoplay"], out _));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--scene", "--scene needs a number")]
    [InlineData("--scene x", "--scene needs a whole number of at least 0, not 'x'")]
    [InlineData("--frames 0 --screenshot a.png", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--data-dir --scene 1", "--data-dir needs a value")]
    [InlineData("--frames 5", "--frames goes with --screenshot or --headless")]
    [InlineData("--demo --scene 1", "--demo opens a scene of its own: leave out --view and --scene")]
    [InlineData("--view m.vox --demo", "--demo opens a scene of its own: leave out --view and --scene")]
    [InlineData("--demo --autoplay --levels 2", "--levels counts the game's levels; the demo and the viewer have none (use --seconds)")]
    [InlineData("--autoplay --seconds 5", "--seconds goes with --autoplay and --demo or --view")]
    [InlineData("--demo --seconds 5", "--seconds goes with --autoplay and --demo or --view")]
    public void Bad_command_lines_are_refused_with_a_clear_message(string line, string message)
    {
        // Splitting at spaces turns "--scene x" into two arguments, so no value in these cases can
        // contain a space. The "--frames 0" case carries --screenshot so that the range is what
        // gets refused, not the missing companion option.
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out var error));
        Assert.Equal(message, error);
    }
}
