using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shardforge;

/// <summary>
/// What the greedy sweep reads for one box of a grid (or the whole grid), in the compact form the
/// mesh builders copy: the occupancy planes of the three axes, a colour key per cell (or, when some
/// solid colour has no key, the culled cells), and for each axis the occupancy of the cells just
/// outside the box at both ends (so the box meshes exactly its share of the whole grid's surface).
/// <see cref="Take"/> fills it from a grid; it can then be swept on any thread, as often as wanted,
/// while the grid goes on changing. The caller keeps it and takes into it again: its arrays grow
/// when a larger box needs more and are never made anew otherwise. A caller that keeps it as the
/// standing copy of its box sets the cells it changes (<see cref="SetCell"/>, <see cref="SetHalo"/>)
/// instead of taking the box again.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the caller that made it owns it; its arrays are pinned managed memory.</para>
/// <para><b>Threads:</b> one thread at a time: <see cref="Take"/> on the thread that owns the grid, then
/// a sweep on any one thread (a job's worker), which only reads it.</para>
/// <para><b>Release:</b> the collector frees it; nothing native is held.</para>
/// </remarks>
public sealed unsafe class GreedyMeshInput
{
    ulong[] planes = [], halo = [];
    uint[] keys = [];
    TempBlock[] cells = [];
    int[] haloStart = new int[6];

    /// <summary>The box's first cell in the grid it was taken from.</summary>
    public Int3 Min { get; private set; }

    /// <summary>The box's size.</summary>
    public Int3 Size { get; private set; }

    /// <summary>Whether the copy is held as colour keys (every solid colour had one); otherwise as culled cells.</summary>
    public bool Keyed { get; private set; }

    /// <summary>Faces between a solid and an empty cell of the box (the outside counted as empty): no greedy mesh of it has more quads.</summary>
    public long Faces { get; private set; }

    /// <summary>Whether <see cref="Take"/> has filled it.</summary>
    public bool IsTaken { get; private set; }

    // Cells were set since the faces were counted: the sweep counts them again first.
    bool facesStale;

    /// <summary>Bytes of the arrays it holds now.</summary>
    public long Bytes => 8L * (planes.Length + halo.Length) + 4L * keys.Length + (long)Unsafe.SizeOf<TempBlock>() * cells.Length;

    /// <summary>Takes the whole of <paramref name="grid"/>.</summary>
    public void Take(VoxelData grid) => Take(grid, default, grid.Size);

    /// <summary>
    /// Takes box [<paramref name="min"/>, min + <paramref name="size"/>) of <paramref name="grid"/>.
    /// Throws for a grid whose cell array does not match its size or a box that does not lie in it.
    /// </summary>
    public void Take(VoxelData grid, Int3 min, Int3 size)
    {
        GridSnapshot.Validate(grid, nameof(grid));
        Int3 g = grid.Size;
        for (int d = 0; d < 3; d++)
            if (size[d] < 0 || min[d] < 0 || (long)min[d] + size[d] > g[d])
                throw new ArgumentOutOfRangeException(nameof(size), $"the box at {min} of size {size} does not lie in the grid of size {g}");
        IsTaken = false;
        var layout = new SolidPlanes(size);
        int volume = size.X * size.Y * size.Z;
        planes = Fit(planes, layout.TotalWords);
        int haloWords = 0;
        for (int d = 0; d < 3; d++)
        {
            haloStart[2 * d] = haloWords;
            haloStart[2 * d + 1] = haloWords + layout.PlaneWords(d);
            haloWords += 2 * layout.PlaneWords(d);
        }
        halo = Fit(halo, haloWords);
        keys = Fit(keys, volume);
        fixed (Voxel* src = grid.Blocks)
        {
            ulong* p = Address(planes);
            bool keyed = GridSnapshot.CullBox(src, g, min, null, p, Address(keys), layout);
            if (!keyed)
            {
                cells = Fit(cells, volume);
                GridSnapshot.CullBox(src, g, min, Address(cells), p, null, layout);
            }
            Keyed = keyed;
            Faces = layout.CountFaces(p);
            layout.Transpose(p);
            ulong* h = Address(halo);
            for (int d = 0; d < 3; d++)
            {
                GridSnapshot.FillHalo(src, g, min, layout, d, min[d] - 1, h + haloStart[2 * d]);
                GridSnapshot.FillHalo(src, g, min, layout, d, min[d] + size[d], h + haloStart[2 * d + 1]);
            }
        }
        Min = min;
        Size = size;
        IsTaken = true;
        facesStale = false;
    }

    /// <summary>
    /// Sets box cell (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>) (box
    /// coordinates) to <paramref name="cell"/>: its occupancy bit on each axis's planes and its key
    /// (or culled cell). False, leaving the copy unusable until it is taken again, when the copy is
    /// held as keys and the cell's colour has none.
    /// </summary>
    internal bool SetCell(int x, int y, int z, in Voxel cell)
    {
        if (!IsTaken) return false;
        Int3 s = Size;
        long flat = x + (long)s.X * (y + (long)s.Y * z);
        bool active = cell.active;
        if (Keyed)
        {
            uint key = 0;
            if (active && !ColorKeys.TryPack(cell.color, out key))
            {
                IsTaken = false;
                return false;
            }
            keys[flat] = key;
        }
        else cells[flat] = active ? new TempBlock(cell.color, 1, 0) : default;
        var layout = new SolidPlanes(s);
        ulong* p = Planes;
        SetBit(p + layout.Offset(2) + ((long)z * s.Y + y) * SolidPlanes.WordsFor(s.X), x, active);
        SetBit(p + ((long)x * s.Z + z) * SolidPlanes.WordsFor(s.Y), y, active);
        SetBit(p + layout.Offset(1) + ((long)y * s.X + x) * SolidPlanes.WordsFor(s.Z), z, active);
        facesStale = true;
        return true;
    }

    /// <summary>
    /// Sets whether the cell just outside the box along axis <paramref name="d"/> (after it when
    /// <paramref name="high"/>, before it otherwise), at <paramref name="a"/> along u and
    /// <paramref name="b"/> along v, is solid.
    /// </summary>
    internal void SetHalo(int d, bool high, int a, int b, bool active)
    {
        if (!IsTaken) return;
        var layout = new SolidPlanes(Size);
        SetBit((high ? HaloHigh(d) : HaloLow(d)) + (long)b * layout.Words(d), a, active);
    }

    static void SetBit(ulong* row, int bit, bool on)
    {
        ulong mask = 1UL << (bit & 63);
        if (on) row[bit >> 6] |= mask;
        else row[bit >> 6] &= ~mask;
    }

    /// <summary>Counts the faces again if cells were set since they were counted (any one thread, before a sweep).</summary>
    internal void RecountFaces()
    {
        if (!facesStale) return;
        Faces = new SolidPlanes(Size).CountFaces(Planes);
        facesStale = false;
    }

    /// <summary>
    /// Whether this copy holds exactly what taking box [<paramref name="min"/>, min + size) of
    /// <paramref name="grid"/> now would hold (occupancy, keys or cells of solid cells, the cells
    /// beyond the box); <paramref name="scratch"/> takes the fresh copy. A description of the first
    /// difference, or null.
    /// </summary>
    internal string? Differs(VoxelData grid, GreedyMeshInput scratch)
    {
        if (!IsTaken) return "not taken";
        scratch.Take(grid, Min, Size);
        if (scratch.Keyed != Keyed) return "keyed " + Keyed + ", the cells say " + scratch.Keyed;
        var layout = new SolidPlanes(Size);
        for (int i = 0; i < layout.TotalWords; i++)
            if (planes[i] != scratch.planes[i]) return $"occupancy word {i}";
        for (int d = 0; d < 3; d++)
            for (int i = 0; i < layout.PlaneWords(d); i++)
            {
                if (HaloLow(d)[i] != scratch.HaloLow(d)[i]) return $"cells before the box along axis {d}, word {i}";
                if (HaloHigh(d)[i] != scratch.HaloHigh(d)[i]) return $"cells after the box along axis {d}, word {i}";
            }
        int volume = Size.X * Size.Y * Size.Z;
        for (int i = 0; i < volume; i++)
        {
            if (Keyed && keys[i] != scratch.keys[i]) return $"key of box cell {i}";
            if (!Keyed && !(cells[i].active == scratch.cells[i].active && (cells[i].active == 0 || TempBlock.SameColor(cells[i].color, scratch.cells[i].color)))) return $"box cell {i}";
        }
        return null;
    }

    /// <summary>The culled cell at box flat index <paramref name="flat"/>: (its colour, 1, 0) when solid, all zeros otherwise.</summary>
    internal TempBlock CellAt(int flat)
    {
        if (!Keyed) return cells[flat];
        int sx = Size.X, row = flat / sx, x = flat - row * sx;
        var layout = new SolidPlanes(Size);
        bool solid = (planes[layout.Offset(2) + (long)row * SolidPlanes.WordsFor(sx) + (x >> 6)] >> (x & 63) & 1) != 0;
        return solid ? new TempBlock(ColorKeys.Decode(keys[flat]), 1, 0) : default;
    }

    internal ulong* Planes => Address(planes);
    internal uint* Keys => Keyed ? Address(keys) : null;
    internal TempBlock* Cells => Keyed ? null : Address(cells);
    internal ulong* HaloLow(int d) => Address(halo) + haloStart[2 * d];
    internal ulong* HaloHigh(int d) => Address(halo) + haloStart[2 * d + 1];

    /// <summary>An array of at least <paramref name="length"/> elements: this one when it is large enough, else a new pinned one.</summary>
    static T[] Fit<T>(T[] array, int length) where T : unmanaged =>
        array.Length >= Math.Max(length, 1) ? array : GC.AllocateUninitializedArray<T>(Math.Max(length, 1), pinned: true);

    static T* Address<T>(T[] array) where T : unmanaged => (T*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
}
