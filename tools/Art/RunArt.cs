using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>
/// The mining and sword run: ground, ore, gates, swords, obstacles, finish parts, the miner and
/// the conveyor band. Fronts that the approaching player sees face +y in the files; the miner
/// faces -y, the direction of the run.
/// </summary>
public static class RunArt
{
    /// <summary>Destructible ground: grass over dirt over stone, with pockets of ore; 32 × 32 × 12.</summary>
    public static VoxelCanvas GroundBlock()
    {
        var c = new VoxelCanvas(32, 32, 12);
        for (int z = 0; z < 12; z++)
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    // Wavy layer boundaries from a coarse hash, so strata do not look ruled.
                    int wobble = (int)(Prng.Hash01(x / 4, y / 4, 0, 901) * 2.0);
                    int dirtTop = 10, stoneTop = 6 + wobble;
                    Material m = z == 11 ? (Prng.Hash01(x, y, z, 902) < 0.3 ? Mats.GrassDark : Mats.Grass)
                        : z >= dirtTop ? (Prng.Hash01(x, y, z, 903) < 0.2 ? Mats.GrassDark : Mats.Dirt)
                        : z > stoneTop ? (Prng.Hash01(x, y, z, 904) < 0.3 ? Mats.DirtDark : Mats.Dirt)
                        : z > stoneTop - 2 ? (Prng.Hash01(x, y, z, 905) < 0.5 ? Mats.DirtDark : Mats.Stone)
                        : (Prng.Hash01(x, y, z, 906) < 0.25 ? Mats.StoneDark : Mats.Stone);
                    c.Set(x, y, z, m);
                }
        // Ore pockets: gold most often, then iron, a few diamonds deep down.
        var rng = new Prng(907);
        for (int i = 0; i < 30; i++)
        {
            double x = rng.Range(1.0, 31.0), y = rng.Range(1.0, 31.0), z = rng.Range(0.5, 9.5);
            double r = rng.Range(0.9, 1.7);
            double roll = rng.NextDouble();
            Material ore = roll < 0.45 ? Mats.Gold : roll < 0.8 ? Mats.Rust : Mats.Diamond;
            if (ReferenceEquals(ore, Mats.Diamond)) z = Math.Min(z, 5.5);
            c.FillIn((int)(x - 2), (int)(y - 2), (int)(z - 2), (int)(x + 2), (int)(y + 2), (int)Math.Min(z + 2, 10),
                (px, py, pz) => (px - x) * (px - x) + (py - y) * (py - y) + (pz - z) * (pz - z) <= r * r && pz < 10.5, ore);
        }
        return c;
    }

    /// <summary>A boulder with cleaved faces and a mossy top; 14 × 12 × 10.</summary>
    public static VoxelCanvas Rock()
    {
        var c = new VoxelCanvas(14, 12, 10);
        c.Ellipsoid(6.5, 6.0, 3.6, 5.8, 5.0, 4.4, Mats.Stone);
        c.Ellipsoid(9.6, 6.6, 3.0, 3.8, 4.2, 3.2, Mats.Stone);
        c.Ellipsoid(5.4, 5.6, 6.4, 3.6, 3.4, 2.8, Mats.Stone);
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 7, 6, 8.6, 0.25, 0.2, 1, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 12.6, 6, 4, 1, 0.3, 0.1, 0));
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 7, 0.9, 4, -0.2, -1, 0.2, 0));
        c.Erode(0.22, 911);
        c.Paint((x, y, z, m) =>
        {
            if (!c.Filled(x, y, z + 1) && z >= 6 && Prng.Hash01(x / 2, y / 2, 0, 912) < 0.55) return Mats.Grass;
            return Prng.Hash01(x, y, z, 913) < 0.2 ? Mats.StoneDark : Prng.Hash01(x, y, z, 914) < 0.1 ? Mats.StoneLight : null;
        });
        return c.Settle();
    }

    /// <summary>Ore type 1: a shiny gold nugget; 7 × 7 × 6.</summary>
    public static VoxelCanvas OreGold()
    {
        var c = new VoxelCanvas(7, 7, 6);
        c.Ellipsoid(3.4, 3.5, 2.6, 3.1, 2.8, 2.5, Mats.Gold);
        c.Sphere(4.4, 3.0, 4.2, 1.5, Mats.Gold);
        c.Paint((x, y, z, m) => z == 0 || Prng.Hash01(x, y, z, 921) < 0.15 ? Mats.GoldDark : null);
        return c.Settle();
    }

    /// <summary>Ore type 2: a diamond crystal on a chip of stone; 7 × 7 × 10.</summary>
    public static VoxelCanvas OreDiamond()
    {
        var c = new VoxelCanvas(7, 7, 10);
        c.Ellipsoid(3.5, 3.5, 0.8, 3.2, 3.0, 1.4, Mats.StoneBlue);
        // An octahedron: |x| + |y| + |z| <= r around its centre.
        c.Fill((x, y, z) => Math.Abs(x - 3.5) + Math.Abs(y - 3.5) + Math.Abs(z - 5.0) * 0.62 <= 3.1, Mats.Diamond);
        c.Paint((x, y, z, m) =>
        {
            if (!ReferenceEquals(m, Mats.Diamond)) return null;
            bool upper = z + 0.5 > 5.0, east = x + 0.5 > 3.5, north = y + 0.5 > 3.5;
            int f = (upper ? 4 : 0) + (east ? 2 : 0) + (north ? 1 : 0);
            return f switch { 7 or 4 => Mats.DiamondLight, 1 or 2 or 5 or 6 => Mats.Diamond, _ => Mats.DiamondDark };
        });
        return c.Settle();
    }

    /// <summary>Ore type 0: a lump of iron ore with rust veins; 7 × 7 × 6.</summary>
    public static VoxelCanvas OreIron()
    {
        var c = new VoxelCanvas(7, 7, 6);
        c.Ellipsoid(3.5, 3.5, 2.6, 3.2, 3.0, 2.6, Mats.StoneBlue);
        c.Carve((x, y, z) => Shapes.Beyond(x, y, z, 3.5, 3.5, 4.6, 0.4, -0.3, 1, 0));
        c.Paint((x, y, z, m) => Prng.Hash01(x, y, z, 931) < 0.3 ? Mats.Rust : Prng.Hash01(x, y, z, 932) < 0.15 ? Mats.Iron : null);
        return c.Settle();
    }

    sealed record SwordStyle(Material Blade, Material Edge, Material Dark, Material Guard, Material GuardDark, Material Gem, Material Grip, Material Glow);

    static SwordStyle SwordOf(string kind) => kind switch
    {
        "iron" => new(Mats.Iron, Mats.Chrome, Mats.IronDark, Mats.IronDark, Mats.Leather, Mats.Ruby, Mats.Leather, Mats.Glow),
        "gold" => new(Mats.Gold, new Material(Rgb.Hex("ffe98a")) { Noise = 0.1, Gradient = 0.6, RimLight = 1.0, Sparkle = 0.1 }, Mats.GoldDark,
            Mats.Red, Mats.WoodRed, Mats.Emerald, Mats.Leather, Mats.EmberHot),
        "diamond" => new(Mats.Diamond, Mats.DiamondLight, Mats.DiamondDark, Mats.Gold, Mats.GoldDark, Mats.Sapphire, Mats.ClothBlue, Mats.Glow),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "swords are iron, gold or diamond"),
    };

    public const int SwordX = 14, SwordY = 4, SwordZ = 32;

    /// <summary>Sword models per kind, one per model level.</summary>
    public const int SwordTiers = 8;

    /// <summary>
    /// A sword standing on its pommel, blade up the z axis, edges along x; 14 × 4 × 32. Tier 1 is
    /// plain, tier 2 adds a fuller, a curved guard and gems, tier 3 a broad blade with winged guard;
    /// each later tier keeps what the one before has and adds one more mark of worth: a gem pommel
    /// (4), glowing edges (5), gems set down the fuller (6), a wavy blade (7), a crown of spikes over
    /// the guard (8).
    /// </summary>
    public static VoxelCanvas Sword(string kind, int tier)
    {
        if (tier < 1 || tier > SwordTiers) throw new ArgumentOutOfRangeException(nameof(tier), tier, $"sword tiers are 1..{SwordTiers}");
        SwordStyle s = SwordOf(kind);
        var c = new VoxelCanvas(SwordX, SwordY, SwordZ);
        const double cx = SwordX / 2.0;
        int bladeStart = 9, tipLength = tier >= 3 ? 6 : 5;
        double half = tier <= 2 ? 2.0 : 3.0;

        double HalfWidth(double z)
        {
            double top = SwordZ;
            if (z > top - tipLength) return Math.Max(0.5, half * (top - z) / tipLength);
            // A flame-shaped blade from tier 7: one voxel wider on every other pair of layers.
            if (tier >= 7 && z >= bladeStart + 3 && ((int)Math.Floor(z) / 2) % 2 == 0) return half + 1.0;
            return half;
        }

        c.FillIn(0, 1, bladeStart, SwordX - 1, 2, SwordZ - 1, (x, _, z) => Math.Abs(x - cx) <= HalfWidth(z), s.Blade);
        // Bright cutting edges and, from tier 2, a dark fuller down the middle.
        c.Paint((x, y, z, m) =>
        {
            if (!ReferenceEquals(m, s.Blade)) return null;
            double d = Math.Abs(x + 0.5 - cx), hw = HalfWidth(z + 0.5);
            if (d > hw - 1.0) return s.Edge;
            if (tier >= 2 && d < 1.0 && z >= bladeStart + 1 && z < SwordZ - tipLength - 1)
                return tier >= 6 && z % 4 == 1 ? s.Gem : s.Dark;
            return null;
        });
        if (tier >= 5)
        {
            // The outermost edge voxels glow.
            c.Paint((x, y, z, m) =>
            {
                if (!ReferenceEquals(m, s.Edge) || z < bladeStart + 2) return null;
                return Math.Abs(x + 0.5 - cx) > HalfWidth(z + 0.5) - 0.5 ? s.Glow : null;
            });
        }
        if (tier >= 3)
        {
            // A serrated notch pair near the base of the broad blade.
            foreach (int z in new[] { 12, 15 })
                for (int y = 1; y <= 2; y++) { c.Clear(4, y, z); c.Clear(9, y, z); }
        }

        // Grip and pommel.
        c.Box(6, 1, 2, 7, 2, 6, s.Grip);
        c.Paint((x, y, z, m) => ReferenceEquals(m, s.Grip) && z % 2 == 1 ? Mats.WoodDark : null);
        c.Box(5, 0, 0, 8, 3, 1, s.Guard);
        c.Bevel(5, 0, 0, 8, 3, 1, 1);
        c.Box(6, 1, 0, 7, 2, 1, s.Guard);

        // Guard.
        switch (tier)
        {
            case 1:
                c.Box(2, 0, 7, 11, 3, 8, s.Guard);
                c.Bevel(2, 0, 7, 11, 3, 8, 1);
                break;
            case 2:
                c.Box(1, 0, 7, 12, 3, 8, s.Guard);
                c.Box(0, 1, 8, 1, 2, 10, s.Guard);
                c.Box(12, 1, 8, 13, 2, 10, s.Guard);
                c.Box(6, 0, 7, 7, 0, 8, s.Gem);
                c.Box(6, 3, 7, 7, 3, 8, s.Gem);
                c.Set(6, 0, 0, s.Gem); c.Set(7, 3, 0, s.Gem);
                break;
            default:
                c.Box(3, 0, 6, 10, 3, 8, s.Guard);
                c.Line(3, 1.5, 7.5, 0.6, 1.5, 11.5, 1.3, 0.7, s.Guard);
                c.Line(11, 1.5, 7.5, 13.4, 1.5, 11.5, 1.3, 0.7, s.Guard);
                c.Paint((x, y, z, m) => ReferenceEquals(m, s.Guard) && z >= 9 && Math.Abs(x + 0.5 - cx) > half + 0.5 ? s.GuardDark : null);
                c.Box(5, 0, 6, 8, 0, 8, s.Gem);
                c.Box(5, 3, 6, 8, 3, 8, s.Gem);
                c.Bevel(5, 0, 6, 8, 3, 8, 1);
                c.Box(6, 0, 7, 7, 3, 7, s.Gem);
                c.Sphere(cx, 2, 0.7, 1.4, s.Gem);
                break;
        }
        if (tier >= 4)
        {
            // A larger gem at the pommel, held by the pommel's ring.
            c.Box(4, 0, 0, 9, 3, 1, s.Guard);
            c.Bevel(4, 0, 0, 9, 3, 1, 1);
            c.Box(6, 0, 0, 7, 3, 1, s.Gem);
        }
        if (tier >= 8)
        {
            // Spikes rising from the wings of the guard beside the blade.
            foreach (int x in new[] { 1, 12 }) c.Line(x, 1.5, 11, x, 1.5, 14, 0.8, 0.4, s.Guard);
            foreach (int x in new[] { 1, 12 }) c.Set(x, 1, 14, s.Glow);
        }
        return c;
    }

    /// <summary>A value gate's frame: two posts with round caps and a beam; 24 × 4 × 22, neutral so the game can tint it.</summary>
    public static VoxelCanvas GateValue()
    {
        var c = new VoxelCanvas(24, 4, 22);
        c.Box(0, 0, 0, 2, 3, 18, Mats.Tintable);
        c.Box(21, 0, 0, 23, 3, 18, Mats.Tintable);
        c.Sphere(1.5, 2, 20, 2.0, Mats.Tintable);
        c.Sphere(22.5, 2, 20, 2.0, Mats.Tintable);
        c.Box(3, 1, 16, 20, 2, 18, Mats.TintableShade);
        c.Box(0, 0, 0, 2, 3, 1, Mats.TintableShade);
        c.Box(21, 0, 0, 23, 3, 1, Mats.TintableShade);
        return c;
    }

    /// <summary>The main gate: two stone towers, a lintel with gold trim and a crest; 40 × 10 × 36, opening 24 × 24.</summary>
    public static VoxelCanvas MainGate()
    {
        var c = new VoxelCanvas(40, 10, 36);
        c.Box(0, 0, 0, 7, 9, 29, Mats.StoneLight);
        c.Box(32, 0, 0, 39, 9, 29, Mats.StoneLight);
        c.Box(8, 1, 24, 31, 8, 29, Mats.StoneLight);
        // Battlements.
        for (int x = 0; x < 40; x += 3)
        {
            bool tower = x <= 6 || x >= 32;
            if (tower) c.Box(x, 0, 30, Math.Min(x + 1, 39), 9, 31, Mats.StoneLight);
        }
        // Brick courses: mortar every third layer, joints staggered per course.
        c.Paint((x, y, z, m) =>
        {
            if (!ReferenceEquals(m, Mats.StoneLight)) return null;
            if (z % 3 == 2) return Mats.Stone;
            int course = z / 3;
            if ((x + course * 2) % 5 == 0 && (y == 0 || y == 9 || y == 1 || y == 8)) return Mats.Stone;
            if ((y + course * 2) % 5 == 0 && (x == 0 || x == 39 || x == 7 || x == 32)) return Mats.Stone;
            return null;
        });
        // Gold trim along the lintel and a crest on top.
        foreach (int y in new[] { 0, 9 })
        {
            c.Box(8, y, 24, 31, y, 24, Mats.Gold);
            c.Box(8, y, 29, 31, y, 29, Mats.Gold);
        }
        c.Box(16, 3, 30, 23, 6, 33, Mats.Gold);
        c.Bevel(16, 3, 30, 23, 6, 33, 1);
        c.Box(19, 2, 31, 20, 7, 34, Mats.GoldDark);
        c.Box(18, 2, 32, 21, 7, 32, Mats.GoldDark);
        // Torches on the tower fronts.
        foreach (int tx in new[] { 3, 36 })
        {
            c.Box(tx, 9, 16, tx + 1, 9, 18, Mats.WoodDark);
            c.Set(tx, 9, 19, Mats.Ember); c.Set(tx + 1, 9, 19, Mats.Ember);
            c.Set(tx, 9, 20, Mats.EmberHot);
        }
        // Three shield plates over the opening where forged swords are shown.
        foreach (int px in new[] { 11, 18, 25 })
        {
            c.Box(px, 9, 25, px + 3, 9, 28, Mats.Wood);
            c.Box(px + 1, 9, 26, px + 2, 9, 27, Mats.WoodDark);
        }
        c.Set(12, 9, 26, Mats.Iron); c.Set(19, 9, 26, Mats.Gold); c.Set(26, 9, 26, Mats.Diamond);
        return c;
    }

    /// <summary>A wooden barrel with iron hoops and a lid; 10 × 10 × 14.</summary>
    public static VoxelCanvas ObstacleBarrel()
    {
        var c = new VoxelCanvas(10, 10, 14);
        c.Fill((x, y, z) =>
        {
            double r = 4.0 + 0.95 * DetMath.Sin(DetMath.Pi * z / 14.0);
            return (x - 5) * (x - 5) + (y - 5) * (y - 5) <= r * r;
        }, Mats.Wood);
        c.Paint((x, y, z, m) =>
        {
            if (z == 2 || z == 11) return Mats.IronDark;
            if (z == 13) return (x + y) % 3 == 0 ? Mats.WoodDark : Mats.WoodLight;
            (_, int f) = Shapes.Polygon(x + 0.5 - 5, y + 0.5 - 5, 12);
            return f % 2 == 0 ? Mats.WoodRed : null;
        });
        return c;
    }

    /// <summary>A wooden crate with a dark frame and cross braces on every side; 12 × 12 × 12.</summary>
    public static VoxelCanvas ObstacleCrate()
    {
        var c = new VoxelCanvas(12, 12, 12);
        c.Box(0, 0, 0, 11, 11, 11, Mats.WoodLight);
        c.Paint((x, y, z, m) =>
        {
            int ex = Math.Min(x, 11 - x), ey = Math.Min(y, 11 - y), ez = Math.Min(z, 11 - z);
            int onEdges = (ex <= 1 ? 1 : 0) + (ey <= 1 ? 1 : 0) + (ez <= 1 ? 1 : 0);
            if (onEdges >= 2) return Mats.WoodDark;
            // Diagonal braces on the four sides and the top.
            bool sideXZ = ey == 0 && (Math.Abs(x - z) <= 0 || Math.Abs(x - (11 - z)) <= 0);
            bool sideYZ = ex == 0 && (Math.Abs(y - z) <= 0 || Math.Abs(y - (11 - z)) <= 0);
            bool top = ez == 0 && (x == y || x == 11 - y);
            if (sideXZ || sideYZ || top) return Mats.Wood;
            if ((ey == 0 && z % 4 == 3) || (ex == 0 && z % 4 == 3)) return Mats.Wood;
            return null;
        });
        c.Set(1, 11, 10, Mats.Iron); c.Set(10, 11, 10, Mats.Iron); c.Set(1, 11, 1, Mats.Iron); c.Set(10, 11, 1, Mats.Iron);
        return c;
    }

    /// <summary>A fluted stone pillar with a square base and capital; 10 × 10 × 28.</summary>
    public static VoxelCanvas ObstaclePillar()
    {
        var c = new VoxelCanvas(10, 10, 28);
        c.Box(0, 0, 0, 9, 9, 2, Mats.Stone);
        c.Box(1, 1, 3, 8, 8, 3, Mats.StoneLight);
        c.CylinderZ(5, 5, 3.7, 4, 23, Mats.StoneLight);
        c.Box(1, 1, 24, 8, 8, 24, Mats.StoneLight);
        c.Box(0, 0, 25, 9, 9, 27, Mats.Stone);
        c.Bevel(0, 0, 25, 9, 9, 27, 1);
        c.Bevel(0, 0, 0, 9, 9, 2, 1);
        // Flutes: every other sector of the shaft is set back by a cell.
        c.Carve((x, y, z) =>
        {
            if (z < 4 || z > 24) return false;
            (double d, int f) = Shapes.Polygon(x - 5, y - 5, 12);
            return f % 2 == 0 && d > 3.0 && z > 5 && z < 23;
        });
        c.Paint((x, y, z, m) => Prng.Hash01(x, y, z, 941) < 0.06 ? Mats.Stone : null);
        return c;
    }

    /// <summary>A finish part: a bright block with a raised gold plate on its front (+y) for the number; 16 × 8 × 12.</summary>
    public static VoxelCanvas FinishPart()
    {
        var c = new VoxelCanvas(16, 8, 12);
        c.Box(0, 0, 0, 15, 6, 11, Mats.Cream);
        c.Bevel(0, 0, 0, 15, 6, 11, 1);
        c.Box(1, 0, 0, 14, 6, 0, Mats.WoodLight);
        c.Box(2, 7, 2, 13, 7, 9, Mats.GoldDark);
        c.Box(3, 7, 3, 12, 7, 8, Mats.Gold);
        c.Set(2, 7, 2, Mats.Cream); c.Set(13, 7, 2, Mats.Cream); c.Set(2, 7, 9, Mats.Cream); c.Set(13, 7, 9, Mats.Cream);
        // Rivets in the plate's corners.
        c.Set(3, 7, 3, Mats.GoldDark); c.Set(12, 7, 3, Mats.GoldDark); c.Set(3, 7, 8, Mats.GoldDark); c.Set(12, 7, 8, Mats.GoldDark);
        return c;
    }

    /// <summary>The miner: big head, yellow hard hat with lamp, overalls, a small backpack; faces -y; 12 × 10 × 20.</summary>
    public static VoxelCanvas Character()
    {
        var c = new VoxelCanvas(12, 10, 20);
        // Legs and boots.
        c.Box(3, 3, 0, 5, 6, 1, Mats.Leather);
        c.Box(6, 3, 0, 8, 6, 1, Mats.Leather);
        c.Box(3, 2, 0, 5, 2, 0, Mats.Leather);
        c.Box(6, 2, 0, 8, 2, 0, Mats.Leather);
        c.Box(3, 3, 2, 5, 6, 4, Mats.BlueDark);
        c.Box(6, 3, 2, 8, 6, 4, Mats.BlueDark);
        // Body: shirt with overalls and a belt.
        c.Box(2, 2, 5, 9, 7, 10, Mats.Orange);
        c.Bevel(2, 2, 5, 9, 7, 10, 1);
        c.PaintWhere((x, y, z) => z < 9 || (z < 10.5 && (Math.Abs(x - 4) < 1 || Math.Abs(x - 8) < 1)), Mats.Blue);
        c.PaintWhere((x, y, z) => z >= 5 && z < 6, Mats.Leather);
        c.Set(5, 2, 7, Mats.Yellow); c.Set(6, 2, 7, Mats.Yellow); // overall pocket button
        // Arms with hands.
        c.Box(0, 3, 7, 1, 5, 10, Mats.Orange);
        c.Box(10, 3, 7, 11, 5, 10, Mats.Orange);
        c.Box(0, 3, 5, 1, 5, 6, Mats.Skin);
        c.Box(10, 3, 5, 11, 5, 6, Mats.Skin);
        // Big round head.
        c.Box(1, 1, 11, 10, 8, 17, Mats.Skin);
        c.Bevel(1, 1, 11, 10, 8, 17, 1);
        // Hair at the back and sides under the hat.
        c.PaintWhere((x, y, z) => z >= 11 && z < 17 && (y > 6.5 || (z > 14.5 && (x < 2.5 || x > 9.5)) || (y > 5.5 && z > 12.5)), Mats.WoodDark);
        // Face on the -y side: eyes with a glint, cheeks and a smile.
        c.Box(3, 1, 13, 4, 1, 14, Mats.Black);
        c.Box(7, 1, 13, 8, 1, 14, Mats.Black);
        c.Set(3, 1, 14, Mats.White); c.Set(7, 1, 14, Mats.White);
        c.Set(2, 1, 12, Mats.Blush); c.Set(9, 1, 12, Mats.Blush);
        c.Box(5, 1, 12, 6, 1, 12, Mats.WoodRed);
        // Hard hat with brim and lamp.
        c.Box(1, 1, 17, 10, 8, 18, Mats.Yellow);
        c.Bevel(1, 1, 17, 10, 8, 19, 1);
        c.Box(2, 2, 19, 9, 7, 19, Mats.Yellow);
        c.Box(0, 0, 17, 11, 9, 17, Mats.Yellow);
        c.Bevel(0, 0, 17, 11, 9, 17, 2);
        c.Box(4, 0, 18, 7, 0, 19, Mats.IronDark);
        c.Box(5, 0, 18, 6, 0, 19, Mats.Lamp);
        // Backpack on the back (+y).
        c.Box(3, 8, 5, 8, 9, 10, Mats.Green);
        c.Box(3, 9, 8, 8, 9, 8, Mats.GreenDark);
        c.Box(5, 9, 6, 6, 9, 7, Mats.Yellow);
        return c;
    }

    /// <summary>A conveyor band segment running along y: rubber band with ridges between yellow rails; 12 × 16 × 3.</summary>
    public static VoxelCanvas Conveyor()
    {
        var c = new VoxelCanvas(12, 16, 3);
        c.Box(0, 0, 0, 1, 15, 2, Mats.IronDark);
        c.Box(10, 0, 0, 11, 15, 2, Mats.IronDark);
        c.Box(0, 0, 2, 1, 15, 2, Mats.Yellow);
        c.Box(10, 0, 2, 11, 15, 2, Mats.Yellow);
        c.PaintWhere((x, y, z) => z > 2 && ((int)y / 2) % 2 == 0, Mats.Black);
        c.Box(2, 0, 1, 9, 15, 1, Mats.Rubber);
        c.Box(2, 0, 0, 9, 15, 0, Mats.IronDark);
        for (int y = 1; y < 16; y += 4) c.Box(2, y, 2, 9, y, 2, Mats.RubberLight);
        // Rollers peek out under the band.
        for (int y = 2; y < 16; y += 8) c.Box(2, y, 0, 9, y + 1, 0, Mats.Chrome);
        return c;
    }
}
