using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Takes a mesh job's private copy of a grid: the culled cells, the occupancy planes of
/// <see cref="SolidPlanes"/> and, when asked for, one colour key per cell (<see cref="ColorKeys"/>).
/// Runs on the thread that starts the build and returns only when the
/// copy is complete, so later changes to the grid never reach the build; with <c>parallel</c> the
/// rows, the transposes and the face count are shared out over the workers while the caller waits.
/// </summary>
internal static unsafe class GridSnapshot
{
    // Rows per batch of the parallel copy: big enough that a batch outweighs its scheduling.
    const int RowsPerBatch = 64;

    /// <summary>Checks that <paramref name="chunk"/> is a grid whose cell array matches its size.</summary>
    public static void Validate(VoxelData chunk, string paramName)
    {
        Int3 size = chunk.Size;
        if (size.X < 0 || size.Y < 0 || size.Z < 0)
            throw new ArgumentException($"grid size {size} is negative", paramName);
        if (chunk.Blocks == null)
            throw new ArgumentException("the grid has no cell array", paramName);
        if (chunk.Blocks.Length != (long)size.X * size.Y * size.Z)
            throw new ArgumentException($"the grid of size {size} needs {(long)size.X * size.Y * size.Z} cells but has {chunk.Blocks.Length}", paramName);
    }

    /// <summary>
    /// Fills <paramref name="blocks"/> (one culled cell per grid cell, every cell written) and
    /// <paramref name="planes"/> (<see cref="SolidPlanes.TotalWords"/> words) from
    /// <paramref name="chunk"/> and returns the number of faces the mesh can have at most. With
    /// <paramref name="keys"/> each solid cell's colour key goes there too; <paramref name="keyed"/>
    /// tells whether every solid colour had one (else the keys are not to be used). With
    /// <paramref name="parallel"/> the work runs on the workers in two rounds, the rows first, then
    /// the transposes together with the face count, one slab of the count per z.
    /// </summary>
    public static long Take(VoxelData chunk, NativeArray<TempBlock> blocks, NativeArray<ulong> planes, NativeArray<uint>? keys, bool parallel, out bool keyed)
    {
        var layout = new SolidPlanes(chunk.Size);
        int rows = chunk.Size.Y * chunk.Size.Z;
        ulong* bits = planes.GetUnsafePtr();
        uint* cellKeys = keys == null ? null : keys.GetUnsafePtr();
        int batches = (rows + RowsPerBatch - 1) / RowsPerBatch;
        if (!parallel || batches <= 1)
        {
            fixed (Voxel* src = chunk.Blocks) keyed = CullRows(src, blocks.GetUnsafePtr(), bits, cellKeys, layout, 0, rows);
            long faces = layout.CountFaces(bits);
            layout.Transpose(bits);
            return faces;
        }

        int unkeyed = 0;
        fixed (Voxel* src = chunk.Blocks)
        {
            var cull = new CullJob { src = src, dst = blocks.GetUnsafePtr(), planes = bits, keys = cellKeys, unkeyed = &unkeyed, layout = layout, rows = rows };
            JobScheduler.ScheduleParallelFor(cull, batches, 1).Complete();
        }
        keyed = Volatile.Read(ref unkeyed) == 0;
        // The slab counts live on this thread's stack (or a pinned array for deep grids) until the
        // round that fills them has completed.
        int sz = chunk.Size.Z;
        long[]? slabArray = sz > 1024 ? new long[sz] : null;
        Span<long> slabs = slabArray ?? stackalloc long[Math.Max(sz, 1)];
        fixed (long* slabFaces = slabs)
        {
            var finish = new FinishJob { planes = bits, layout = layout, slabFaces = slabFaces };
            JobScheduler.ScheduleParallelFor(finish, sz + chunk.Size.Y, 8).Complete();
        }
        long total = 0;
        for (int z = 0; z < sz; z++) total += slabs[z];
        return total;
    }

    /// <summary>The culled cells of <paramref name="chunk"/> into <paramref name="result"/>, one per cell in flat index order.</summary>
    public static void Cull(VoxelData chunk, Span<TempBlock> result)
    {
        Validate(chunk, nameof(chunk));
        if (result.Length != chunk.Blocks.Length)
            throw new ArgumentException($"the result holds {result.Length} cells, the grid {chunk.Blocks.Length}", nameof(result));
        var layout = new SolidPlanes(chunk.Size);
        fixed (Voxel* src = chunk.Blocks)
        fixed (TempBlock* dst = result)
        {
            CullRows(src, dst, null, null, layout, 0, chunk.Size.Y * chunk.Size.Z);
        }
    }

    /// <summary>
    /// Culls grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>) (row r = y + Sy × z)
    /// into <paramref name="dst"/>, writing every cell: an active cell becomes (its colour, 1, 0), an
    /// inactive one all zeros. When <paramref name="planes"/> is not null the axis-2 occupancy bits
    /// of those rows are set too, and when <paramref name="keys"/> is not null each cell's colour
    /// key (0 for an empty cell). Returns false when some solid colour had no key.
    /// </summary>
    public static bool CullRows(Voxel* src, TempBlock* dst, ulong* planes, uint* keys, in SolidPlanes layout, int rowStart, int rowEnd)
    {
        int sx = layout.Size.X, words = SolidPlanes.WordsFor(sx);
        ulong* rowBits = planes == null ? null : planes + layout.Offset(2);
        var packer = new KeyPacker();
        for (int r = rowStart; r < rowEnd; r++)
        {
            long rowStartCell = (long)r * sx;
            Voxel* s = src + rowStartCell;
            TempBlock* d = dst + rowStartCell;
            for (int w = 0; w < words; w++)
            {
                int x0 = w << 6, x1 = Math.Min(sx, x0 + 64);
                // Two loops rather than a test per cell: the copy alone is the hot one.
                ulong word = keys == null
                    ? CullRun(s + x0, d + x0, x1 - x0)
                    : CullRunWithKeys(s + x0, d + x0, keys + rowStartCell + x0, x1 - x0, ref packer);
                if (rowBits != null) rowBits[(long)r * words + w] = word;
            }
        }
        return packer.keyed;
    }

    /// <summary>Culls up to 64 consecutive cells and returns their occupancy bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong CullRun(Voxel* s, TempBlock* d, int count)
    {
        ulong word = 0;
        for (int x = 0; x < count; x++)
        {
            // Branch-free: the colour is masked to zero for an empty cell, and
            // (active, normal) = (0 or 1, 0) is one 8-byte store.
            ulong on = s[x].active ? 1UL : 0UL;
            Vector128<uint> color = Vector128.Load((uint*)&s[x].color) & Vector128.Create((uint)-(int)on);
            color.Store((uint*)&d[x].color);
            *(ulong*)&d[x].active = on;
            word |= on << x;
        }
        return word;
    }

    // The packer's state lives in locals for the run; fields behind a reference would be reloaded
    // after every store.
    static ulong CullRunWithKeys(Voxel* s, TempBlock* d, uint* k, int count, ref KeyPacker packer)
    {
        Vector128<uint> lastColor = packer.lastColor;
        uint lastKey = packer.lastKey;
        bool haveLast = packer.haveLast, keyed = packer.keyed;
        ulong word = 0;
        for (int x = 0; x < count; x++)
        {
            ulong on = s[x].active ? 1UL : 0UL;
            Vector128<uint> color = Vector128.Load((uint*)&s[x].color) & Vector128.Create((uint)-(int)on);
            color.Store((uint*)&d[x].color);
            *(ulong*)&d[x].active = on;
            word |= on << x;
            if (on != 0 && (!haveLast || !Vector128.EqualsAll(color, lastColor)))
            {
                keyed &= ColorKeys.TryPack(s[x].color, out lastKey);
                lastColor = color;
                haveLast = true;
            }
            k[x] = lastKey & (uint)-(int)on;
        }
        packer.lastColor = lastColor;
        packer.lastKey = lastKey;
        packer.haveLast = haveLast;
        packer.keyed = keyed;
        return word;
    }

    /// <summary>
    /// Colour-key state carried along the rows of one batch: neighbouring cells mostly share a
    /// colour, so a key is packed only when it changes.
    /// </summary>
    struct KeyPacker
    {
        public Vector128<uint> lastColor;
        public uint lastKey;
        public bool haveLast;
        public bool keyed;

        public KeyPacker() => keyed = true;
    }

    /// <summary>Batch <c>index</c> of grid rows; the caller keeps the source pinned until it completes.</summary>
    struct CullJob : IJobFor
    {
        public Voxel* src;
        public TempBlock* dst;
        public ulong* planes;
        public uint* keys;
        // Set to 1 by any batch that met a colour without a key; lives on the waiting caller's stack.
        public int* unkeyed;
        public SolidPlanes layout;
        public int rows;

        public void Execute(int index)
        {
            int start = index * RowsPerBatch;
            if (!CullRows(src, dst, planes, keys, layout, start, Math.Min(rows, start + RowsPerBatch))) Volatile.Write(ref *unkeyed, 1);
        }
    }

    /// <summary>
    /// Items 0..Sz − 1 transpose the axis-0 planes of one z and count that slab's faces, the next
    /// Sy transpose the axis-1 planes of one y. The transposes write disjoint words and only read
    /// the axis-2 planes, which the count reads too.
    /// </summary>
    struct FinishJob : IJobFor
    {
        public ulong* planes;
        public SolidPlanes layout;
        public long* slabFaces;

        public void Execute(int index)
        {
            int sz = layout.Size.Z;
            if (index < sz)
            {
                layout.TransposeAxis0(planes, index);
                slabFaces[index] = layout.CountFacesOfSlab(planes, index);
                return;
            }
            layout.TransposeAxis1(planes, index - sz);
        }
    }
}
