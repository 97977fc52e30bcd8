using System.Numerics;
using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>Sample content for the voxel viewer and the destruction demos.</summary>
public static class DemoArt
{
    /// <summary>A solid, many-coloured tower with windows and battlements; 24 × 24 × 48.</summary>
    public static VoxelCanvas Tower()
    {
        var c = new VoxelCanvas(24, 24, 48);
        Material[] storeys = { Mats.Red, Mats.Orange, Mats.Yellow, Mats.Green, Mats.Teal, Mats.Blue, Mats.Purple };
        c.RoundedBox(0, 0, 0, 23, 23, 2, 3, Mats.Stone);
        c.RoundedBox(2, 2, 3, 21, 21, 41, 2, Mats.White);
        c.Paint((x, y, z, m) =>
        {
            if (z < 3 || z > 41) return null;
            int storey = (z - 3) / 6;
            bool corner = (x <= 3 || x >= 20) && (y <= 3 || y >= 20);
            if (corner) return null;
            if ((z - 3) % 6 == 5) return Mats.White; // a white band between storeys
            return storeys[storey % storeys.Length];
        });
        // Windows: dark recesses on every side of every storey.
        for (int storey = 0; storey < 6; storey++)
        {
            int z0 = 3 + storey * 6 + 1;
            foreach (int a in new[] { 7, 14 })
            {
                c.Box(a, 2, z0, a + 2, 2, z0 + 3, Mats.BlueDark);
                c.Box(a, 21, z0, a + 2, 21, z0 + 3, Mats.BlueDark);
                c.Box(2, a, z0, 2, a + 2, z0 + 3, Mats.BlueDark);
                c.Box(21, a, z0, 21, a + 2, z0 + 3, Mats.BlueDark);
            }
        }
        // Overhanging top with battlements and a gold roof spike.
        c.RoundedBox(1, 1, 42, 22, 22, 43, 2.5, Mats.StoneLight);
        for (int x = 1; x <= 22; x++)
            for (int y = 1; y <= 22; y++)
            {
                bool rim = x <= 2 || x >= 21 || y <= 2 || y >= 21;
                if (rim && ((x + y) / 3) % 2 == 0 && c.Filled(x, y, 43)) c.Box(x, y, 44, x, y, 45, Mats.StoneLight);
            }
        c.Fill((x, y, z) => z > 44 && z < 48 && Math.Abs(x - 12) + Math.Abs(y - 12) <= (48 - z) * 1.6, Mats.Gold);
        return c;
    }

    /// <summary>A grass plate with a path; the floor of the demo scene, 48 × 48 × 3.</summary>
    static VoxelCanvas Plate()
    {
        var c = new VoxelCanvas(48, 48, 3);
        c.RoundedBox(0, 0, 0, 47, 47, 0, 6, Mats.DirtDark);
        c.RoundedBox(0, 0, 1, 47, 47, 1, 6, Mats.Dirt);
        c.RoundedBox(0, 0, 2, 47, 47, 2, 6, Mats.Grass);
        c.Paint((x, y, z, m) =>
        {
            if (z != 2) return null;
            double pathY = 24 + 6 * DetMath.Sin(x / 7.0);
            if (Math.Abs(y + 0.5 - pathY) < 2.6) return Mats.Sand;
            return Prng.Hash01(x, y, z, 951) < 0.25 ? Mats.GrassDark : null;
        });
        return c;
    }

    /// <summary>A round leafy tree; 12 × 12 × 18.</summary>
    static VoxelCanvas Tree()
    {
        var c = new VoxelCanvas(12, 12, 18);
        c.Box(5, 5, 0, 6, 6, 8, Mats.WoodDark);
        c.Sphere(6, 6, 11.5, 5.6, Mats.Leaf);
        c.Sphere(4.0, 7.0, 14.0, 3.2, Mats.Leaf);
        c.Erode(0.3, 952);
        c.Paint((x, y, z, m) => ReferenceEquals(m, Mats.Leaf) && Prng.Hash01(x, y, z, 953) < 0.05 ? Mats.Red : null);
        return c;
    }

    /// <summary>A small tower for the scene; 12 × 12 × 24.</summary>
    static VoxelCanvas SmallTower()
    {
        var c = new VoxelCanvas(12, 12, 24);
        c.RoundedBox(1, 1, 0, 10, 10, 17, 2, Mats.StoneLight);
        c.PaintWhere((x, y, z) => z > 4 && z < 15 && ((int)z / 3) % 2 == 0, Mats.Pink);
        c.Box(5, 10, 2, 6, 10, 6, Mats.WoodDark);
        c.Fill((x, y, z) => z > 17 && Math.Max(Math.Abs(x - 6), Math.Abs(y - 6)) <= (24 - z) * 0.95, Mats.Red);
        return c;
    }

    /// <summary>
    /// A castle wall of staggered stone blocks with battlements and a small arched gap; 32 × 4 × 17.
    /// Blocks are 4 × 2 cells, every other course shifted by 2, each block its own shade.
    /// </summary>
    public static VoxelCanvas Wall()
    {
        var c = new VoxelCanvas(32, 4, 17);
        Material[] shades = { Mats.Stone, Mats.StoneLight, Mats.Cobble, Mats.StoneBlue };
        c.Box(0, 0, 0, 31, 3, 13, Mats.Stone);
        c.Paint((x, y, z, m) =>
        {
            int course = z / 2;
            int block = (x + (course % 2) * 2) / 4;
            // Mortar lines: the bottom row of each course and the left column of each block.
            if (z % 2 == 0 && z > 0 || (x + (course % 2) * 2) % 4 == 0) return Mats.StoneDark;
            return shades[(int)(Prng.Hash01(block, course, 0, 971) * shades.Length)];
        });
        // Battlements on the top, a walkway ledge behind them.
        for (int x = 0; x < 32; x += 4)
            c.Box(x, 0, 14, Math.Min(x + 1, 31), 3, 16, Mats.StoneLight);
        // An arched gap near one end, as if an old door had been walled in halfway.
        c.Carve((x, y, z) => { double dx = x - 24; return z < 7 && Math.Abs(dx) < 2.6 || (z - 7) * (z - 7) + dx * dx < 2.6 * 2.6; });
        c.Fill((x, y, z) => { double dx = x - 24; return z < 3 && Math.Abs(dx) < 2.6 && y > 1; }, Mats.WoodDark);
        // Moss creeping up from the ground and a few worn corners.
        c.Paint((x, y, z, m) => z < 3 && Prng.Hash01(x, y, z, 972) < 0.35 - z * 0.1 ? Mats.GrassDark : null);
        c.Erode(0.12, 973);
        return c;
    }

    /// <summary>
    /// The corner of a fallen building: two broken walls meeting at a pillar, a doorway, a window,
    /// a cracked floor and rubble; the wall tops are jagged where they broke off. 26 × 20 × 18.
    /// </summary>
    public static VoxelCanvas Ruin()
    {
        var c = new VoxelCanvas(26, 20, 18);
        // Floor of old flagstones.
        c.Box(0, 0, 0, 25, 19, 0, Mats.Cobble);
        c.Paint((x, y, z, m) => z == 0 && ((x / 3 + y / 3) % 2 == 0) ? Mats.Stone : null);
        // Jagged heights along each wall: highest at the corner, broken away towards the ends.
        double Height(int along, int seed) => 17 - along * 0.45 - 3 * Prng.Hash01(along / 2, 0, 0, seed) + 2 * DetMath.Sin(along * 0.7);
        // The back wall along x (y = 17..19) and the side wall along y (x = 0..2).
        c.Fill((x, y, z) => y >= 17 && z < Height(25 - (int)x, 981), Mats.Stone);
        c.Fill((x, y, z) => x < 3 && z < Height(19 - (int)y, 982), Mats.StoneLight);
        // A corner pillar of darker stone.
        c.Box(0, 16, 0, 3, 19, 17, Mats.StoneDark);
        // Block pattern on both walls.
        c.Paint((x, y, z, m) =>
        {
            if (ReferenceEquals(m, Mats.StoneDark) || z == 0) return null;
            int along = y >= 17 ? x : y;
            int course = z / 2;
            if (z % 2 == 0 || (along + (course % 2) * 2) % 5 == 0) return Mats.StoneDark;
            return Prng.Hash01(along / 5, course, y >= 17 ? 1 : 2, 983) < 0.3 ? Mats.Cobble : null;
        });
        // A doorway in the back wall and a window in the side wall.
        c.Carve((x, y, z) => y >= 17 && x > 11 && x < 16 && z > 0.9 && z < 9 || y >= 17 && x > 10 && x < 17 && z > 0.9 && z < 9 && (z - 8) * (z - 8) + (x - 13.5) * (x - 13.5) < 9);
        c.Box(11, 16, 9, 16, 19, 9, Mats.WoodDark);
        c.Carve((x, y, z) => x < 3 && y > 6 && y < 11 && z > 6 && z < 11);
        // A broken column standing free and rubble at the foot of the walls.
        c.CylinderZ(17, 7, 1.6, 1, 6, Mats.StoneLight);
        c.Sphere(21, 12, 1.2, 2.0, Mats.Stone);
        c.Sphere(6, 13, 1.0, 1.6, Mats.Cobble);
        c.Sphere(9, 4, 1.0, 1.3, Mats.StoneDark);
        // Moss on tops and low stones, then weathering.
        c.Paint((x, y, z, m) => z > 0 && !c.Filled(x, y, z + 1) && Prng.Hash01(x, y, z, 984) < 0.45 ? Mats.Grass : null);
        c.Paint((x, y, z, m) => z > 0 && z < 3 && Prng.Hash01(x, y, z, 985) < 0.25 ? Mats.GrassDark : null);
        c.Erode(0.18, 986);
        return c;
    }

    /// <summary>
    /// A round watchtower: a hollow shaft with floors every nine layers, arrow slits, a ring of
    /// battlements and a red cone roof; 14 × 14 × 38. Hollow, so a few hits cut through its foot.
    /// </summary>
    public static VoxelCanvas Watchtower()
    {
        var c = new VoxelCanvas(14, 14, 38);
        const double cx = 7, cy = 7;
        double R(double x, double y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        c.Fill((x, y, z) => z < 28 && R(x, y) < 6.6 && (R(x, y) > 4.6 || (int)z % 9 == 0), Mats.Stone);
        // Courses of lighter and darker stone, a plinth of cobbles.
        c.Paint((x, y, z, m) =>
        {
            if (z < 3) return Mats.Cobble;
            if (z % 3 == 0) return Mats.StoneDark;
            return Prng.Hash01(x / 2, y / 2, z / 3, 991) < 0.35 ? Mats.StoneLight : null;
        });
        // Arrow slits on four sides on each storey, and a door on the front (+y).
        for (int storey = 0; storey < 3; storey++)
        {
            int z0 = 4 + storey * 9;
            c.Carve((x, y, z) => z > z0 && z < z0 + 4 && (Math.Abs(x - cx) < 0.8 || Math.Abs(y - cy) < 0.8) && R(x, y) > 4.4);
        }
        c.Carve((x, y, z) => y > cy && Math.Abs(x - cx) < 1.6 && z > 0.9 && z < 5.5 && R(x, y) > 4.4);
        // Battlements over an overhanging ring.
        c.Fill((x, y, z) => z >= 27 && z < 29 && R(x, y) < 7.0, Mats.StoneLight);
        c.Fill((x, y, z) => z >= 29 && z < 31 && R(x, y) < 7.0 && R(x, y) > 5.6
            && (((int)x + (int)y) / 3) % 2 == 0, Mats.StoneLight);
        // The roof: a red cone with a gold tip.
        c.Fill((x, y, z) => z >= 29 && z < 37 && R(x, y) < (37 - z) * 0.72, Mats.Red);
        c.PaintWhere((x, y, z) => z >= 29 && ((int)z % 2 == 0), Mats.RubyDark);
        c.Box(7, 7, 36, 7, 7, 37, Mats.Gold);
        return c;
    }

    /// <summary>A round black bomb with a brass cap, a fuse and a glowing spark; 9 × 9 × 11.</summary>
    public static VoxelCanvas Bomb()
    {
        var c = new VoxelCanvas(9, 9, 11);
        c.Sphere(4.5, 4.5, 4.5, 4.4, Mats.Rubber);
        c.PaintWhere((x, y, z) => (x - 3) * (x - 3) + (y - 3) * (y - 3) + (z - 6.5) * (z - 6.5) < 3.2, Mats.RubberLight);
        c.CylinderZ(4.5, 4.5, 1.6, 8, 8, Mats.Bronze);
        c.Box(4, 4, 9, 4, 4, 9, Mats.WoodLight);
        c.Box(4, 4, 10, 4, 4, 10, Mats.EmberHot);
        return c;
    }

    /// <summary>
    /// Three models placed by the file's scene graph: a grass plate, a tower and a tree. The
    /// translations put each model's floor on the plate's top.
    /// </summary>
    public static BakedFile Scene()
    {
        var palette = new PaletteBuilder();
        BakedModel plate = Baker.Bake(Plate(), palette, 961);
        BakedModel tower = Baker.Bake(SmallTower(), palette, 962);
        BakedModel tree = Baker.Bake(Tree(), palette, 963);
        // A model's translation places its centre, floor(size / 2); the plate's top layer is z = 2.
        plate.Translation = new Vector3(0, 0, 1);
        plate.Name = "plate";
        tower.Translation = new Vector3(-11, 9, 3 + 12);
        tower.Name = "tower";
        tree.Translation = new Vector3(12, -10, 3 + 9);
        tree.Name = "tree";
        return new BakedFile(new List<BakedModel> { plate, tower, tree }, palette.ToArray());
    }
}
