using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Text in the packaged bold font: one or more lines (split at '\n'), each aligned left, centred
/// or right in the element's rectangle, the block centred vertically on the capitals. A soft drop
/// shadow is on by default; an outline and shrink-to-fit are optional. Sizes are canvas units,
/// so text scales with the window and with the element's scale, but never below
/// <see cref="MinPixelSize"/> at rest: the canvas fits a narrow window by its width, which would
/// otherwise shrink a caption to a few unreadable pixels. Main thread only.
/// </summary>
public sealed class Label : UiElement
{
    string text = "";

    public Label() { Size = new Vector2(600f, 120f); }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 64f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Distance between line tops as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>Extra space between letters in canvas units.</summary>
    public float LetterSpacing { get; set; }

    public bool Shadow { get; set; } = true;
    /// <summary>Shadow offset in canvas units (+y up, so the default falls below the text).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Thickens the strokes by this much (canvas units) for a heavier look than the font's own bold; 0 draws the font as it is.</summary>
    public float Embolden { get; set; }

    /// <summary>Shrink the text (never grow it, nor below <see cref="MinPixelSize"/>) so every line fits the rectangle.</summary>
    public bool AutoFit { get; set; }

    /// <summary>Break a line that runs past the rectangle at its spaces (a caption kept readable in a narrow box); the lines it adds hang below the first.</summary>
    public bool WrapWords { get; set; }

    /// <summary>The smallest readable line height, in pixels, for text shown at its own size.</summary>
    public const float ReadablePixels = 16f;

    /// <summary>
    /// Line height in pixels the text never goes below while the element is at its own scale (0: no
    /// floor). Scaling the element (a pop, a fade to nothing, a label shrinking with distance) still
    /// scales the text from there, so hidden stays hidden.
    /// </summary>
    public float MinPixelSize { get; set; } = ReadablePixels;

    /// <summary>Pixels per canvas unit of this label's text in a window of the given layout, before scaling by the element: the layout's scale, raised to keep the floor.</summary>
    float TextScale(in CanvasLayout layout)
    {
        float natural = FontSize * layout.Scale;
        return natural > 0f && natural < MinPixelSize ? MinPixelSize / FontSize : layout.Scale;
    }

    /// <summary>The line height the text is drawn at now, in pixels, before any shrink to fit (0 when it is scaled away).</summary>
    public float PixelSize
    {
        get
        {
            var layout = Canvas.LayoutFor(Engine.Current.Input);
            return RestPixelSize(layout) * MathF.Abs(Resolve(layout).Scale.Y);
        }
    }

    /// <summary>The line height in pixels in a window of this layout while the element is at its own scale.</summary>
    public float RestPixelSize(in CanvasLayout layout) => FontSize * TextScale(layout);

    internal override void Draw(UiRenderer renderer, in UiFrame frame)
    {
        if (text.Length == 0) return;
        var layout = renderer.Layout;
        var rect = layout.CanvasToScreen(frame.Rect);
        float k = TextScale(layout) * MathF.Abs(frame.Scale.Y);
        float px = FontSize * k;
        float spacing = LetterSpacing * k;
        if (px < 1f) return;

        var lines = text.Split('\n');
        int broken = 0;
        if (WrapWords)
        {
            var wrapped = Wrap(renderer, lines, px, spacing, rect.Width);
            broken = wrapped.Length - lines.Length;
            lines = wrapped;
        }
        float fit = 1f;
        if (AutoFit)
        {
            float widest = 0f;
            foreach (var line in lines) widest = MathF.Max(widest, renderer.MeasureText(line, px, spacing).X);
            widest += 2f * (Embolden + (Outline ? OutlineWidth : 0f)) * k;
            float height = px * (1f + LineSpacing * (lines.Length - 1));
            if (widest > rect.Width && widest > 0f) fit = MathF.Min(fit, rect.Width / widest);
            if (height > rect.Height && height > 0f) fit = MathF.Min(fit, rect.Height / height);
            // Readable first: a caption at its floor may run past a box laid out for a wider window.
            float floor = MinPixelSize * MathF.Abs(frame.Scale.Y);
            if (px * fit < floor) fit = MathF.Min(1f, floor / px);
            px *= fit;
            spacing *= fit;
        }

        float alpha = frame.Alpha;
        float lineStep = px * LineSpacing;
        // Raylib's y grows downwards.
        float centerY = layout.ScreenHeight - rect.Center.Y;
        // Lines added by wrapping hang below: the first stays where the unbroken text stood, clear of what is above it.
        float firstCenter = centerY - lineStep * (lines.Length - 1 - broken) * 0.5f;
        float bold = MathF.Max(0f, Embolden * k * fit);
        float outline = Outline ? OutlineWidth * k * fit + bold : 0f;
        var shadowOffset = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * k + new Vector2(0f, outline * 0.75f);
        var main = Color.WithAlpha(Color.A * alpha);
        var shadow = ShadowColor.WithAlpha(ShadowColor.A * alpha);
        var outlineColor = OutlineColor.WithAlpha(OutlineColor.A * alpha);

        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = renderer.MeasureText(line, px, spacing).X;
            float x = Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.Right - width,
                _ => rect.Center.X - width * 0.5f,
            };
            var pos = new Vector2(x, firstCenter + lineStep * i - renderer.CapCenter * px);

            if (Shadow && shadow.A > 0f) renderer.DrawText(line, pos + shadowOffset, px, spacing, shadow);
            if (outline > 0f && outlineColor.A > 0f)
            {
                int steps = outline > 3f ? 16 : 8;
                for (int s = 0; s < steps; s++)
                {
                    float a = MathF.Tau * s / steps;
                    renderer.DrawText(line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, px, spacing, outlineColor);
                }
            }
            if (bold > 0.25f)
            {
                renderer.DrawText(line, pos + new Vector2(-bold, 0f), px, spacing, main);
                renderer.DrawText(line, pos + new Vector2(bold, 0f), px, spacing, main);
                renderer.DrawText(line, pos + new Vector2(0f, -bold * 0.5f), px, spacing, main);
                renderer.DrawText(line, pos + new Vector2(0f, bold * 0.5f), px, spacing, main);
            }
            renderer.DrawText(line, pos, px, spacing, main);
        }
    }

    /// <summary>The lines broken at spaces so each fits <paramref name="width"/> pixels where it can (a single word longer than that stays whole).</summary>
    static string[] Wrap(UiRenderer renderer, string[] lines, float px, float spacing, float width)
    {
        if (lines.All(l => renderer.MeasureText(l, px, spacing).X <= width)) return lines;
        var result = new List<string>();
        foreach (var line in lines)
        {
            var current = "";
            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tried = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && renderer.MeasureText(tried, px, spacing).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else current = tried;
            }
            result.Add(current);
        }
        return result.ToArray();
    }
}
