using Forgerun.Tools.Modelling;
using Forgerun.Tools.Preview;

namespace Forgerun.Tools.Art;

/// <summary>
/// The game's icon: the golden sword crossed with a pickaxe, drawn from the game's own voxel art,
/// on a rounded amber tile with a soft shadow under the tools. The window shows it and the desktop
/// entry names it.
/// </summary>
public static class IconArt
{
    public const string Path = "icon/forgerun.png";
    public const int Size = 256;

    public static byte[] Build()
    {
        var rgba = new byte[Size * Size * 4];
        Tile(rgba);
        // Each tool is drawn upright at the tile's size, then laid on the tile turned a quarter
        // each way, so they cross like a crest.
        Place(rgba, Tool("models/pickaxes/pickaxe_06.vox"), turn: -1);
        Place(rgba, Tool("models/run/sword_gold_02.vox"), turn: +1);
        return PngWriter.WriteRgbaStored(Size, Size, rgba);
    }

    static Image Tool(string catalogueName)
    {
        ArtCatalogue.Entry entry = ArtCatalogue.Find(catalogueName)
            ?? throw new InvalidOperationException($"the icon needs '{catalogueName}' in the art catalogue");
        return PreviewRenderer.RenderFront(PreviewRenderer.Cells(entry.Build()), Size * 3 / 4);
    }

    /// <summary>A rounded square with a warm vertical gradient and a lighter rim; outside it stays transparent.</summary>
    static void Tile(byte[] rgba)
    {
        const double radius = 44, inset = 8;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double d = RoundedDistance(x + 0.5, y + 0.5, inset, Size - inset, radius);
                double cover = Math.Clamp(0.5 - d, 0, 1);
                if (cover <= 0) continue;
                double t = (double)y / (Size - 1);
                double r = 255 - 20 * t, g = 190 - 70 * t, b = 70 - 40 * t;
                if (d > -6) { r = Math.Min(255, r + 25); g = Math.Min(255, g + 35); b = Math.Min(255, b + 35); }
                Set(rgba, x, y, r, g, b, 255 * cover);
            }
    }

    /// <summary>Signed distance of a point to a rounded square (negative inside).</summary>
    static double RoundedDistance(double x, double y, double lo, double hi, double radius)
    {
        double cx = Math.Clamp(x, lo + radius, hi - radius), cy = Math.Clamp(y, lo + radius, hi - radius);
        double dx = x - cx, dy = y - cy;
        return Math.Sqrt(dx * dx + dy * dy) - radius;
    }

    /// <summary>Draws the covered pixels of <paramref name="tool"/> rotated 45° (<paramref name="turn"/> ±1) about the tile's centre, shadow first.</summary>
    static void Place(byte[] rgba, Image tool, int turn)
    {
        double c = Size / 2.0, tc = tool.Width / 2.0;
        double cos = Math.Sqrt(0.5), sin = turn * Math.Sqrt(0.5);
        foreach ((int shift, bool shadow) in new[] { (6, true), (0, false) })
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // The tool pixel this tile pixel shows: the inverse rotation, nearest neighbour.
                    double dx = x + 0.5 - c - shift, dy = y + 0.5 - c - shift;
                    int sx = (int)Math.Floor(cos * dx + sin * dy + tc), sy = (int)Math.Floor(-sin * dx + cos * dy + tc);
                    if ((uint)sx >= (uint)tool.Width || (uint)sy >= (uint)tool.Height) continue;
                    int i = sy * tool.Width + sx;
                    if (double.IsNegativeInfinity(tool.Depth[i])) continue;
                    if (shadow) { Blend(rgba, x, y, 90, 40, 10, 0.35); continue; }
                    Set(rgba, x, y, tool.Pixels[i * 3], tool.Pixels[i * 3 + 1], tool.Pixels[i * 3 + 2], 255);
                }
    }

    static void Set(byte[] rgba, int x, int y, double r, double g, double b, double a)
    {
        int i = (y * Size + x) * 4;
        rgba[i] = Byte(r); rgba[i + 1] = Byte(g); rgba[i + 2] = Byte(b); rgba[i + 3] = Byte(a);
    }

    static void Blend(byte[] rgba, int x, int y, double r, double g, double b, double k)
    {
        int i = (y * Size + x) * 4;
        if (rgba[i + 3] == 0) return;
        rgba[i] = Byte(rgba[i] * (1 - k) + r * k);
        rgba[i + 1] = Byte(rgba[i + 1] * (1 - k) + g * k);
        rgba[i + 2] = Byte(rgba[i + 2] * (1 - k) + b * k);
    }

    static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}
