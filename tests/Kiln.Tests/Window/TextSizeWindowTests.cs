using System.Numerics;
using Kiln.Rendering;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>Text as the window draws it in a narrow window: measured in the picture's pixels, not in the layout's numbers.</summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class TextSizeWindowTests
{
    [WindowFact]
    public void A_small_caption_in_a_narrow_window_is_drawn_readable_and_a_wrapped_one_hangs_in_lines()
    {
        Label? plain = null, fitted = null, wrapped = null;
        var shot = WindowRun.Screenshot("text-size", _ =>
        {
            RenderSettings.SkyTop = RenderSettings.SkyHorizon = Color.Black;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>().Transform;
            plain = Caption(canvas, "IRON", new Vector2(0f, 600f), new Vector2(600f, 120f));
            // Shrink-to-fit in a box laid out for a wider window must not take it under the floor.
            fitted = Caption(canvas, "DIAMOND", new Vector2(0f, 200f), new Vector2(120f, 60f));
            fitted.AutoFit = true;
            wrapped = Caption(canvas, "SWING SPEED", new Vector2(0f, -300f), new Vector2(200f, 60f));
            wrapped.WrapWords = true;
        }, width: 300, height: 900);

        // At 300 px wide the canvas is fitted by its width: 40 units alone would be 11 px, capitals about 8.
        float floorCaps = Label.ReadablePixels * 0.6f;
        foreach (var label in new[] { plain!, fitted! })
        {
            var (rows, _) = Ink(shot, label);
            Assert.True(rows >= floorCaps, $"\"{label.Text}\" is {rows} px of ink high");
        }
        var (wrappedRows, wrappedColumns) = Ink(shot, wrapped!);
        // Two lines of capitals with a gap between them, each no wider than the box.
        Assert.True(wrappedRows >= 2f * floorCaps + 2f, $"the wrapped caption is {wrappedRows} px of ink high");
        Assert.True(wrappedColumns <= 200f * new CanvasLayout(300, 900).Scale + 2f, $"the wrapped caption is {wrappedColumns} px wide");
    }

    static Label Caption(Transform canvas, string text, Vector2 at, Vector2 size)
    {
        var label = new SceneObject(text, canvas, new Vector3(at, 0f)).AddComponent<Label>();
        label.Size = size;
        label.FontSize = 40f;
        label.Text = text;
        label.Color = Color.White;
        label.Shadow = false;
        return label;
    }

    /// <summary>Rows and columns holding bright pixels within a band around the label (text may run past its box).</summary>
    static (int Rows, int Columns) Ink(Texture2D shot, Label label)
    {
        var layout = new CanvasLayout(shot.Width, shot.Height);
        var centre = layout.CanvasToScreen(new Vector2(label.Transform.LocalPosition.X, label.Transform.LocalPosition.Y));
        int band = 60;
        int top = -1, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = Math.Max(0, (int)centre.Y - band); y < Math.Min(shot.Height, (int)centre.Y + band); y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R + c.G + c.B < 1.5f) continue;
                if (bottom < 0) bottom = y;
                top = y;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return bottom < 0 ? (0, 0) : (top - bottom + 1, right - left + 1);
    }
}
