/*
 * Checks that a UI texture loads from packaged files with the size its PNG header states, that an
 * absent or unreadable file gives null and a warning, and that raw pixels are checked against
 * their width and height.
 */
using Kiln.Storage;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class UiTextureTests
{
    [Fact]
    public void A_packaged_png_reports_its_size_and_a_missing_or_broken_file_warns()
    {
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "kiln-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "ui"));
            // Signature and IHDR of a 3 × 2 picture: all the reader needs before the GPU upload.
            byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0];
            File.WriteAllBytes(Path.Combine(dir, "ui", "icon.png"), png);
            File.WriteAllText(Path.Combine(dir, "ui", "notes.png"), "not a picture");
            using var host = new Kiln.Hosts.HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(dir) });

            using var icon = UiTexture.FromPackaged("ui/icon.png");
            Assert.NotNull(icon);
            Assert.Equal((3, 2), (icon!.Width, icon.Height));

            // Capture starts after the good load, so the count covers the two failed loads, one
            // warning each.
            using var cap = Log.Capture();
            Assert.Null(UiTexture.FromPackaged("ui/missing.png"));
            Assert.Null(UiTexture.FromPackaged("ui/notes.png"));
            Assert.Equal(2, cap.Messages(LogLevel.Warning).Count());
        }
        finally
        {
            // The usings inside the try are disposed before this runs, so the host is gone when
            // its folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Generated_pixels_must_match_the_size()
    {
        // Four bytes a pixel: 2 × 1 takes exactly 8, while 2 × 2 would take 16.
        Assert.Equal(2, UiTexture.FromPixels(2, 1, new byte[8]).Width);
        Assert.Throws<ArgumentException>(() => UiTexture.FromPixels(2, 2, new byte[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => UiTexture.FromPixels(0, 2, []));
    }
}
