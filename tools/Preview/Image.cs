/*
 * Holds a row-major picture, three bytes per pixel, that the preview code draws into. Background
 * and Blit both write through Put, which drops coordinates outside the picture, so drawing may run
 * over an edge. Put simply overwrites, so whatever is drawn last shows.
 */
namespace Forgerun.Tools.Preview;

/// <summary>A plain RGB pixel buffer with a depth buffer, origin top left.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        Width = width; Height = height;
        Pixels = new byte[width * height * 3];
        Depth = new double[width * height];
        Array.Fill(Depth, double.NegativeInfinity);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public double[] Depth { get; }

    public void Put(int x, int y, byte r, byte g, byte b)
    {
        // A negative value casts to a huge unsigned one, so one comparison rejects both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b;
    }

    /// <summary>Vertical sky-like gradient behind everything.</summary>
    public void Background()
    {
        for (int y = 0; y < Height; y++)
        {
            // Max keeps a one-row image from dividing by zero.
            double t = (double)y / Math.Max(1, Height - 1);
            byte r = (byte)(196 + 30 * t), g = (byte)(220 + 18 * t), b = (byte)(240 + 8 * t);
            for (int x = 0; x < Width; x++) Put(x, y, r, g, b);
        }
    }

    public void Blit(Image src, int ox, int oy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int i = (y * src.Width + x) * 3;
                Put(ox + x, oy + y, src.Pixels[i], src.Pixels[i + 1], src.Pixels[i + 2]);
            }
    }
}
