namespace Kiln.Vox;

/// <summary>The colour of each VOX colour index 0..255. Index 0 is the empty voxel and is never drawn.</summary>
public sealed class VoxPalette
{
    static readonly Color[] DefaultColors = BuildDefault();

    readonly Color[] colors = new Color[256];

    /// <summary>A palette holding the format's default colours.</summary>
    public VoxPalette() { DefaultColors.CopyTo(colors, 0); }

    /// <summary>A fresh copy of the default palette each time, so changing it changes nothing shared.</summary>
    public static VoxPalette Default => new();

    public Color this[int colorIndex]
    {
        get => colors[CheckIndex(colorIndex)];
        set => colors[CheckIndex(colorIndex)] = value;
    }

    public VoxPalette Clone()
    {
        var copy = new VoxPalette();
        colors.CopyTo(copy.colors, 0);
        return copy;
    }

    /// <summary>The colour of <paramref name="colorIndex"/> as 0..255 bytes (rounded, clamped).</summary>
    public (byte R, byte G, byte B, byte A) GetBytes(int colorIndex)
    {
        Color c = this[colorIndex];
        return (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    }

    internal void SetBytes(int colorIndex, byte r, byte g, byte b, byte a) => colors[colorIndex] = Color.FromBytes(r, g, b, a);

    static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    static int CheckIndex(int colorIndex)
    {
        if ((uint)colorIndex > 255) throw new ArgumentOutOfRangeException(nameof(colorIndex), colorIndex, "a colour index is 0..255");
        return colorIndex;
    }

    static Color[] BuildDefault()
    {
        var table = new Color[256];
        ReadOnlySpan<uint> rgba = VoxDefaultPalette.Rgba;
        for (int i = 0; i < 256; i++)
        {
            uint v = rgba[i];
            table[i] = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return table;
    }
}
