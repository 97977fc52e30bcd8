using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Splits the active cells of a grid snapshot into face-connected groups. The result in
/// <see cref="sortedVoxels"/> is every group in turn, each as the grid indices in the order the
/// flood fill reached them (breadth first, neighbours tried in the order +x, +y, +z, −x, −y, −z)
/// and followed by −1; groups come in the order of their lowest grid index. A snapshot without
/// active cells gives an empty result.
/// <para>
/// The fill marks reached cells in a bitset and keeps its queue in one array, so it costs one
/// visit per cell and six neighbour looks per active cell, whatever the number of groups.
/// </para>
/// <para>
/// Ownership: <see cref="voxels"/> and <see cref="sortedVoxels"/> are allocated and released by
/// the <see cref="CollapseBuilder"/> that schedules the job. Threads: the job runs on one worker;
/// while it runs nothing else touches its containers. Its scratch (bitset and queue) is allocated
/// with <see cref="Allocator.TempJob"/> and released before <see cref="Execute"/> returns.
/// </para>
/// </summary>
public unsafe struct CollapseJob : IJob
{
    /// <summary>One entry per grid cell in flat index order: 1 where the cell was active when the snapshot was taken.</summary>
    public NativeArray<int> voxels;

    /// <summary>The result: the groups, each followed by −1.</summary>
    public NativeList<int> sortedVoxels;

    /// <summary>Grid dimensions.</summary>
    public Int3 size;

    /// <summary>Number of active cells in <see cref="voxels"/>.</summary>
    public int left;

    /// <summary>Cell coordinates of a flat index of this grid.</summary>
    public readonly Int3 To3D(int index)
    {
        int layer = size.X * size.Y;
        int inLayer = index % layer;
        return new Int3(inLayer % size.X, inLayer / size.X, index / layer);
    }

    /// <summary>Flat index of cell coordinates of this grid.</summary>
    public readonly int To1D(Int3 index) => index.X + size.X * (index.Y + size.Y * index.Z);

    public void Execute()
    {
        int cells = voxels.Length;
        int* active = voxels.GetUnsafePtr();
        if (size.X < 0 || size.Y < 0 || size.Z < 0 || (long)size.X * size.Y * size.Z != cells)
            throw new InvalidOperationException($"the snapshot holds {cells} cells, the size {size} describes another grid");
        if (cells == 0) return;

        int start = NextStart(active, null, 0, cells);
        if (start < 0) return;

        int activeCount = 0;
        for (int i = start; i < cells; i++) if (active[i] == 1) activeCount++;

        var reached = new NativeArray<ulong>((cells + 63) >> 6, Allocator.TempJob);
        var queue = new NativeArray<int>(activeCount, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
        try
        {
            ulong* seen = reached.GetUnsafePtr();
            int* order = queue.GetUnsafePtr();
            int sx = size.X, sy = size.Y, sz = size.Z, layer = sx * sy;
            // Cells still to be grouped, as the count given with the snapshot says; a group is only
            // grown while some are left, and without any the groups get no separator.
            int remaining = left;
            int tail = 0;
            while (true)
            {
                int head = tail;
                seen[start >> 6] |= 1UL << start;
                order[tail++] = start;
                remaining--;
                if (remaining > 0)
                {
                    for (int q = head; q < tail; q++)
                    {
                        int c = order[q];
                        int z = c / layer, inLayer = c - z * layer, y = inLayer / sx, x = inLayer - y * sx;
                        if (x + 1 < sx) Reach(c + 1, active, seen, order, ref tail);
                        if (y + 1 < sy) Reach(c + sx, active, seen, order, ref tail);
                        if (z + 1 < sz) Reach(c + layer, active, seen, order, ref tail);
                        if (x > 0) Reach(c - 1, active, seen, order, ref tail);
                        if (y > 0) Reach(c - sx, active, seen, order, ref tail);
                        if (z > 0) Reach(c - layer, active, seen, order, ref tail);
                    }
                    remaining -= tail - head - 1;
                }
                sortedVoxels.AddRange(new ReadOnlySpan<int>(order + head, tail - head));
                if (left <= 0) return;
                sortedVoxels.Add(-1);
                start = NextStart(active, seen, start + 1, cells);
                if (start < 0) return;
            }
        }
        finally
        {
            queue.Dispose();
            reached.Dispose();
        }
    }

    static void Reach(int n, int* active, ulong* seen, int* order, ref int tail)
    {
        ulong bit = 1UL << n;
        if (active[n] != 1 || (seen[n >> 6] & bit) != 0) return;
        seen[n >> 6] |= bit;
        order[tail++] = n;
    }

    /// <summary>The lowest index from <paramref name="from"/> on whose entry is 1 and that no group holds yet, or −1.</summary>
    static int NextStart(int* active, ulong* seen, int from, int cells)
    {
        for (int i = from; i < cells; i++)
            if (active[i] == 1 && (seen == null || (seen[i >> 6] & (1UL << i)) == 0)) return i;
        return -1;
    }
}
