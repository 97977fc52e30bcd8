namespace Kiln.UI;

/// <summary>One rounded-rectangle draw for <see cref="UiRenderer"/>, in screen pixels (origin bottom left).</summary>
internal struct UiShape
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
}
