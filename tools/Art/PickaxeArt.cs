using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>
/// One pickaxe per upgrade level, from a wooden pick to a crystal one. The handle runs up the
/// z axis through the middle of a 22 × 4 × 26 canvas, the head lies across x at the top; later
/// levels get a wider head, a grip wrap, a collar, a pommel and finally a top spike and a gem.
/// </summary>
public static class PickaxeArt
{
    public const int SizeX = 22, SizeY = 4, SizeZ = 26;
    const double Cx = SizeX / 2.0, Cy = SizeY / 2.0;

    sealed record Style(Material Head, Material HeadLight, Material HeadDark, Material Handle, Material? Grip, Material Collar,
        double HalfSpan, double Thickness, bool Rough);

    static Style StyleOf(int level) => level switch
    {
        1 => new(Mats.WoodLight, Mats.WoodLight, Mats.Wood, Mats.Wood, null, Mats.Leather, 7.5, 1.9, false),
        2 => new(Mats.Stone, Mats.StoneLight, Mats.StoneDark, Mats.Wood, null, Mats.Leather, 8.0, 2.3, true),
        3 => new(Mats.Copper, Mats.Copper, Mats.Bronze, Mats.Wood, null, Mats.Leather, 8.3, 2.0, false),
        4 => new(Mats.Iron, Mats.Iron, Mats.IronDark, Mats.Wood, null, Mats.IronDark, 8.6, 2.0, false),
        5 => new(Mats.Steel, Mats.Chrome, Mats.IronDark, Mats.WoodDark, Mats.Leather, Mats.IronDark, 9.0, 2.0, false),
        6 => new(Mats.Silver, Mats.Silver, Mats.Chrome, Mats.WoodDark, Mats.Leather, Mats.Silver, 9.2, 2.1, false),
        7 => new(Mats.Gold, Mats.Gold, Mats.GoldDark, Mats.WoodRed, Mats.Cloth, Mats.GoldDark, 9.4, 2.1, false),
        8 => new(Mats.Ruby, Mats.RubyLight, Mats.RubyDark, Mats.WoodDark, Mats.Leather, Mats.Gold, 9.6, 2.2, false),
        9 => new(Mats.Emerald, Mats.EmeraldLight, Mats.EmeraldDark, Mats.WoodDark, Mats.Leather, Mats.Gold, 9.8, 2.2, false),
        10 => new(Mats.Sapphire, Mats.SapphireLight, Mats.SapphireDark, Mats.WoodDark, Mats.ClothBlue, Mats.Silver, 10.0, 2.2, false),
        11 => new(Mats.Diamond, Mats.DiamondLight, Mats.DiamondDark, Mats.GoldDark, Mats.ClothBlue, Mats.Gold, 10.3, 2.3, false),
        12 => new(Mats.Crystal, Mats.CrystalLight, Mats.CrystalDark, Mats.CrystalDark, Mats.Gold, Mats.Gold, 10.6, 2.4, false),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "pickaxes have levels 1..12"),
    };

    public static VoxelCanvas Build(int level)
    {
        Style s = StyleOf(level);
        var c = new VoxelCanvas(SizeX, SizeY, SizeZ);

        // Handle: 2 × 2 cells from the floor to the head, with faint grain bands.
        c.Box(10, 1, 0, 11, 2, 21, s.Handle);
        Material grain = s.Handle == Mats.Wood ? Mats.WoodDark : s.Handle == Mats.WoodDark ? Mats.Leather : s.Handle;
        c.Paint((x, y, z, m) => ReferenceEquals(m, s.Handle) && (z * 3 + x + y) % 7 == 0 ? grain : null);
        if (s.Grip is not null)
        {
            c.Box(9, 0, 2, 12, 3, 7, s.Grip);
            c.Bevel(9, 0, 2, 12, 3, 7, 1);
            c.Box(10, 1, 2, 11, 2, 7, s.Grip);
            c.Paint((x, y, z, m) => ReferenceEquals(m, s.Grip) && z % 2 == 0 && (x == 9 || x == 12 || y == 0 || y == 3) ? Shade(s.Grip) : null);
        }
        if (level >= 7)
        {
            // A round pommel caps the handle.
            c.Sphere(Cx, Cy, 0.9, 1.8, s.Collar);
        }

        // Head: a crescent from tip to tip, thickest in the middle, arms bending down.
        const double headZ = 22.2;
        int steps = 40;
        for (int i = 0; i < steps; i++)
        {
            double t0 = -1 + 2.0 * i / steps, t1 = -1 + 2.0 * (i + 1) / steps;
            (double x0, double z0, double r0) = Arc(t0, s, headZ);
            (double x1, double z1, double r1) = Arc(t1, s, headZ);
            c.Line(x0, Cy, z0, x1, Cy, z1, r0, r1, s.Head);
        }
        if (s.Rough) c.Erode(0.35, 500 + level, keepBottom: false, only: s.Head);

        // Two-tone faces: light on the upper edge of the arms, dark on the underside.
        c.Paint((x, y, z, m) =>
        {
            if (!ReferenceEquals(m, s.Head)) return null;
            double t = (x + 0.5 - Cx) / s.HalfSpan;
            (_, double zc, _) = Arc(Math.Clamp(t, -1, 1), s, headZ);
            if (z + 0.5 > zc + 0.6) return s.HeadLight;
            if (z + 0.5 < zc - 0.8) return s.HeadDark;
            return null;
        });

        // Collar where head meets handle.
        c.Box(9, 0, 19, 12, 3, 20, s.Collar);
        if (level >= 4) c.Box(9, 0, 24, 12, 3, 24, s.Collar);
        if (level >= 8)
        {
            // A set gem on the front and back of the head.
            Material gem = level == 12 ? Mats.Glow : level >= 11 ? Mats.CrystalLight : Mats.DiamondLight;
            c.Box(10, 0, 21, 11, 0, 22, gem);
            c.Box(10, 3, 21, 11, 3, 22, gem);
        }
        if (level >= 11)
        {
            // A short spike on top of the eye.
            c.Line(Cx, Cy, 24.5, Cx, Cy, 25.6, 1.2, 0.5, s.HeadLight);
        }
        if (level == 12)
        {
            // Glowing cores along the arms.
            c.Paint((x, y, z, m) => ReferenceEquals(m, s.Head) && (y == 0 || y == 3) && (x == 5 || x == 16) ? Mats.Glow : null);
        }
        return c;
    }

    static (double X, double Z, double R) Arc(double t, Style s, double headZ)
    {
        double x = Cx + t * s.HalfSpan;
        double z = headZ - 4.4 * t * t;
        double a = Math.Abs(t);
        double r = s.Thickness * (1 - 0.72 * a * a) + 0.35;
        return (x, z, r);
    }

    static Material Shade(Material m) => m == Mats.Leather ? Mats.WoodDark : m == Mats.Cloth ? Mats.WoodRed : m == Mats.ClothBlue ? Mats.BlueDark : m == Mats.Gold ? Mats.GoldDark : m;
}
