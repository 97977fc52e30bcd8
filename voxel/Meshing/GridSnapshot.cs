using System.Runtime.Intrinsics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Takes a mesh job's private copy of a grid: the culled cells and the occupancy planes of
/// <see cref="SolidPlanes"/>. Runs on the thread that starts the build and returns only when the
/// copy is complete, so later changes to the grid never reach the build; with
/// <c>parallel</c> the rows are shared out over the workers while the caller waits.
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
    /// Fills <paramref name="blocks"/> (zero-filled, one culled cell per grid cell) and
    /// <paramref name="planes"/> (<see cref="SolidPlanes.TotalWords"/> words) from
    /// <paramref name="chunk"/> and returns the number of faces the mesh can have at most.
    /// </summary>
    public static long Take(VoxelData chunk, NativeArray<TempBlock> blocks, NativeArray<ulong> planes, bool parallel)
    {
        var layout = new SolidPlanes(chunk.Size);
        int rows = chunk.Size.Y * chunk.Size.Z;
        ulong* bits = planes.GetUnsafePtr();
        fixed (Voxel* src = chunk.Blocks)
        {
            var job = new SnapshotJob
            {
                src = src, dst = blocks.GetUnsafePtr(), planes = bits, layout = layout, rows = rows,
            };
            int batches = (rows + RowsPerBatch - 1) / RowsPerBatch;
            if (parallel && batches > 1)
            {
                JobScheduler.ScheduleParallelFor(job, batches, 1).Complete();
                job.transposing = true;
                JobScheduler.ScheduleParallelFor(job, chunk.Size.Z + chunk.Size.Y, 8).Complete();
            }
            else
            {
                CullRows(src, job.dst, bits, layout, 0, rows, zeroed: true);
                layout.Transpose(bits);
            }
        }
        return layout.CountFaces(bits);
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
            CullRows(src, dst, null, layout, 0, chunk.Size.Y * chunk.Size.Z, zeroed: false);
        }
    }

    /// <summary>
    /// Culls grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>) (row r = y + Sy × z):
    /// an active cell becomes (its colour, 1, 0), an inactive one all zeros (left as it is when
    /// <paramref name="zeroed"/> says the destination is zero-filled). When <paramref name="planes"/>
    /// is not null the axis-2 occupancy bits of those rows are set too.
    /// </summary>
    public static void CullRows(Voxel* src, TempBlock* dst, ulong* planes, in SolidPlanes layout, int rowStart, int rowEnd, bool zeroed)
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
                    if (!s[x].active)
                    {
                        if (!zeroed) d[x] = default;
                        continue;
                    }
                    // Colour and then (active 1, normal 0) as one 8-byte store.
                    Vector128.Store(Vector128.Load((uint*)&s[x].color), (uint*)&d[x].color);
                    *(ulong*)&d[x].active = 1;
                    word |= 1UL << (x - x0);
                }
                if (rowBits != null) rowBits[(long)r * words + w] = word;
            }
        }
    }

    /// <summary>Either phase of the parallel copy; the caller keeps the source pinned until it completes.</summary>
    struct SnapshotJob : IJobFor
    {
        public Voxel* src;
        public TempBlock* dst;
        public ulong* planes;
        public SolidPlanes layout;
        public int rows;
        public bool transposing;

        public void Execute(int index)
        {
            if (transposing)
            {
                if (index < layout.Size.Z) layout.TransposeAxis0(planes, index);
                else layout.TransposeAxis1(planes, index - layout.Size.Z);
                return;
            }
            int start = index * RowsPerBatch;
            CullRows(src, dst, planes, layout, start, Math.Min(rows, start + RowsPerBatch), zeroed: true);
        }
    }
}
