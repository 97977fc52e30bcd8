namespace Forgerun.Tools.Modelling;

/// <summary>Collects the colours of one VOX file in first-use order; index 0 stays empty.</summary>
public sealed class PaletteBuilder
{
    readonly Dictionary<Rgb, byte> lookup = new();
    readonly Rgb[] colors = new Rgb[256];
    int next = 1;

    public byte Add(Rgb c)
    {
        if (lookup.TryGetValue(c, out byte i)) return i;
        if (next > 255) throw new InvalidOperationException("a VOX palette holds at most 255 colours");
        i = (byte)next++;
        colors[i] = c;
        lookup[c] = i;
        return i;
    }

    public int Used => next - 1;

    /// <summary>All 256 entries; unused ones are black.</summary>
    public Rgb[] ToArray() => (Rgb[])colors.Clone();
}
