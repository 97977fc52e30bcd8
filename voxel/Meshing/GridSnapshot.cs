using System.Runtime.Intrinsics;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Takes a mesh job's private copy of a grid: the culled cells, the occupancy planes of
/// <see cref="SolidPlanes"/> and the colour keys of <see cref="ColorKeys"/>. Runs on the thread that starts the build and returns only when the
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
    /// Fills <paramref name="blocks"/> (zero-filled, one culled cell per grid cell), <paramref name="planes"/>
    /// (<see cref="SolidPlanes.TotalWords"/> words) and <paramref name="keys"/> (one colour key per
    /// cell, see <see cref="ColorKeys"/>) from <paramref name="chunk"/> and returns the number of
    /// faces the mesh can have at most. <paramref name="keyed"/> tells whether every solid colour
    /// got a key; when not, the keys must not be used.
    /// </summary>
    public static long Take(VoxelData chunk, NativeArray<TempBlock> blocks, NativeArray<ulong> planes, NativeArray<uint> keys,
        bool parallel, out bool keyed)
    {
        var layout = new SolidPlanes(chunk.Size);
        int rows = chunk.Size.Y * chunk.Size.Z;
        int allKeyed = 1;
        ulong* bits = planes.GetUnsafePtr();
        fixed (Voxel* src = chunk.Blocks)
        {
            var job = new SnapshotJob
            {
                src = src, dst = blocks.GetUnsafePtr(), planes = bits, keys = keys.GetUnsafePtr(),
                allKeyed = &allKeyed, layout = layout, rows = rows,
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
                if (!CullRows(src, job.dst, bits, job.keys, layout, 0, rows, zeroed: true)) allKeyed = 0;
                layout.Transpose(bits);
            }
        }
        keyed = allKeyed != 0;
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
            CullRows(src, dst, null, null, layout, 0, chunk.Size.Y * chunk.Size.Z, zeroed: false);
        }
    }

    /// <summary>
    /// Culls grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>) (row r = y + Sy × z):
    /// an active cell becomes (its colour, 1, 0), an inactive one all zeros (left as it is when
    /// <paramref name="zeroed"/> says the destination is zero-filled). When <paramref name="planes"/>
    /// is not null the axis-2 occupancy bits of those rows are set, when <paramref name="keys"/> is
    /// not null the colour keys of the solid cells; returns false when some solid colour has no key.
    /// </summary>
    public static bool CullRows(Voxel* src, TempBlock* dst, ulong* planes, uint* keys, in SolidPlanes layout, int rowStart, int rowEnd, bool zeroed)
    {
        int sx = layout.Size.X, words = SolidPlanes.WordsFor(sx);
        ulong* rowBits = planes == null ? null : planes + layout.Offset(2);
        bool allKeyed = true, haveLast = false;
        Vector128<uint> last = default;
        uint lastKey = 0;
        for (int r = rowStart; r < rowEnd; r++)
        {
            long rowStartCell = (long)r * sx;
            Voxel* s = src + rowStartCell;
            TempBlock* d = dst + rowStartCell;
            uint* k = keys == null ? null : keys + rowStartCell;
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
                    Vector128<uint> color = Vector128.Load((uint*)&s[x].color);
                    Vector128.Store(color, (uint*)&d[x].color);
                    *(ulong*)&d[x].active = 1;
                    word |= 1UL << (x - x0);
                    if (k == null) continue;
                    // Neighbouring cells mostly share a colour: pack it only when it changes.
                    if (!haveLast || !Vector128.EqualsAll(color, last))
                    {
                        if (!ColorKeys.TryPack(s[x].color, out lastKey))
                        {
                            allKeyed = false;
                            k = keys = null;
                            continue;
                        }
                        last = color;
                        haveLast = true;
                    }
                    k[x] = lastKey;
                }
                if (rowBits != null) rowBits[(long)r * words + w] = word;
            }
        }
        return allKeyed;
    }

    /// <summary>Either phase of the parallel copy; the caller keeps the source pinned until it completes.</summary>
    struct SnapshotJob : IJobFor
    {
        public Voxel* src;
        public TempBlock* dst;
        public ulong* planes;
        public uint* keys;
        public int* allKeyed;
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
            if (!CullRows(src, dst, planes, keys, layout, start, Math.Min(rows, start + RowsPerBatch), zeroed: true))
                Volatile.Write(ref *allKeyed, 0);
        }
    }
}
