using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The UI pass of one frame as the list of what it draws (shapes and runs of text, in order, with
/// every value the drawing reads), so that two frames can be compared and an unchanged UI need not
/// be drawn again; <see cref="Replay"/> draws the list. Owned by the <see cref="UiSystem"/>; main
/// thread only; holds no native memory.
/// </summary>
internal sealed class UiDrawList
{
    internal readonly record struct Command(bool IsText, UiShape Shape, bool TextureGone, string? Text, Vector2 TopLeft, float FontPixels,
        float Spacing, Color Color)
    {
        public bool Equals(Command o) =>
            IsText == o.IsText && Shape.Equals(o.Shape) && TextureGone == o.TextureGone && string.Equals(Text, o.Text, StringComparison.Ordinal)
            && TopLeft == o.TopLeft && FontPixels == o.FontPixels && Spacing == o.Spacing && Color.Equals(o.Color);

        public override int GetHashCode() => HashCode.Combine(IsText, Shape, Text, TopLeft, Color);
    }

    readonly List<Command> commands = new();

    public int Count => commands.Count;

    /// <summary>The layout it was recorded for (its size is part of what it draws).</summary>
    public CanvasLayout Layout { get; private set; }

    public void Clear(in CanvasLayout layout)
    {
        commands.Clear();
        Layout = layout;
    }

    public void AddShape(in UiShape shape) =>
        commands.Add(new Command(false, shape, shape.Texture?.IsDisposed ?? false, null, default, 0f, 0f, default));

    public void AddText(string text, Vector2 topLeft, float fontPixels, float spacing, Color color) =>
        commands.Add(new Command(true, default, false, text, topLeft, fontPixels, spacing, color));

    /// <summary>Whether both lists draw the same thing at the same size.</summary>
    public bool SameAs(UiDrawList other)
    {
        if (Layout.ScreenWidth != other.Layout.ScreenWidth || Layout.ScreenHeight != other.Layout.ScreenHeight || commands.Count != other.commands.Count) return false;
        for (int i = 0; i < commands.Count; i++)
            if (!commands[i].Equals(other.commands[i])) return false;
        return true;
    }

    /// <summary>Draws the list (inside the overlay pass, with the renderer begun for <see cref="Layout"/>).</summary>
    public void Replay(UiRenderer renderer)
    {
        foreach (var c in commands)
        {
            if (c.IsText) renderer.DrawTextNow(c.Text!, c.TopLeft, c.FontPixels, c.Spacing, c.Color);
            else renderer.DrawShapeNow(c.Shape);
        }
    }
}
