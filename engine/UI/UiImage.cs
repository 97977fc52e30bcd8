using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A filled rectangle: flat colour or a vertical gradient, optionally a picture tinted by
/// <see cref="UiElement.Color"/>, with rounded corners (a radius of half the height makes a pill,
/// of half a square's side a circle), an outline, a ring-only mode, a soft drop shadow and a fill
/// fraction that reveals it horizontally, vertically or radially. Main thread only.
/// </summary>
public sealed class UiImage : UiElement
{
    float fillAmount = 1f;

    public UiTexture? Texture { get; set; }

    /// <summary>Colour at the bottom edge for a vertical gradient from <see cref="UiElement.Color"/> at the top; null for flat.</summary>
    public Color? BottomColor { get; set; }

    /// <summary>The visible fraction, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Corner radius in canvas units; capped at half the shorter side.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When above 0, only a band this wide (canvas units) along the edge is drawn: rings and frames.</summary>
    public float RingWidth { get; set; }

    /// <summary>Width in canvas units of an inner outline in <see cref="OutlineColor"/> (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>A soft shadow drawn under the image; fully transparent (the default) for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -10f);
    /// <summary>Blur of the shadow's edge in canvas units.</summary>
    public float ShadowSoftness { get; set; } = 24f;

    internal override void Draw(UiRenderer renderer, in UiFrame frame)
    {
        var layout = renderer.Layout;
        var rect = layout.CanvasToScreen(frame.Rect);
        float k = layout.Scale * MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        float alpha = frame.Alpha;
        var top = Color;
        var bottom = BottomColor ?? Color;

        if (ShadowColor.A > 0f)
        {
            var offset = ShadowOffset * k;
            var shadow = ShadowColor.WithAlpha(ShadowColor.A * alpha * top.A);
            renderer.DrawShape(new UiShape
            {
                Rect = new UiRect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height),
                Radius = CornerRadius * k,
                Top = shadow, Bottom = shadow,
                Ring = RingWidth * k,
                Fill = FillMethod, Amount = FillAmount,
                Softness = MathF.Max(1f, ShadowSoftness * k),
            });
        }

        renderer.DrawShape(new UiShape
        {
            Rect = rect,
            Radius = CornerRadius * k,
            Top = top.WithAlpha(top.A * alpha),
            Bottom = bottom.WithAlpha(bottom.A * alpha),
            OutlineWidth = OutlineWidth * k,
            OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * alpha),
            Ring = RingWidth * k,
            Fill = FillMethod, Amount = FillAmount,
            Softness = 1f,
            Texture = Texture,
        });
    }
}
