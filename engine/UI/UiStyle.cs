using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Ready-made looks for a casual game: chunky rounded buttons with a darker lip under them, a
/// gloss highlight and an outlined bold label; soft-shadowed panels; dark pills for counters with
/// a coin icon; rounded progress bars and radial meters. Each helper builds ordinary objects under
/// <paramref name="parent"/> that the caller positions and tweens as usual. Main thread only.
/// </summary>
public static class UiStyle
{
    public static readonly Color Green = Color.FromHex("5CCB2F");
    public static readonly Color Blue = Color.FromHex("2E9BF0");
    public static readonly Color Orange = Color.FromHex("FF9F1C");
    public static readonly Color Red = Color.FromHex("F0463C");
    public static readonly Color Purple = Color.FromHex("9B5DE5");
    public static readonly Color Gold = Color.FromHex("FFC83D");
    public static readonly Color Grey = Color.FromHex("9AA3AE");
    public static readonly Color PanelColor = Color.FromHex("FFF7EA");
    public static readonly Color TextDark = Color.FromHex("3A2A1E");
    /// <summary>Translucent dark fill of counters and bar backgrounds.</summary>
    public static readonly Color Shade = new(0.05f, 0.06f, 0.12f, 0.45f);

    /// <summary>The colour mixed towards black by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public static Color Darken(Color c, float amount) => Color.Lerp(c, new Color(0, 0, 0, c.A), amount);

    /// <summary>The colour mixed towards white by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public static Color Lighten(Color c, float amount) => Color.Lerp(c, new Color(1, 1, 1, c.A), amount);

    /// <summary>
    /// A big rounded button: <paramref name="size"/> covers the face and its darker lip below.
    /// Children, in drawing order: "Lip", "Face", "Gloss", "Label" (reach the label with
    /// <c>GetComponentInChildren&lt;Label&gt;()</c>). The button shrinks a little while held.
    /// </summary>
    public static Button PrimaryButton(Transform parent, string text, Vector2 size, Color color)
    {
        var root = new SceneObject(text + " Button", parent);
        var button = root.AddComponent<Button>();
        button.Size = size;

        float lip = Math.Clamp(size.Y * 0.11f, 8f, 22f);
        float faceHeight = size.Y - lip;
        float radius = MathF.Min(faceHeight * 0.36f, 56f);
        var faceSize = new Vector2(size.X, faceHeight);

        var lipImage = Image(root.Transform, "Lip", faceSize, Darken(color, 0.32f), radius, new Vector2(0f, -lip * 0.5f));
        lipImage.ShadowColor = new Color(0f, 0f, 0f, 0.28f);
        lipImage.ShadowOffset = new Vector2(0f, -8f);
        lipImage.ShadowSoftness = 22f;

        var face = Image(root.Transform, "Face", faceSize, Lighten(color, 0.2f), radius, new Vector2(0f, lip * 0.5f));
        face.BottomColor = color;
        face.OutlineWidth = 3f;
        face.OutlineColor = Lighten(color, 0.35f).WithAlpha(0.6f);

        float inset = MathF.Max(10f, radius * 0.35f);
        float glossHeight = faceHeight * 0.38f;
        var gloss = Image(root.Transform, "Gloss", new Vector2(size.X - 2f * inset, glossHeight), new Color(1f, 1f, 1f, 0.32f),
            MathF.Min(radius, glossHeight * 0.5f), new Vector2(0f, lip * 0.5f + faceHeight * 0.5f - inset * 0.7f - glossHeight * 0.5f));
        gloss.BottomColor = new Color(1f, 1f, 1f, 0.06f);

        var label = new SceneObject("Label", root.Transform, new Vector3(0f, lip * 0.5f, 0f)).AddComponent<Label>();
        label.Size = new Vector2(size.X - 2f * radius * 0.6f - 24f, faceHeight * 0.9f);
        label.Text = text;
        label.FontSize = MathF.Min(faceHeight * 0.46f, 84f);
        label.Color = Color.White;
        label.Outline = true;
        label.OutlineColor = Darken(color, 0.5f);
        label.OutlineWidth = MathF.Max(3f, label.FontSize * 0.07f);
        label.ShadowOffset = new Vector2(0f, -5f);
        label.Embolden = label.FontSize * 0.03f;
        label.AutoFit = true;
        return button;
    }

    /// <summary>A rounded card with a soft shadow that blocks taps to what is behind it.</summary>
    public static UiImage Panel(Transform parent, Vector2 size, Color? color = null, string name = "Panel")
    {
        var panel = Image(parent, name, size, color ?? PanelColor, 56f, Vector2.Zero);
        panel.BottomColor = Darken(color ?? PanelColor, 0.06f);
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        panel.ShadowOffset = new Vector2(0f, -14f);
        panel.ShadowSoftness = 40f;
        panel.OutlineWidth = 4f;
        panel.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        panel.RaycastTarget = true;
        return panel;
    }

    /// <summary>A translucent pill with a centred white label (counters, tags); the label is returned through <paramref name="label"/>.</summary>
    public static UiImage Pill(Transform parent, string text, Vector2 size, Color color, out Label label, string name = "Pill")
    {
        var pill = Image(parent, name, size, color, size.Y * 0.5f, Vector2.Zero);
        pill.OutlineWidth = 3f;
        pill.OutlineColor = new Color(1f, 1f, 1f, 0.18f);
        label = TextLabel(pill.Transform, "Text", text, size.Y * 0.62f, Color.White);
        label.Size = new Vector2(size.X - size.Y * 0.6f, size.Y);
        label.Embolden = label.FontSize * 0.03f;
        label.AutoFit = true;
        return pill;
    }

    /// <summary>
    /// The gold counter: a dark pill with a coin overlapping its left end and the number beside
    /// it (returned through <paramref name="label"/>, so the game can set its text and pop it).
    /// </summary>
    public static UiImage CoinCounter(Transform parent, string text, Vector2 size, out Label label, string name = "Gold Counter")
    {
        var pill = Pill(parent, text, size, Shade, out label, name);
        float coin = size.Y * 1.18f;
        Coin(pill.Transform, coin).Transform.LocalPosition = new Vector3(-size.X * 0.5f + coin * 0.38f, 0f, 0f);
        float left = coin * 0.9f;
        label.Size = new Vector2(size.X - left - size.Y * 0.35f, size.Y);
        label.Transform.LocalPosition = new Vector3((left - size.Y * 0.35f) * 0.5f, 0f, 0f);
        return pill;
    }

    /// <summary>A gold coin: rim, face with an inner ring, and a highlight.</summary>
    public static UiImage Coin(Transform parent, float diameter, string name = "Coin")
    {
        var rim = Image(parent, name, new Vector2(diameter), Color.FromHex("F4A81C"), diameter * 0.5f, Vector2.Zero);
        rim.BottomColor = Color.FromHex("D98310");
        rim.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        rim.ShadowOffset = new Vector2(0f, -4f);
        rim.ShadowSoftness = 8f;
        float face = diameter * 0.8f;
        var faceImage = Image(rim.Transform, "Face", new Vector2(face), Color.FromHex("FFE066"), face * 0.5f, new Vector2(0f, diameter * 0.02f));
        faceImage.BottomColor = Color.FromHex("FFC22E");
        var ring = Image(rim.Transform, "Ring", new Vector2(face * 0.7f), Color.FromHex("F0A820").WithAlpha(0.85f), face * 0.35f, new Vector2(0f, diameter * 0.02f));
        ring.RingWidth = MathF.Max(2f, diameter * 0.05f);
        var shine = Image(rim.Transform, "Shine", new Vector2(face * 0.34f, face * 0.18f), new Color(1f, 1f, 1f, 0.7f), face * 0.09f,
            new Vector2(-face * 0.18f, face * 0.26f));
        shine.BottomColor = new Color(1f, 1f, 1f, 0.2f);
        return rim;
    }

    /// <summary>A rounded bar with a dark track; returns the fill image (set its <see cref="UiImage.FillAmount"/>).</summary>
    public static UiImage ProgressBar(Transform parent, Vector2 size, Color fillColor, string name = "Bar")
    {
        var track = Image(parent, name, size, Shade, size.Y * 0.5f, Vector2.Zero);
        track.OutlineWidth = 3f;
        track.OutlineColor = new Color(1f, 1f, 1f, 0.2f);
        float pad = MathF.Max(5f, size.Y * 0.14f);
        var fill = Image(track.Transform, "Fill", new Vector2(-2f * pad), Lighten(fillColor, 0.25f), (size.Y - 2f * pad) * 0.5f, Vector2.Zero);
        fill.Anchor = Anchor.Stretch;
        fill.BottomColor = Darken(fillColor, 0.08f);
        fill.FillMethod = FillMethod.Horizontal;
        return fill;
    }

    /// <summary>A round meter: a dark ring track and a coloured ring that fills clockwise from the top; returns the fill.</summary>
    public static UiImage RadialMeter(Transform parent, float diameter, Color fillColor, float thickness, string name = "Meter")
    {
        var track = Image(parent, name, new Vector2(diameter), Shade, diameter * 0.5f, Vector2.Zero);
        track.RingWidth = thickness;
        var fill = Image(track.Transform, "Fill", new Vector2(diameter), Lighten(fillColor, 0.2f), diameter * 0.5f, Vector2.Zero);
        fill.BottomColor = fillColor;
        fill.RingWidth = thickness;
        fill.FillMethod = FillMethod.Radial360;
        return fill;
    }

    /// <summary>A big heading: white (or <paramref name="color"/>) with a dark outline and shadow.</summary>
    public static Label Title(Transform parent, string text, float fontSize, Color? color = null, string name = "Title")
    {
        var label = TextLabel(parent, name, text, fontSize, color ?? Color.White);
        label.Size = new Vector2(Canvas.ReferenceWidth - 80f, fontSize * 1.3f);
        label.Outline = true;
        label.OutlineColor = Color.FromHex("2B1B3D");
        label.OutlineWidth = MathF.Max(4f, fontSize * 0.08f);
        label.ShadowOffset = new Vector2(0f, -MathF.Max(4f, fontSize * 0.08f));
        label.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        label.Embolden = fontSize * 0.03f;
        label.AutoFit = true;
        return label;
    }

    /// <summary>A plain label with the default shadow.</summary>
    public static Label TextLabel(Transform parent, string name, string text, float fontSize, Color color)
    {
        var label = new SceneObject(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Size = new Vector2(MathF.Max(200f, fontSize * 8f), fontSize * 1.3f);
        return label;
    }

    /// <summary>A rounded image under <paramref name="parent"/> at a local position.</summary>
    public static UiImage Image(Transform parent, string name, Vector2 size, Color color, float cornerRadius, Vector2 position)
    {
        var image = new SceneObject(name, parent, new Vector3(position, 0f)).AddComponent<UiImage>();
        image.Size = size;
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }
}
