using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>The workshop furniture around the merge board.</summary>
public static class WorkshopArt
{
    static readonly Material BinGreen = new(Rgb.Hex("46b85a")) { Noise = 0.12, Gradient = 0.6, RimLight = 0.6 };
    static readonly Material BinGreenDark = new(Rgb.Hex("2f8f45")) { Noise = 0.1, Gradient = 0.5, RimLight = 0.5 };
    static readonly Material BinInside = new(Rgb.Hex("1f5a30")) { Noise = 0.1, Gradient = 0.2, RimLight = 0 };
    static readonly Material TileBase = new(Rgb.Hex("c99f72")) { Noise = 0.15, Gradient = 0.3, RimLight = 0.4 };
    static readonly Material TileRim = new(Rgb.Hex("f0d9ae")) { Noise = 0.12, Gradient = 0.3, RimLight = 0.6 };
    static readonly Material PlankA = new(Rgb.Hex("d9a86c")) { Noise = 0.25, Gradient = 0.2, RimLight = 0.3 };
    static readonly Material PlankB = new(Rgb.Hex("c8955a")) { Noise = 0.25, Gradient = 0.2, RimLight = 0.3 };
    static readonly Material PlankC = new(Rgb.Hex("e2b77e")) { Noise = 0.25, Gradient = 0.2, RimLight = 0.3 };
    static readonly Material Seam = new(Rgb.Hex("8e6238")) { Noise = 0.1, Gradient = 0, RimLight = 0 };

    /// <summary>A round recycling bin, open at the top, with ribs and a white emblem on its front (+y); 16 × 16 × 18.</summary>
    public static VoxelCanvas WasteBin()
    {
        var c = new VoxelCanvas(16, 16, 18);
        const double cx = 8, cy = 8;
        c.FillIn(0, 0, 0, 15, 15, 17, (x, y, z) =>
        {
            double r = 6.4 + 0.9 * (z / 18.0); // a slight taper, wider at the top
            return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
        }, BinGreen);
        c.CylinderZ(cx, cy, 7.0, 0, 1, BinGreenDark);
        c.CylinderZ(cx, cy, 7.95, 16, 17, BinGreenDark);
        c.Carve((x, y, z) => z > 2 && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= 5.4 * 5.4);
        c.Paint((x, y, z, m) =>
        {
            if (!ReferenceEquals(m, BinGreen)) return null;
            double r2 = (x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy);
            if (r2 <= 6.0 * 6.0) return BinInside;
            // Vertical ribs every 45 degrees.
            return ((x + y) % 4 == 0 && Math.Abs(x - y) > 1) ? BinGreenDark : null;
        });
        // The recycling emblem: a white triangle ring on the front face.
        for (int z = 5; z <= 12; z++)
        {
            int half = (12 - z) / 2 + 1;
            for (int x = 8 - half; x <= 7 + half; x++)
            {
                bool edge = z == 5 || x == 8 - half || x == 7 + half;
                if (!edge) continue;
                for (int y = 15; y >= 8; y--)
                    if (c.Filled(x, y, z)) { c.Set(x, y, z, Mats.White); break; }
            }
        }
        return c;
    }

    /// <summary>
    /// The bin's lid, a separate model so the game can swing it open: a disc with a dome and a
    /// handle, 16 × 16 × 4. Its hinge is meant to sit on the lid's back edge (low y).
    /// </summary>
    public static VoxelCanvas WasteBinLid()
    {
        var c = new VoxelCanvas(16, 16, 4);
        c.CylinderZ(8, 8, 7.95, 0, 0, BinGreenDark);
        c.CylinderZ(8, 8, 7.4, 1, 1, BinGreen);
        c.CylinderZ(8, 8, 5.0, 2, 2, BinGreen);
        c.Box(5, 7, 3, 10, 8, 3, Mats.White);
        c.Box(5, 7, 2, 5, 8, 2, Mats.White);
        c.Box(10, 7, 2, 10, 8, 2, Mats.White);
        return c;
    }

    /// <summary>The upgrade station: an anvil with a glowing bar on a stone forge pad; 24 × 20 × 16.</summary>
    public static VoxelCanvas UpgradeStation()
    {
        var c = new VoxelCanvas(24, 20, 16);
        c.RoundedBox(0, 0, 0, 23, 19, 2, 4, Mats.Cobble);
        c.RoundedBox(1, 1, 3, 22, 18, 3, 3.5, Mats.StoneLight);
        // A channel of embers around the top of the pad.
        c.FillIn(0, 0, 3, 23, 19, 3, (x, y, _) =>
        {
            double ax = Math.Abs(x - 12), ay = Math.Abs(y - 10);
            return (ax >= 8.5 && ax < 10 && ay < 8.5) || (ay >= 6.5 && ay < 8 && ax < 10);
        }, Mats.Ember);
        c.Paint((x, y, z, m) => ReferenceEquals(m, Mats.Ember) && (x * 7 + y * 3) % 5 == 0 ? Mats.EmberHot : null);

        // Anvil: foot, waist, face and horn.
        c.Box(7, 6, 4, 16, 13, 5, Mats.IronDark);
        c.Bevel(7, 6, 4, 16, 13, 5, 1);
        c.Box(9, 7, 6, 14, 12, 8, Mats.IronDark);
        c.Box(5, 5, 9, 19, 14, 12, Mats.IronDark);
        c.Box(5, 5, 12, 19, 14, 12, Mats.Steel);
        c.Bevel(5, 5, 9, 19, 14, 12, 1);
        c.Line(4.5, 10, 11.2, 0.6, 10, 12.0, 2.1, 0.6, Mats.IronDark);
        c.Box(20, 7, 10, 21, 12, 12, Mats.IronDark);
        // The hot bar waiting on the anvil.
        c.Box(9, 8, 13, 15, 11, 14, Mats.Ember);
        c.Box(10, 9, 14, 14, 10, 14, Mats.EmberHot);
        return c;
    }

    /// <summary>The pickaxe stand: a round plinth with a gold band and a two-pronged cradle; 18 × 18 × 14.</summary>
    public static VoxelCanvas PickaxeHolder()
    {
        var c = new VoxelCanvas(18, 18, 14);
        c.CylinderZ(9, 9, 8.6, 0, 1, Mats.WoodDark);
        c.CylinderZ(9, 9, 7.8, 2, 4, Mats.Wood);
        c.CylinderZ(9, 9, 6.6, 5, 5, Mats.WoodLight);
        c.PaintWhere((x, y, z) => z > 3 && z < 4 && (x - 9) * (x - 9) + (y - 9) * (y - 9) > 6.8 * 6.8, Mats.Gold);
        c.CylinderZ(9, 9, 3.2, 6, 8, Mats.Wood);
        c.CylinderZ(9, 9, 6.2, 9, 10, Mats.WoodLight);
        c.CylinderZ(9, 9, 6.3, 10, 10, Mats.Gold);
        c.CylinderZ(9, 9, 5.0, 10, 10, Mats.WoodLight);
        // Two prongs that hold the pickaxe handle, with a soft cushion between.
        c.Box(3, 8, 11, 4, 9, 13, Mats.Gold);
        c.Box(13, 8, 11, 14, 9, 13, Mats.Gold);
        c.Box(5, 7, 11, 12, 10, 11, Mats.Cloth);
        return c;
    }

    /// <summary>One cell of the merge board: a flat rounded tile with a raised rim; 14 × 14 × 2.</summary>
    public static VoxelCanvas GridCell()
    {
        var c = new VoxelCanvas(14, 14, 2);
        c.RoundedBox(0, 0, 0, 13, 13, 0, 3.2, TileBase);
        c.RoundedBox(0, 0, 1, 13, 13, 1, 3.2, TileRim);
        c.Carve((x, y, z) => z > 1 && InsideRounded(x, y, 1.2, 12.8, 2.2));
        return c;
    }

    static bool InsideRounded(double x, double y, double lo, double hi, double radius)
    {
        double dx = Math.Max(Math.Max(lo + radius - x, x - (hi - radius)), 0);
        double dy = Math.Max(Math.Max(lo + radius - y, y - (hi - radius)), 0);
        return x >= lo && x <= hi && y >= lo && y <= hi && dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>The workbench floor: a square of staggered planks with dark seams; 32 × 32 × 2.</summary>
    public static VoxelCanvas WorkbenchFloor()
    {
        var c = new VoxelCanvas(32, 32, 2);
        Material[] planks = { PlankA, PlankB, PlankC, PlankB };
        for (int row = 0; row < 8; row++)
        {
            int y0 = row * 4;
            int joint = (row * 11 + 5) % 32; // staggered end joints
            for (int x = 0; x < 32; x++)
            {
                Material m = planks[(row + (x >= joint ? 1 : 0)) % planks.Length];
                for (int y = y0; y < y0 + 4; y++)
                {
                    c.Set(x, y, 0, m);
                    bool seam = y == y0 + 3 || x == joint;
                    c.Set(x, y, 1, seam ? Seam : m);
                }
            }
        }
        // Nail heads near each joint.
        for (int row = 0; row < 8; row++)
        {
            int joint = (row * 11 + 5) % 32;
            c.Set((joint + 1) % 32, row * 4 + 1, 1, Mats.IronDark);
            c.Set((joint + 31) % 32, row * 4 + 1, 1, Mats.IronDark);
        }
        return c;
    }
}
