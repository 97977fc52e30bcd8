/*
 * Covers loading a Texture2D from a PNG, refusing bad input, and editing and disposing one made
 * from pixels. The loading test writes a real image through Raylib into a temporary folder and
 * reads it back through PackagedFiles, mainly to pin the row order.
 */
using Kiln.Rendering;
using Kiln.Storage;
using Raylib = Raylib_cs.Raylib;
using Xunit;

namespace Kiln.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class Texture2DTests
{
    [Fact]
    public void A_packaged_png_loads_with_row_zero_at_the_bottom()
    {
        string root = Path.Combine(Path.GetTempPath(), $"kiln-tex-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        try
        {
            // 2 × 2: top row red and green, bottom row blue and white, as an image file lists them.
            var image = Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
            Raylib.ImageDrawPixel(ref image, 0, 0, Raylib_cs.Color.Red);
            Raylib.ImageDrawPixel(ref image, 1, 0, Raylib_cs.Color.Green);
            // Raylib counts y downwards, so this is the bottom left; the bottom right keeps the
            // white fill.
            Raylib.ImageDrawPixel(ref image, 0, 1, Raylib_cs.Color.Blue);
            Assert.True(Raylib.ExportImage(image, Path.Combine(root, "band.png")));
            // Raylib images hold native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);

            var t = Texture2D.Load("band.png", new PackagedFiles(root));
            Assert.NotNull(t);
            Assert.Equal((2, 2), (t!.Width, t.Height));
            // Row 1 is the top row here, so the red drawn at y = 0 is found at y = 1.
            Assert.Equal(new Kiln.Color(1, 0, 0), Rounded(t.GetPixel(0, 1)));
            Assert.Equal(new Kiln.Color(0, 0, 1), Rounded(t.GetPixel(0, 0)));
            Assert.Equal(new Kiln.Color(1, 1, 1), Rounded(t.GetPixel(1, 0)));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Missing_or_broken_files_give_no_texture_and_a_warning()
    {
        using var cap = Log.Capture();
        Assert.Null(Texture2D.FromPng([1, 2, 3, 4, 5, 6, 7, 8, 9], "junk.png"));
        Assert.Null(Texture2D.Load("nothing/here.png", new PackagedFiles(Path.GetTempPath())));
        // One warning from each call, naming the file that failed.
        Assert.Equal(2, cap.Messages(LogLevel.Warning).Count(m => m.Contains("junk.png") || m.Contains("nothing/here.png")));
    }

    [Fact]
    public void Generated_pixels_round_trip_and_every_change_raises_the_version()
    {
        var t = new Texture2D(2, 1, [new Kiln.Color(1, 0, 0), new Kiln.Color(0, 0, 1, 0.5f)]);
        int v = t.Version;
        // Alpha is kept in 8 bits: 0.5 × 255 = 127.5 is stored as 128, so it reads back slightly
        // above 0.5.
        Assert.Equal(new Kiln.Color(0, 0, 1, 128 / 255f), t.GetPixel(1, 0));
        t.SetPixel(0, 0, Kiln.Color.White);
        Assert.True(t.Version > v);
        Assert.Throws<ArgumentOutOfRangeException>(() => { t.GetPixel(2, 0); });
        int released = 0;
        t.Released += _ => released++;
        t.Dispose();
        // A second Dispose must not raise Released again.
        t.Dispose();
        Assert.Equal(1, released);
    }

    /// <summary>
    /// Raylib's named colours are not pure: its red is (230, 41, 55), about (0.90, 0.16, 0.22),
    /// which rounds to (1, 0, 0).
    /// </summary>
    static Kiln.Color Rounded(Kiln.Color c) => new(MathF.Round(c.R), MathF.Round(c.G), MathF.Round(c.B), MathF.Round(c.A));
}
