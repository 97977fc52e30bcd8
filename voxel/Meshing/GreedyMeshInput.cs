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
/// when a larger box needs more and are never made anew otherwise.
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
