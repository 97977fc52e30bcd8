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
