using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>How large a label's text is drawn in windows of different shapes.</summary>
public class LabelSizeTests
{
    // (window, font size in canvas units, line height in pixels at rest)
    public static TheoryData<int, int, float, float> Cases => new()
    {
        // The canvas fits a narrow window by its width: 40 units would be 11 px; the floor holds it at 16.
        { 300, 900, 40f, Label.ReadablePixels },
        // Already above the floor: the text scales with the window as before.
        { 300, 900, 120f, 120f * 300f / 1080f },
        { 540, 960, 40f, 20f },
        { 1280, 1024, 40f, 40f * 1024f / 1920f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_caption_never_rests_below_the_readable_size_and_otherwise_scales_with_the_window(int w, int h, float font, float pixels)
    {
        using var ui = new UiFixture(w, h);
        var label = ui.Add<Label>("caption", Vector2.Zero, new Vector2(300f, 60f));
        label.FontSize = font;
        label.Text = "IRON";
        Assert.Equal(pixels, label.PixelSize, 3);

        // Animations still scale it from there, and a label scaled away stays away.
        label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(pixels * 0.5f, label.PixelSize, 3);
        label.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(0f, label.PixelSize);

        // A label that asks for no floor keeps the canvas's own size.
        label.Transform.LocalScale = Vector3.One;
        label.MinPixelSize = 0f;
        Assert.Equal(font * new CanvasLayout(w, h).Scale, label.PixelSize, 3);
    }
}
