using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Takes a mesh job's private copy of a grid: the culled cells and the occupancy planes of
/// <see cref="SolidPlanes"/>, and the zero-filling of the quad buffer. Runs on the thread that
/// starts the build and returns only when the copy is complete, so later changes to the grid never
/// reach the build; with <c>parallel</c> the rows, the transposes and the clearing are shared out
/// over the workers while the caller waits.
/// </summary>
internal static unsafe class GridSnapshot
{
    // Rows per batch of the parallel copy: big enough that a batch outweighs its scheduling.
    const int RowsPerBatch = 64;

    // Bytes of the quad buffer one item of the parallel finish clears.
    const long ClearBytesPerItem = 256 << 10;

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
    /// Fills <paramref name="blocks"/> (one culled cell per grid cell, every cell written) and the
    /// axis-2 planes of <paramref name="planes"/> (<see cref="SolidPlanes.TotalWords"/> words) from
    /// <paramref name="chunk"/> and returns the number of faces the mesh can have at most. The
    /// planes of the other two axes follow in <see cref="Finish"/>.
    /// </summary>
    public static long Take(VoxelData chunk, NativeArray<TempBlock> blocks, NativeArray<ulong> planes, bool parallel)
    {
        var layout = new SolidPlanes(chunk.Size);
        int rows = chunk.Size.Y * chunk.Size.Z;
        ulong* bits = planes.GetUnsafePtr();
        fixed (Voxel* src = chunk.Blocks)
        {
            var job = new CullJob { src = src, dst = blocks.GetUnsafePtr(), planes = bits, layout = layout, rows = rows };
            int batches = (rows + RowsPerBatch - 1) / RowsPerBatch;
            if (parallel && batches > 1) JobScheduler.ScheduleParallelFor(job, batches, 1).Complete();
            else CullRows(src, job.dst, bits, layout, 0, rows);
        }
        return layout.CountFaces(bits);
    }

    /// <summary>
    /// Completes the copy begun by <see cref="Take"/>: the planes of axes 0 and 1 from those of
    /// axis 2, and, when <paramref name="quads"/> is given, the quad buffer zero-filled. With
    /// <paramref name="parallel"/> both are shared out over the workers while the caller waits.
    /// </summary>
    public static void Finish(Int3 size, NativeArray<ulong> planes, NativeArray<MeshQuad>? quads, bool parallel)
    {
        var layout = new SolidPlanes(size);
        long quadBytes = quads == null ? 0 : (long)quads.Length * sizeof(MeshQuad);
        var job = new FinishJob
        {
            planes = planes.GetUnsafePtr(), layout = layout,
            quads = quads == null ? null : (byte*)quads.GetUnsafePtr(), quadBytes = quadBytes,
        };
        int transposes = size.Z + size.Y;
        int clears = (int)((quadBytes + ClearBytesPerItem - 1) / ClearBytesPerItem);
        if (parallel && transposes + clears > 1)
        {
            JobScheduler.ScheduleParallelFor(job, transposes + clears, 8).Complete();
            return;
        }
        layout.Transpose(job.planes);
        if (quadBytes > 0) NativeMemory.Clear(job.quads, (nuint)quadBytes);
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
            CullRows(src, dst, null, layout, 0, chunk.Size.Y * chunk.Size.Z);
        }
    }

    /// <summary>
    /// Culls grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>) (row r = y + Sy × z)
    /// into <paramref name="dst"/>, writing every cell: an active cell becomes (its colour, 1, 0), an
    /// inactive one all zeros. When <paramref name="planes"/> is not null the axis-2 occupancy bits
    /// of those rows are set too.
    /// </summary>
    public static void CullRows(Voxel* src, TempBlock* dst, ulong* planes, in SolidPlanes layout, int rowStart, int rowEnd)
    {
        int sx = layout.Size.X, words = SolidPlanes.WordsFor(sx);
        ulong* rowBits = planes == null ? null : planes + layout.Offset(2);
        for (int r = rowStart; r < rowEnd; r++)
        {
            long rowStartCell = (long)r * sx;
            Voxel* s = src + rowStartCell;
            TempBlock* d = dst + rowStartCell;
            for (int w = 0; w < words; w++)
            {
                int x0 = w << 6, x1 = Math.Min(sx, x0 + 64);
                ulong word = 0;
                for (int x = x0; x < x1; x++)
                {
                    // Branch-free: the colour is masked to zero for an empty cell, and
                    // (active, normal) = (0 or 1, 0) is one 8-byte store.
                    ulong on = s[x].active ? 1UL : 0UL;
                    Vector128<uint> color = Vector128.Load((uint*)&s[x].color) & Vector128.Create((uint)-(int)on);
                    color.Store((uint*)&d[x].color);
                    *(ulong*)&d[x].active = on;
                    word |= on << (x - x0);
                }
                if (rowBits != null) rowBits[(long)r * words + w] = word;
            }
        }
    }

    /// <summary>Batch <c>index</c> of grid rows; the caller keeps the source pinned until it completes.</summary>
    struct CullJob : IJobFor
    {
        public Voxel* src;
        public TempBlock* dst;
        public ulong* planes;
        public SolidPlanes layout;
        public int rows;

        public void Execute(int index)
        {
            int start = index * RowsPerBatch;
            CullRows(src, dst, planes, layout, start, Math.Min(rows, start + RowsPerBatch));
        }
    }

    /// <summary>
    /// Items 0..Sz − 1 transpose the axis-0 planes of one z, the next Sy the axis-1 planes of one
    /// y, the rest each clear one stretch of the quad buffer. All of them write disjoint memory.
    /// </summary>
    struct FinishJob : IJobFor
    {
        public ulong* planes;
        public SolidPlanes layout;
        public byte* quads;
        public long quadBytes;

        public void Execute(int index)
        {
            int sz = layout.Size.Z, sy = layout.Size.Y;
            if (index < sz) { layout.TransposeAxis0(planes, index); return; }
            if (index < sz + sy) { layout.TransposeAxis1(planes, index - sz); return; }
            long start = (long)(index - sz - sy) * ClearBytesPerItem;
            NativeMemory.Clear(quads + start, (nuint)Math.Min(ClearBytesPerItem, quadBytes - start));
        }
    }
}
