namespace Forgerun.Tools.Modelling;

/// <summary>
/// Turns a canvas of materials into palette colours. The light in the game is a warm sun from
/// above, so each voxel is lifted when its top is open, deepened when its underside is open,
/// graded bottom-to-top over the model's height and jittered with position-seeded noise; metals
/// and gems get a few bright glints. Each material ends up as at most eight palette entries.
/// </summary>
public static class Baker
{
    public static BakedModel Bake(VoxelCanvas c, PaletteBuilder palette, int seed)
    {
        int zlo = int.MaxValue, zhi = int.MinValue;
        for (int z = 0; z < c.SizeZ; z++)
            for (int y = 0; y < c.SizeY; y++)
                for (int x = 0; x < c.SizeX; x++)
                    if (c.Filled(x, y, z)) { zlo = Math.Min(zlo, z); zhi = Math.Max(zhi, z); }
        double span = Math.Max(1, zhi - zlo);

        var voxels = new List<BakedVoxel>();
        for (int z = 0; z < c.SizeZ; z++)
            for (int y = 0; y < c.SizeY; y++)
                for (int x = 0; x < c.SizeX; x++)
                {
                    Material? m = c.Get(x, y, z);
                    if (m is null) continue;
                    Rgb colour = ShadeOf(c, m, x, y, z, (z - zlo) / span, seed);
                    voxels.Add(new BakedVoxel((byte)x, (byte)y, (byte)z, palette.Add(colour)));
                }
        return new BakedModel(c.SizeX, c.SizeY, c.SizeZ, voxels);
    }

    static Rgb ShadeOf(VoxelCanvas c, Material m, int x, int y, int z, double height, int seed)
    {
        if (m.Flat) return m.Base;
        bool upOpen = !c.Filled(x, y, z + 1);
        bool downOpen = !c.Filled(x, y, z - 1);
        int sides = (c.Filled(x - 1, y, z) ? 0 : 1) + (c.Filled(x + 1, y, z) ? 0 : 1)
                  + (c.Filled(x, y - 1, z) ? 0 : 1) + (c.Filled(x, y + 1, z) ? 0 : 1);

        double v = 0;
        if (upOpen) v += 1;
        if (downOpen) v -= 1;
        if (upOpen && sides > 0) v += m.RimLight;
        if (!upOpen && sides > 0 && !ReferenceEquals(c.Get(x, y, z + 1), m)) v -= 0.6; // contact shadow under another part
        v += m.Gradient * (height * 2 - 1);
        v += m.Noise * 1.6 * (Prng.Hash01(x, y, z, seed) * 2 - 1);

        bool visible = upOpen || downOpen || sides > 0;
        if (m.Sparkle > 0 && visible && (upOpen || sides > 0) && Prng.Hash01(x, y, z, seed ^ 0x5A17) < m.Sparkle)
            return m.GlintColor ?? new Rgb(255, 255, 255);

        int level = (int)Math.Clamp(Math.Round(v, MidpointRounding.AwayFromZero), -3, 3);
        return m.Base.Shade(level);
    }
}
