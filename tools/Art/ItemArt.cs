using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>
/// The twelve merge items, from a plain pebble up to a diamond. Every item sits in a 16³ canvas,
/// centred in x and y and resting on layer z = 0, so the game can place them all the same way.
/// </summary>
public static class ItemArt
{
    public const int Size = 16;
    const double C = Size / 2.0;

    public static VoxelCanvas Build(int level) => level switch
    {
        1 => Pebble(),
        2 => CoalLump(),
        3 => CopperNugget(),
        4 => IronOreChunk(),
        5 => IronIngot(),
        6 => SilverIngots(),
        7 => GoldNugget(),
        8 => GoldBarStack(),
        9 => RubyGem(),
        10 => EmeraldGem(),
        11 => SapphireCluster(),
        12 => DiamondGem(),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "items have levels 1..12"),
    };

    static VoxelCanvas New() => new(Size, Size, Size);

    static VoxelCanvas Pebble()
    {
        var c = New();
        c.Ellipsoid(C, C, 2.6, 5.6, 4.6, 3.1, Mats.Stone);
        c.Ellipsoid(C - 1.2, C - 0.6, 3.6, 3.4, 2.8, 2.2, Mats.Stone);
        var fleck = Mats.StoneLight;
        c.Paint((x, y, z, m) => Prng.Hash01(x, y, z, 11) < 0.08 ? fleck : null);
        return c;
    }

    static VoxelCanvas CoalLump()
    {
        var c = New();
        c.Sphere(7.2, 8.0, 4.2, 4.3, Mats.Coal);
        c.Sphere(10.2, 7.0, 3.4, 3.3, Mats.Coal);
        c.Sphere(6.0, 10.2, 3.0, 3.0, Mats.Coal);
        c.Sphere(8.4, 7.4, 6.6, 2.8, Mats.Coal);
        // Flat cleaved faces make it read as a broken lump rather than a ball.
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 8, 8, 8.2, 0.3, -0.2, 1, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 12.6, 8, 4, 1, 0.35, 0.2, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 8, 3.6, 4, -0.1, -1, 0.3, 0));
        c.Carve((x, y, z) => z < 0.5 + 0.0 * x);
        return c.Settle();
    }

    static VoxelCanvas CopperNugget()
    {
        var c = New();
        c.Ellipsoid(7.0, 8.2, 3.4, 4.4, 3.8, 3.2, Mats.Copper);
        c.Ellipsoid(10.4, 7.2, 3.0, 3.0, 2.8, 2.6, Mats.Copper);
        c.Ellipsoid(7.6, 7.4, 6.0, 2.6, 2.4, 1.8, Mats.Copper);
        c.Sphere(4.6, 10.6, 2.2, 1.8, Mats.Copper);
        var dark = Mats.Bronze;
        c.Paint((x, y, z, m) => z <= 2 && Prng.Hash01(x, y, z, 31) < 0.35 ? dark : null);
        return c.Settle();
    }

    static VoxelCanvas IronOreChunk()
    {
        var c = New();
        c.Sphere(7.4, 8.0, 4.4, 5.0, Mats.StoneBlue);
        c.Sphere(11.0, 8.6, 3.6, 3.4, Mats.StoneBlue);
        c.Sphere(5.6, 6.0, 3.0, 3.2, Mats.StoneBlue);
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 8, 8, 8.4, 0.2, 0.3, 1, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 3.2, 8, 4, -1, 0.2, 0.1, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 8, 12.6, 4, 0.2, 1, 0.2, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 13.6, 8, 4, 1, -0.3, 0.4, 0));
        // Rusty veins and metal specks on the surface only.
        c.Paint((x, y, z, m) =>
        {
            if (c.ExposedFaces(x, y, z) == 0) return null;
            double vein = Prng.Hash01(x / 2, y / 2, z / 2, 41);
            if (vein < 0.22) return Mats.Rust;
            if (Prng.Hash01(x, y, z, 43) < 0.08) return Mats.Iron;
            return null;
        });
        return c.Settle();
    }

    /// <summary>A cast ingot: a bar whose layers step in by one cell every two layers, corners rounded.</summary>
    static void Ingot(VoxelCanvas c, int x0, int y0, int z0, int lengthX, int widthY, int height, Material m, bool alongY = false)
    {
        int sx = alongY ? widthY : lengthX, sy = alongY ? lengthX : widthY;
        for (int k = 0; k < height; k++)
        {
            int i = k / 2;
            int xa = x0 + i, xb = x0 + sx - 1 - i, ya = y0 + i, yb = y0 + sy - 1 - i;
            c.Box(xa, ya, z0 + k, xb, yb, z0 + k, m);
            c.Clear(xa, ya, z0 + k); c.Clear(xb, ya, z0 + k); c.Clear(xa, yb, z0 + k); c.Clear(xb, yb, z0 + k);
        }
    }

    static VoxelCanvas IronIngot()
    {
        var c = New();
        Ingot(c, 2, 4, 0, 12, 8, 5, Mats.Iron);
        // A stamped mark on the top face.
        c.Box(6, 7, 4, 9, 8, 4, Mats.IronDark);
        return c;
    }

    static VoxelCanvas SilverIngots()
    {
        var c = New();
        Ingot(c, 1, 1, 0, 14, 6, 4, Mats.Silver);
        Ingot(c, 1, 9, 0, 14, 6, 4, Mats.Silver);
        Ingot(c, 5, 2, 4, 12, 6, 4, Mats.Silver, alongY: true);
        c.Box(7, 6, 7, 8, 9, 7, Mats.Chrome);
        return c;
    }

    static VoxelCanvas GoldNugget()
    {
        var c = New();
        c.Ellipsoid(7.4, 8.2, 4.2, 5.2, 4.4, 4.0, Mats.Gold);
        c.Ellipsoid(11.0, 6.8, 3.2, 3.2, 3.0, 2.8, Mats.Gold);
        c.Ellipsoid(5.0, 11.0, 3.0, 2.8, 2.6, 2.6, Mats.Gold);
        c.Sphere(8.6, 8.8, 7.6, 2.6, Mats.Gold);
        c.Carve((x, y, z) => z < 0.5);
        // Little dents so the surface looks hammered by nature, not turned on a lathe.
        c.Carve((x, y, z) => c.ExposedFaces((int)x, (int)y, (int)z) >= 3 && Prng.Hash01((int)x, (int)y, (int)z, 71) < 0.25 && z > 1);
        var deep = Mats.GoldDark;
        c.Paint((x, y, z, m) => z <= 2 || Prng.Hash01(x, y, z, 73) < 0.1 ? deep : null);
        return c.Settle();
    }

    static VoxelCanvas GoldBarStack()
    {
        var c = New();
        Ingot(c, 0, 1, 0, 8, 14, 4, Mats.Gold, alongY: true);
        Ingot(c, 8, 1, 0, 8, 14, 4, Mats.Gold, alongY: true);
        Ingot(c, 4, 2, 4, 8, 12, 4, Mats.Gold, alongY: true);
        c.Box(7, 6, 7, 8, 9, 7, Mats.GoldDark);
        return c;
    }

    static VoxelCanvas RubyGem()
    {
        // Six broad facets and a tall crown, so it reads apart from the round diamond.
        return BrilliantCut(6, DetMath.Pi / 6, girdle: 7.2, table: 3.4, pavilionTop: 4.5, girdleTop: 5.5, crownTop: 11,
            tip: 1.4, Mats.Ruby, Mats.RubyLight, Mats.RubyDark);
    }

    /// <summary>
    /// A faceted gem standing on its point: a pavilion cone up to the girdle, a short girdle band
    /// and a crown up to a flat table. Each side sector gets its own tone so the cut shows.
    /// </summary>
    static VoxelCanvas BrilliantCut(int sides, double rotation, double girdle, double table, double pavilionTop, double girdleTop,
        double crownTop, double tip, Material baseM, Material light, Material dark)
    {
        var c = New();
        double Radius(double z) => z < pavilionTop ? tip + (girdle - tip) * z / pavilionTop
            : z < girdleTop ? girdle
            : girdle - (girdle - table) * (z - girdleTop) / (crownTop - girdleTop);
        c.Fill((x, y, z) => z < crownTop && Shapes.Polygon(x - C, y - C, sides, rotation).Distance <= Radius(z), baseM);
        int tableZ = (int)Math.Ceiling(crownTop) - 1;
        c.Paint((x, y, z, m) =>
        {
            double cz = z + 0.5;
            if (z == tableZ) return light;
            if (cz >= pavilionTop && cz < girdleTop) return light;
            if (cz < pavilionTop)
            {
                int f = Shapes.Polygon(x + 0.5 - C, y + 0.5 - C, sides, rotation).Facet;
                return f % 2 == 0 ? baseM : dark;
            }
            int k = Shapes.Polygon(x + 0.5 - C, y + 0.5 - C, sides, rotation + DetMath.Pi / sides).Facet;
            return k % 2 == 0 ? light : baseM;
        });
        return c;
    }

    static VoxelCanvas EmeraldGem()
    {
        var c = New();
        // Step cut: a long octagon with stepped rings down to the base and up to the table.
        int[] shrink = { 2, 1, 0, 0, 0, 0, 1, 2, 3 };
        for (int z = 0; z < shrink.Length; z++)
        {
            int s = shrink[z];
            double hx = 6.5 - s, hy = 4.5 - s, ch = 2.0;
            Material m = z == shrink.Length - 1 ? Mats.EmeraldLight : z % 2 == 0 ? Mats.Emerald : (z < 5 ? Mats.EmeraldDark : Mats.EmeraldLight);
            c.FillIn(0, 0, z, Size - 1, Size - 1, z, (x, y, _) =>
            {
                double ax = Math.Abs(x - C), ay = Math.Abs(y - C);
                return ax <= hx && ay <= hy && ax + ay <= hx + hy - ch;
            }, m);
        }
        return c;
    }

    static VoxelCanvas SapphireCluster()
    {
        var c = New();
        c.Ellipsoid(C, C, 0.8, 6.8, 5.8, 2.4, Mats.StoneBlue);
        c.Carve((x, y, z) => z < 0.5 && (x - C) * (x - C) + (y - C) * (y - C) > 30);
        (double bx, double by, double dx, double dy, double dz, double len, double r)[] crystals =
        {
            (8.0, 8.0, 0.0, 0.05, 1.0, 15.0, 2.6),
            (4.8, 9.2, -0.55, 0.2, 0.8, 9.5, 1.9),
            (11.2, 7.0, 0.6, -0.25, 0.76, 10.5, 2.0),
            (7.6, 4.6, 0.1, -0.6, 0.8, 8.0, 1.6),
            (10.0, 11.0, 0.35, 0.6, 0.72, 7.5, 1.5),
        };
        foreach (var k in crystals)
        {
            double l = Math.Sqrt(k.dx * k.dx + k.dy * k.dy + k.dz * k.dz);
            double dx = k.dx / l, dy = k.dy / l, dz = k.dz / l;
            c.Fill((x, y, z) => Shapes.Crystal(x, y, z, k.bx, k.by, 1.0, dx, dy, dz, k.len, k.r) >= 0, Mats.Sapphire);
            c.Paint((x, y, z, m) =>
            {
                if (!ReferenceEquals(m, Mats.Sapphire) && !ReferenceEquals(m, Mats.SapphireLight) && !ReferenceEquals(m, Mats.SapphireDark)) return null;
                int f = Shapes.Crystal(x + 0.5, y + 0.5, z + 0.5, k.bx, k.by, 1.0, dx, dy, dz, k.len, k.r);
                if (f < 0) return null;
                return f == 6 ? Mats.SapphireLight : f % 3 == 0 ? Mats.SapphireLight : f % 3 == 1 ? Mats.Sapphire : Mats.SapphireDark;
            });
        }
        return c;
    }

    static VoxelCanvas DiamondGem()
    {
        // The round brilliant: twelve sides, a deep pointed pavilion and a high crown.
        VoxelCanvas c = BrilliantCut(12, 0, girdle: 7.6, table: 4.0, pavilionTop: 8, girdleTop: 9.5, crownTop: 14,
            tip: 0.9, Mats.Diamond, Mats.DiamondLight, Mats.DiamondDark);
        return c;
    }

}
