using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Where the 1080 × 1920 canvas box sits in a window of a given pixel size: uniformly scaled to
/// fit, centred, with the rest of the window left to the 3D scene. Canvas units have their origin
/// at the box centre and +y up; screen pixels have their origin at the bottom left (as the pointer
/// reports); raylib pixels have their origin at the top left.
/// </summary>
public readonly struct CanvasLayout
{
    public CanvasLayout(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Scale = MathF.Min(ScreenWidth / Canvas.ReferenceWidth, ScreenHeight / Canvas.ReferenceHeight);
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>The canvas box in screen pixels (origin bottom left).</summary>
    public UiRect Box
    {
        get
        {
            float w = Canvas.ReferenceWidth * Scale, h = Canvas.ReferenceHeight * Scale;
            return new UiRect((ScreenWidth - w) * 0.5f, (ScreenHeight - h) * 0.5f, w, h);
        }
    }

    /// <summary>The whole window in canvas units (the box plus the bars beside or above it).</summary>
    public UiRect VisibleCanvas
    {
        get
        {
            float w = ScreenWidth / Scale, h = ScreenHeight / Scale;
            return new UiRect(-w * 0.5f, -h * 0.5f, w, h);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(ScreenWidth * 0.5f + canvas.X * Scale, ScreenHeight * 0.5f + canvas.Y * Scale);

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - ScreenWidth * 0.5f) / Scale, (screen.Y - ScreenHeight * 0.5f) / Scale);

    public UiRect CanvasToScreen(UiRect canvas)
    {
        var min = CanvasToScreen(canvas.Min);
        return new UiRect(min.X, min.Y, canvas.Width * Scale, canvas.Height * Scale);
    }
}
