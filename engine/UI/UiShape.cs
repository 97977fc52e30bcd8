namespace Kiln.UI;

/// <summary>One rounded-rectangle draw for <see cref="UiRenderer"/>, in screen pixels (origin bottom left).</summary>
internal struct UiShape : IEquatable<UiShape>
{
    public UiRect Rect;
    public float Radius;
    /// <summary>Vertical gradient; equal colours for a flat fill. Alpha is already multiplied in.</summary>
    public Color Top, Bottom;
    public float OutlineWidth;
    public Color OutlineColor;
    /// <summary>Draw only a band this wide along the edge (0: solid).</summary>
    public float Ring;
    public FillMethod Fill;
    public float Amount;
    /// <summary>Edge blur in pixels: about 1 for a crisp anti-aliased edge, more for soft shadows.</summary>
    public float Softness;
    public UiTexture? Texture;

    /// <summary>Field by field; the texture by reference (its pixels never change once made).</summary>
    public readonly bool Equals(UiShape o) =>
        Rect == o.Rect && Radius == o.Radius && Top.Equals(o.Top) && Bottom.Equals(o.Bottom) && OutlineWidth == o.OutlineWidth
        && OutlineColor.Equals(o.OutlineColor) && Ring == o.Ring && Fill == o.Fill && Amount == o.Amount && Softness == o.Softness
        && ReferenceEquals(Texture, o.Texture);

    public override readonly bool Equals(object? obj) => obj is UiShape s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Rect, Radius, Top, Amount, Texture);
}
