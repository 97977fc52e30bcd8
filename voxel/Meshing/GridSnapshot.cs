using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Takes a mesh job's private copy of a grid, in one of two forms: the culled cells
/// (<see cref="TempBlock"/> per cell), or, denser, one colour key per cell (<see cref="ColorKeys"/>,
/// 0 for an empty cell), which is possible when every solid colour has a key (true for every
/// colour the VOX converter makes). Either form comes with the occupancy planes of
/// <see cref="SolidPlanes"/>; together with them the keys hold exactly what the cells would: a
/// cell's activity is its bit and a key decodes to its colour's exact bits. The key form is a
/// sixth of the bytes, and writing the copy is most of what a build streams through memory.
/// Runs on the thread that starts the build and returns only when the copy is complete, so later
/// changes to the grid never reach the build; with <c>parallel</c> the rows, the transposes and
/// the face count are shared out over the workers while the caller waits.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds nothing; the copy is written into the caller's containers.</para>
/// <para><b>Threads:</b> the starting thread, with the work shared out over the workers while it
/// waits when <c>parallel</c>.</para>
/// <para><b>Release:</b> the containers go with the builder that owns them.</para>
/// </remarks>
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
    /// Fills the copy and <paramref name="solid"/> (<see cref="SolidPlanes.TotalWords"/> words)
    /// from <paramref name="chunk"/> and returns the number of faces the mesh can have at most.
    /// Exactly one of <paramref name="cells"/> (one culled cell per grid cell) and
    /// <paramref name="cellKeys"/> (one key per grid cell) is given. With keys the copy stops as soon
    /// as a solid colour without a key turns up and returns -1: the caller then takes the cells
    /// instead. With <paramref name="parallel"/> the work runs on the workers in two rounds, the
    /// rows first, then the transposes together with the face count (see <see cref="FinishJob"/>).
    /// </summary>
    public static long Take(VoxelData chunk, NativeArray<TempBlock>? cells, NativeArray<uint>? cellKeys, NativeArray<ulong> solid, bool parallel)
    {
        if ((cells == null) == (cellKeys == null)) throw new ArgumentException("the copy takes either the cells or their keys");
        TempBlock* blocks = cells == null ? null : cells.GetUnsafePtr();
        uint* keys = cellKeys == null ? null : cellKeys.GetUnsafePtr();
        ulong* planes = solid.GetUnsafePtr();
        var layout = new SolidPlanes(chunk.Size);
        int rows = chunk.Size.Y * chunk.Size.Z;
        int batches = (rows + RowsPerBatch - 1) / RowsPerBatch;
        if (!parallel || batches <= 1)
        {
            bool complete;
            fixed (Voxel* src = chunk.Blocks) complete = CullRows(src, blocks, planes, keys, layout, 0, rows);
            if (!complete) return -1;
            long faces = layout.CountFaces(planes);
            layout.Transpose(planes);
            return faces;
        }

        int unkeyed = 0;
        fixed (Voxel* src = chunk.Blocks)
        {
            var cull = new CullJob { src = src, dst = blocks, planes = planes, keys = keys, unkeyed = &unkeyed, layout = layout, rows = rows };
            JobScheduler.ScheduleParallelFor(cull, batches, 1).CompleteAndHelp();
        }
        if (Volatile.Read(ref unkeyed) != 0) return -1;
        // The slab counts live on this thread's stack (or a pinned array for deep grids) until the
        // round that fills them has completed.
        int sz = chunk.Size.Z;
        long[]? slabArray = sz > 1024 ? new long[sz] : null;
        Span<long> slabs = slabArray ?? stackalloc long[Math.Max(sz, 1)];
        fixed (long* slabFaces = slabs)
        {
            var finish = new FinishJob { planes = planes, layout = layout, slabFaces = slabFaces };
            JobScheduler.ScheduleParallelFor(finish, FinishJob.ItemCount(chunk.Size), 1).CompleteAndHelp();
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
    /// The cell at <paramref name="flat"/> of a copy held as keys: (the key's colour, 1, 0) when its
    /// occupancy bit is set, all zeros otherwise, just as the culled cell would be.
    /// </summary>
    public static TempBlock CellFromKeys(NativeArray<uint> keys, NativeArray<ulong> planes, Int3 size, int flat)
    {
        uint key = keys[flat];
        var layout = new SolidPlanes(size);
        int words = SolidPlanes.WordsFor(size.X), row = flat / size.X, x = flat - row * size.X;
        bool solid = (planes[layout.Offset(2) + row * words + (x >> 6)] >> (x & 63) & 1) != 0;
        return solid ? new TempBlock(ColorKeys.Decode(key), 1, 0) : default;
    }

    /// <summary>
    /// Copies grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>) (row r = y + Sy × z)
    /// either into <paramref name="dst"/> as culled cells (an active cell becomes (its colour, 1,
    /// 0), an inactive one all zeros) or, when <paramref name="keys"/> is given, as one colour key
    /// per cell (0 for an inactive one). When <paramref name="planes"/> is not null the axis-2
    /// occupancy bits of those rows are set too. Returns false, leaving the rest undone, as soon as
    /// a solid colour has no key.
    /// </summary>
    public static bool CullRows(Voxel* src, TempBlock* dst, ulong* planes, uint* keys, in SolidPlanes layout, int rowStart, int rowEnd)
    {
        int sx = layout.Size.X, words = SolidPlanes.WordsFor(sx);
        ulong* rowBits = planes == null ? null : planes + layout.Offset(2);
        var packer = new KeyPacker();
        for (int r = rowStart; r < rowEnd; r++)
        {
            long rowStartCell = (long)r * sx;
            if (!CullRow(src + rowStartCell, dst == null ? null : dst + rowStartCell, keys == null ? null : keys + rowStartCell,
                    rowBits == null ? null : rowBits + (long)r * words, sx, ref packer))
                return false;
        }
        return true;
    }

    /// <summary>
    /// One row of <paramref name="sx"/> cells from <paramref name="s"/>: culled cells into
    /// <paramref name="dst"/>, or keys into <paramref name="keys"/> when that is given, and the
    /// row's occupancy words into <paramref name="bits"/> when that is not null. False as soon as
    /// a solid colour has no key (keys only).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CullRow(Voxel* s, TempBlock* dst, uint* keys, ulong* bits, int sx, ref KeyPacker packer)
    {
        int words = SolidPlanes.WordsFor(sx);
        for (int w = 0; w < words; w++)
        {
            int x0 = w << 6, x1 = Math.Min(sx, x0 + 64);
            ulong word;
            if (keys == null) word = CullRun(s + x0, dst + x0, x1 - x0);
            else
            {
                word = KeyRun(s + x0, keys + x0, x1 - x0, ref packer);
                if (!packer.keyed) return false;
            }
            if (bits != null) bits[w] = word;
        }
        return true;
    }

    /// <summary>
    /// The cells of box [<paramref name="min"/>, min + layout size) of a grid of size
    /// <paramref name="gridSize"/> as a grid of the box's own size: culled cells into
    /// <paramref name="dst"/>, or keys into <paramref name="keys"/> when that is given, and the
    /// axis-2 occupancy planes of the box. False as soon as a solid colour has no key (keys only).
    /// </summary>
    public static bool CullBox(Voxel* src, Int3 gridSize, Int3 min, TempBlock* dst, ulong* planes, uint* keys, in SolidPlanes layout)
    {
        Int3 box = layout.Size;
        int words = SolidPlanes.WordsFor(box.X);
        ulong* rowBits = planes + layout.Offset(2);
        var packer = new KeyPacker();
        for (int z = 0; z < box.Z; z++)
            for (int y = 0; y < box.Y; y++)
            {
                long from = min.X + (long)gridSize.X * (min.Y + y + (long)gridSize.Y * (min.Z + z));
                long row = y + (long)box.Y * z, at = row * box.X;
                if (!CullRow(src + from, dst == null ? null : dst + at, keys == null ? null : keys + at, rowBits + row * words, box.X, ref packer))
                    return false;
            }
        return true;
    }

    /// <summary>
    /// The occupancy of the cells just outside box [<paramref name="min"/>, min + layout size)
    /// along axis <paramref name="d"/>, at coordinate <paramref name="at"/> (min[d] − 1 or
    /// min[d] + size[d]), as one plane of that axis in the layout of <see cref="SolidPlanes"/>;
    /// all empty when <paramref name="at"/> lies outside the grid.
    /// </summary>
    public static void FillHalo(Voxel* src, Int3 gridSize, Int3 min, in SolidPlanes layout, int d, int at, ulong* plane)
    {
        int u = (d + 1) % 3, v = (d + 2) % 3, words = layout.Words(d);
        Int3 box = layout.Size;
        new Span<ulong>(plane, layout.PlaneWords(d)).Clear();
        if (at < 0 || at >= gridSize[d]) return;
        long strideU = Stride(gridSize, u), strideV = Stride(gridSize, v);
        long origin = at * Stride(gridSize, d) + min[u] * strideU + min[v] * strideV;
        for (int b = 0; b < box[v]; b++)
        {
            Voxel* cell = src + origin + b * strideV;
            ulong* row = plane + (long)b * words;
            for (int a = 0; a < box[u]; a++, cell += strideU)
                row[a >> 6] |= (cell->active ? 1UL : 0UL) << (a & 63);
        }
    }

    /// <summary>Flat-index step of one cell along <paramref name="axis"/> in a grid of <paramref name="size"/>.</summary>
    static long Stride(Int3 size, int axis) => axis switch { 0 => 1, 1 => size.X, _ => (long)size.X * size.Y };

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

    /// <summary>
    /// The keys and occupancy bits of up to 64 consecutive cells: the bits first (one byte per
    /// cell), then colours are read only along the runs of solid cells, and empty cells get key 0
    /// with plain stores. The packer's last colour lives in locals for the run; fields behind a
    /// reference would be reloaded after every store.
    /// </summary>
    static ulong KeyRun(Voxel* s, uint* k, int count, ref KeyPacker packer)
    {
        ulong word = 0;
        for (int x = 0; x < count; x++) word |= (s[x].active ? 1UL : 0UL) << x;

        Vector128<uint> lastColor = packer.lastColor;
        uint lastKey = packer.lastKey;
        bool haveLast = packer.haveLast, keyed = packer.keyed;
        int at = 0;
        for (ulong rest = word; rest != 0;)
        {
            int start = BitOperations.TrailingZeroCount(rest);
            for (; at < start; at++) k[at] = 0;
            // tzcnt of 0 is 64: a run reaching the top of the word ends there.
            int end = start + BitOperations.TrailingZeroCount(~(rest >> start));
            for (; at < end; at++)
            {
                Vector128<uint> color = Vector128.Load((uint*)&s[at].color);
                // Neighbouring cells mostly share a colour: pack it only when it changes.
                if (!haveLast || !Vector128.EqualsAll(color, lastColor))
                {
                    keyed &= ColorKeys.TryPack(s[at].color, out lastKey);
                    lastColor = color;
                    haveLast = true;
                }
                k[at] = lastKey;
            }
            rest = end >= 64 ? 0 : rest & (~0UL << end);
        }
        for (; at < count; at++) k[at] = 0;
        packer.lastColor = lastColor;
        packer.lastKey = lastKey;
        packer.haveLast = haveLast;
        packer.keyed = keyed;
        return word;
    }

    /// <summary>
    /// Colour-key state carried along the rows of one batch: neighbouring cells mostly share a
    /// colour, so a key is packed only when it changes. (A small cache of recent colours was
    /// tried for colours mixed cell by cell and came out slower than packing.)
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
        // Set to 1 by a batch that met a colour without a key; lives on the waiting caller's stack.
        public int* unkeyed;
        public SolidPlanes layout;
        public int rows;

        public void Execute(int index)
        {
            // Once a colour without a key has turned up the keys are given up: skip the rest.
            if (Volatile.Read(ref *unkeyed) != 0) return;
            int start = index * RowsPerBatch;
            if (!CullRows(src, dst, planes, keys, layout, start, Math.Min(rows, start + RowsPerBatch))) Volatile.Write(ref *unkeyed, 1);
        }
    }

    /// <summary>
    /// The first items transpose the axis-0 planes of <see cref="SlabsPerItem"/> consecutive z and
    /// count those slabs' faces, the next Sy transpose the axis-1 planes of one y. The transposes
    /// write disjoint words and only read the axis-2 planes, which the count reads too. Neighbouring
    /// z share the cache lines of the axis-0 planes (a plane row holds one word per z), so one item
    /// takes a line's worth of them rather than having several workers write the same lines.
    /// </summary>
    struct FinishJob : IJobFor
    {
        public ulong* planes;
        public SolidPlanes layout;
        public long* slabFaces;

        public const int SlabsPerItem = 8;

        public static int ItemCount(Int3 size) => (size.Z + SlabsPerItem - 1) / SlabsPerItem + size.Y;

        public void Execute(int index)
        {
            int sz = layout.Size.Z, slabItems = (sz + SlabsPerItem - 1) / SlabsPerItem;
            if (index < slabItems)
            {
                for (int z = index * SlabsPerItem, end = Math.Min(sz, z + SlabsPerItem); z < end; z++)
                {
                    layout.TransposeAxis0(planes, z);
                    slabFaces[z] = layout.CountFacesOfSlab(planes, z);
                }
                return;
            }
            layout.TransposeAxis1(planes, index - slabItems);
        }
    }
}
