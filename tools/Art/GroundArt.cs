using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>
/// Destructible ground variants for the levels: the same idea as the ground block (layers of
/// earth and stone with ore pockets to dig), in other shapes and soils. Shapes stand on z = 0 and
/// fill the track's width; +y is the side that faces the approaching player.
/// </summary>
public static class GroundArt
{
    static readonly Material SandLight = new(Rgb.Hex("ecd09a")) { Noise = 0.35, Gradient = 0.4, RimLight = 0.5 };
    static readonly Material Clay = new(Rgb.Hex("c8643c")) { Noise = 0.4, Gradient = 0.5, RimLight = 0.5 };
    static readonly Material ClayDark = new(Rgb.Hex("9c4630")) { Noise = 0.4, Gradient = 0.5, RimLight = 0.4 };
    static readonly Material Snow = new(Rgb.Hex("f4f8ff")) { Noise = 0.15, Gradient = 0.3, RimLight = 0.6 };
    static readonly Material Ice = new(Rgb.Hex("a8dcf4")) { Noise = 0.1, Gradient = 0.4, RimLight = 0.6, Sparkle = 0.05 };

    /// <summary>A sandy dune with sandstone under it; 32 × 32 × 14.</summary>
    public static VoxelCanvas Mound()
    {
        var c = new VoxelCanvas(32, 32, 14);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                double dx = (x - 15.5) / 17.0, dy = (y - 15.5) / 17.0;
                int top = 5 + (int)(9.0 * Math.Max(0.0, 1.0 - dx * dx - dy * dy * 0.7));
                top = Math.Clamp(top + (int)(Prng.Hash01(x / 3, y / 3, 1, 951) * 1.6) - 1, 4, 14);
                for (int z = 0; z < top; z++)
                {
                    Material m = z >= top - 2 ? (Prng.Hash01(x, y, z, 952) < 0.3 ? Mats.Sand : SandLight)
                        : z >= 3 ? (Prng.Hash01(x, y, z, 953) < 0.35 ? Mats.Sand : Mats.Rust)
                        : (Prng.Hash01(x, y, z, 954) < 0.3 ? Mats.StoneDark : Mats.Stone);
                    c.Set(x, y, z, m);
                }
            }
        Pockets(c, 955, 26, 0.5, 12);
        return c;
    }

    /// <summary>A long snow-capped ridge of blue stone with ice veins; 24 × 40 × 12.</summary>
    public static VoxelCanvas Ridge()
    {
        var c = new VoxelCanvas(24, 40, 12);
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 24; x++)
            {
                double dx = Math.Abs(x - 11.5) / 12.0;
                int top = 6 + (int)(6.0 * (1.0 - dx * dx)) + (int)(Prng.Hash01(x / 2, y / 3, 2, 961) * 1.8) - 1;
                top = Math.Clamp(top, 5, 12);
                for (int z = 0; z < top; z++)
                {
                    Material m = z >= top - 1 ? Snow
                        : z >= top - 2 && Prng.Hash01(x, y, z, 962) < 0.6 ? Snow
                        : Prng.Hash01(x / 2, y, z / 2, 963) < 0.12 ? Ice
                        : Prng.Hash01(x, y, z, 964) < 0.3 ? Mats.StoneDark : Mats.StoneBlue;
                    c.Set(x, y, z, m);
                }
            }
        Pockets(c, 965, 28, 0.35, 10);
        return c;
    }

    /// <summary>Red clay terraces: three steps rising away from the player, grass on each tread; 32 × 32 × 13.</summary>
    public static VoxelCanvas Terrace()
    {
        var c = new VoxelCanvas(32, 32, 13);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // The near side (+y) is lowest, so the miner digs up the steps.
                int step = (31 - y) / 11;
                int top = 6 + step * 3 + (Prng.Hash01(x / 4, y / 4, 3, 971) < 0.3 ? 1 : 0);
                for (int z = 0; z < top; z++)
                {
                    bool tread = z == top - 1;
                    Material m = tread ? (Prng.Hash01(x, y, z, 972) < 0.3 ? Mats.GrassDark : Mats.Grass)
                        : z % 3 == 0 ? ClayDark
                        : Prng.Hash01(x, y, z, 973) < 0.25 ? Mats.Dirt : Clay;
                    c.Set(x, y, z, m);
                }
            }
        Pockets(c, 975, 30, 0.4, 11);
        return c;
    }

    /// <summary>Ore pockets in the ground's body: gold most often, then iron, a few diamonds deep down.</summary>
    static void Pockets(VoxelCanvas c, int seed, int count, double goldShare, int maxZ)
    {
        var rng = new Prng((ulong)seed);
        for (int i = 0; i < count; i++)
        {
            double x = rng.Range(1.0, c.SizeX - 1.0), y = rng.Range(1.0, c.SizeY - 1.0), z = rng.Range(0.5, maxZ - 1.5);
            double r = rng.Range(0.9, 1.7);
            double roll = rng.NextDouble();
            Material ore = roll < goldShare ? Mats.Gold : roll < 0.82 ? Mats.Rust : Mats.Diamond;
            if (ReferenceEquals(ore, Mats.Diamond)) z = Math.Min(z, 4.5);
            c.PaintWhere((px, py, pz) => (px - x) * (px - x) + (py - y) * (py - y) + (pz - z) * (pz - z) <= r * r && c.Filled((int)px, (int)py, (int)pz + 1), ore);
        }
    }
}
