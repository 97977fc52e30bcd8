/*
 * Checks how WindowOptions.TryParse turns command line arguments into options, or into an error
 * text when a value is missing or malformed.
 */
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

public class WindowOptionsTests
{
    /// <summary>
    /// The frame count depends on the other flag: 0 when neither is given, 1 when a screenshot is
    /// asked for without a count, and the given number otherwise.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 0)]
    [InlineData(new[] { "--screenshot", "out/shot.png", "--frames", "30" }, "out/shot.png", 30)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--screenshot", "a.png" }, "a.png", 1)]
    [InlineData(new[] { "--frames", "5" }, null, 5)]
    public void The_screenshot_and_frame_count_are_read_and_other_arguments_left_alone(string[] args, string? path, int frames)
    {
        Assert.True(WindowOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(path, options.ScreenshotPath);
        Assert.Equal(frames, options.Frames);
        // None of these arguments touches size or title, so the defaults must come through
        // unchanged.
        Assert.Equal((540, 960, "Kiln"), (options.Width, options.Height, options.Title));
    }

    /// <summary>
    /// In the second case a flag follows --screenshot, and it must not be swallowed as the file
    /// path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file path")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a file path")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "-4" }, "--frames needs a positive whole number")]
    public void Malformed_values_give_a_clear_message(string[] args, string message)
    {
        Assert.False(WindowOptions.TryParse(args, out _, out var error));
        // Compares just the beginning, so the message may go on with further detail.
        Assert.StartsWith(message, error);
    }
}
