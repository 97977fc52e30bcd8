namespace Forgerun.Tools.Modelling;

/// <summary>
/// A dense voxel grid of materials that the art is modelled in, z up like the VOX format.
/// Shapes are tested at voxel centres (x + 0.5, ...), so a sphere of radius r about a centre
/// c covers the cells whose centres lie within r of c. Writes outside the grid are dropped,
/// which lets shapes be placed partly off the edge.
/// </summary>
public sealed class VoxelCanvas
{
    readonly byte[] cells;
    readonly List<Material> materials = new();
    readonly Dictionary<Material, byte> slots = new(ReferenceEqualityComparer.Instance);

    public VoxelCanvas(int sizeX, int sizeY, int sizeZ)
    {
        if (sizeX < 1 || sizeY < 1 || sizeZ < 1 || sizeX > 256 || sizeY > 256 || sizeZ > 256)
            throw new ArgumentOutOfRangeException(nameof(sizeX), "a canvas is 1..256 cells along each axis");
        SizeX = sizeX; SizeY = sizeY; SizeZ = sizeZ;
        cells = new byte[sizeX * sizeY * sizeZ];
        materials.Add(null!); // slot 0 is empty
    }

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }

    public bool InBounds(int x, int y, int z) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    int Index(int x, int y, int z) => x + SizeX * (y + SizeY * z);

    public Material? Get(int x, int y, int z) => InBounds(x, y, z) ? Slot(cells[Index(x, y, z)]) : null;

    public bool Filled(int x, int y, int z) => InBounds(x, y, z) && cells[Index(x, y, z)] != 0;

    public void Set(int x, int y, int z, Material m)
    {
        if (!InBounds(x, y, z)) return;
        cells[Index(x, y, z)] = SlotOf(m);
    }

    public void Clear(int x, int y, int z)
    {
        if (InBounds(x, y, z)) cells[Index(x, y, z)] = 0;
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (byte b in cells) if (b != 0) n++;
            return n;
        }
    }

    Material? Slot(byte s) => s == 0 ? null : materials[s];

    byte SlotOf(Material m)
    {
        if (slots.TryGetValue(m, out byte s)) return s;
        if (materials.Count > 255) throw new InvalidOperationException("a canvas holds at most 255 materials");
        s = (byte)materials.Count;
        materials.Add(m);
        slots[m] = s;
        return s;
    }

    // ---- general fills -------------------------------------------------------------------

    /// <summary>Fills every cell whose centre passes <paramref name="inside"/>.</summary>
    public void Fill(Func<double, double, double, bool> inside, Material m) =>
        FillIn(0, 0, 0, SizeX - 1, SizeY - 1, SizeZ - 1, inside, m);

    /// <summary>Like <see cref="Fill"/> but only tests cells inside the inclusive box.</summary>
    public void FillIn(int x0, int y0, int z0, int x1, int y1, int z1, Func<double, double, double, bool> inside, Material m)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, SizeX - 1); y1 = Math.Min(y1, SizeY - 1); z1 = Math.Min(z1, SizeZ - 1);
        byte s = SlotOf(m);
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    if (inside(x + 0.5, y + 0.5, z + 0.5)) cells[Index(x, y, z)] = s;
    }

    /// <summary>Removes every filled cell whose centre passes <paramref name="inside"/>.</summary>
    public void Carve(Func<double, double, double, bool> inside)
    {
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX; x++)
                    if (cells[Index(x, y, z)] != 0 && inside(x + 0.5, y + 0.5, z + 0.5)) cells[Index(x, y, z)] = 0;
    }

    /// <summary>Recolours filled cells: the function returns the new material or null to keep the old one.</summary>
    public void Paint(Func<int, int, int, Material, Material?> recolour)
    {
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX; x++)
                {
                    int i = Index(x, y, z);
                    if (cells[i] == 0) continue;
                    Material? n = recolour(x, y, z, materials[cells[i]]);
                    if (n is not null) cells[i] = SlotOf(n);
                }
    }

    /// <summary>Recolours the filled cells whose centre passes <paramref name="inside"/>.</summary>
    public void PaintWhere(Func<double, double, double, bool> inside, Material m) =>
        Paint((x, y, z, _) => inside(x + 0.5, y + 0.5, z + 0.5) ? m : null);

    // ---- primitives ----------------------------------------------------------------------

    /// <summary>An inclusive box of cells.</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Material m) =>
        FillIn(Math.Min(x0, x1), Math.Min(y0, y1), Math.Min(z0, z1), Math.Max(x0, x1), Math.Max(y0, y1), Math.Max(z0, z1), (_, _, _) => true, m);

    /// <summary>An inclusive box whose vertical edges are rounded with <paramref name="radius"/>.</summary>
    public void RoundedBox(int x0, int y0, int z0, int x1, int y1, int z1, double radius, Material m)
    {
        double ax = x0, bx = x1 + 1, ay = y0, by = y1 + 1;
        FillIn(x0, y0, z0, x1, y1, z1, (x, y, _) =>
        {
            double dx = Math.Max(Math.Max(ax + radius - x, x - (bx - radius)), 0);
            double dy = Math.Max(Math.Max(ay + radius - y, y - (by - radius)), 0);
            return dx * dx + dy * dy <= radius * radius;
        }, m);
    }

    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, Material m) =>
        FillIn((int)Math.Floor(cx - rx), (int)Math.Floor(cy - ry), (int)Math.Floor(cz - rz),
            (int)Math.Ceiling(cx + rx), (int)Math.Ceiling(cy + ry), (int)Math.Ceiling(cz + rz),
            (x, y, z) =>
            {
                double dx = (x - cx) / rx, dy = (y - cy) / ry, dz = (z - cz) / rz;
                return dx * dx + dy * dy + dz * dz <= 1.0;
            }, m);

    public void Sphere(double cx, double cy, double cz, double r, Material m) => Ellipsoid(cx, cy, cz, r, r, r, m);

    /// <summary>An upright cylinder (axis along z) from cell layer z0 to z1 inclusive.</summary>
    public void CylinderZ(double cx, double cy, double r, int z0, int z1, Material m) =>
        FillIn((int)Math.Floor(cx - r), (int)Math.Floor(cy - r), z0, (int)Math.Ceiling(cx + r), (int)Math.Ceiling(cy + r), z1,
            (x, y, _) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, m);

    /// <summary>A cylinder lying along x from cell column x0 to x1 inclusive.</summary>
    public void CylinderX(double cy, double cz, double r, int x0, int x1, Material m) =>
        FillIn(x0, (int)Math.Floor(cy - r), (int)Math.Floor(cz - r), x1, (int)Math.Ceiling(cy + r), (int)Math.Ceiling(cz + r),
            (_, y, z) => (y - cy) * (y - cy) + (z - cz) * (z - cz) <= r * r, m);

    /// <summary>A cylinder lying along y from cell row y0 to y1 inclusive.</summary>
    public void CylinderY(double cx, double cz, double r, int y0, int y1, Material m) =>
        FillIn((int)Math.Floor(cx - r), y0, (int)Math.Floor(cz - r), (int)Math.Ceiling(cx + r), y1, (int)Math.Ceiling(cz + r),
            (x, _, z) => (x - cx) * (x - cx) + (z - cz) * (z - cz) <= r * r, m);

    /// <summary>A thick line with round ends (a capsule) whose radius runs from r0 to r1.</summary>
    public void Line(double ax, double ay, double az, double bx, double by, double bz, double r0, double r1, Material m)
    {
        double rmax = Math.Max(r0, r1);
        double dx = bx - ax, dy = by - ay, dz = bz - az;
        double len2 = dx * dx + dy * dy + dz * dz;
        FillIn((int)Math.Floor(Math.Min(ax, bx) - rmax), (int)Math.Floor(Math.Min(ay, by) - rmax), (int)Math.Floor(Math.Min(az, bz) - rmax),
            (int)Math.Ceiling(Math.Max(ax, bx) + rmax), (int)Math.Ceiling(Math.Max(ay, by) + rmax), (int)Math.Ceiling(Math.Max(az, bz) + rmax),
            (x, y, z) =>
            {
                double t = len2 == 0 ? 0 : Math.Clamp(((x - ax) * dx + (y - ay) * dy + (z - az) * dz) / len2, 0, 1);
                double px = ax + dx * t - x, py = ay + dy * t - y, pz = az + dz * t - z;
                double r = r0 + (r1 - r0) * t;
                return px * px + py * py + pz * pz <= r * r;
            }, m);
    }

    /// <summary>Cuts the twelve edges of an inclusive box by <paramref name="depth"/> cells (a chamfer).</summary>
    public void Bevel(int x0, int y0, int z0, int x1, int y1, int z1, int depth)
    {
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int ex = Math.Min(x - x0, x1 - x), ey = Math.Min(y - y0, y1 - y), ez = Math.Min(z - z0, z1 - z);
                    if (ex + ey < depth || ex + ez < depth || ey + ez < depth) Clear(x, y, z);
                }
    }

    /// <summary>Copies the low-x half onto the high-x half so the model is symmetric about its middle.</summary>
    public void MirrorX()
    {
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX / 2; x++)
                    cells[Index(SizeX - 1 - x, y, z)] = cells[Index(x, y, z)];
    }

    /// <summary>Copies the low-y half onto the high-y half.</summary>
    public void MirrorY()
    {
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY / 2; y++)
                for (int x = 0; x < SizeX; x++)
                    cells[Index(x, SizeY - 1 - y, z)] = cells[Index(x, y, z)];
    }

    /// <summary>Removes exposed surface cells at random, for rough stone and worn edges.</summary>
    public void Erode(double chance, int seed, bool keepBottom = true, Material? only = null)
    {
        byte onlySlot = only is null ? (byte)0 : SlotOf(only);
        var remove = new List<int>();
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX; x++)
                {
                    byte here = cells[Index(x, y, z)];
                    if (here == 0 || (keepBottom && z == 0) || (onlySlot != 0 && here != onlySlot)) continue;
                    if (ExposedFaces(x, y, z) >= 2 && Prng.Hash01(x, y, z, seed) < chance) remove.Add(Index(x, y, z));
                }
        foreach (int i in remove) cells[i] = 0;
    }

    /// <summary>Number of the six neighbours that are empty or outside the grid.</summary>
    public int ExposedFaces(int x, int y, int z)
    {
        int n = 0;
        if (!Filled(x - 1, y, z)) n++;
        if (!Filled(x + 1, y, z)) n++;
        if (!Filled(x, y - 1, z)) n++;
        if (!Filled(x, y + 1, z)) n++;
        if (!Filled(x, y, z - 1)) n++;
        if (!Filled(x, y, z + 1)) n++;
        return n;
    }

    /// <summary>Copies another canvas in, its cell (0,0,0) landing on (ox, oy, oz); empty cells do not overwrite.</summary>
    public void Stamp(VoxelCanvas other, int ox, int oy, int oz)
    {
        for (int z = 0; z < other.SizeZ; z++)
            for (int y = 0; y < other.SizeY; y++)
                for (int x = 0; x < other.SizeX; x++)
                {
                    Material? m = other.Get(x, y, z);
                    if (m is not null) Set(ox + x, oy + y, oz + z, m);
                }
    }

    /// <summary>A copy moved down so that its lowest voxel rests on layer 0.</summary>
    public VoxelCanvas Settle()
    {
        int low = 0;
        while (low < SizeZ && !LayerFilled(low)) low++;
        if (low == 0 || low == SizeZ) return this;
        var moved = new VoxelCanvas(SizeX, SizeY, SizeZ);
        for (int z = low; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX; x++)
                {
                    Material? m = Get(x, y, z);
                    if (m is not null) moved.Set(x, y, z - low, m);
                }
        return moved;
    }

    bool LayerFilled(int z)
    {
        for (int y = 0; y < SizeY; y++)
            for (int x = 0; x < SizeX; x++)
                if (cells[Index(x, y, z)] != 0) return true;
        return false;
    }
}
