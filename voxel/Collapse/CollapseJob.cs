using System.Numerics;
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
/// The fill keeps the cells not yet reached in a bitset and its queue in one array, so it costs
/// one look per cell and six neighbour looks per active cell, whatever the number of groups.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> <see cref="voxels"/> and <see cref="sortedVoxels"/> belong to the
/// <see cref="CollapseBuilder"/> that schedules the job; the job owns only its scratch (bitset and
/// queue).</para>
/// <para><b>Threads:</b> the job runs on one worker; while it runs nothing else touches its
/// containers.</para>
/// <para><b>Release:</b> the builder releases the two containers; the scratch is allocated with
/// <see cref="Allocator.TempJob"/> and released before <see cref="Execute"/> returns.</para>
/// </remarks>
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
        if (size.X < 0 || size.Y < 0 || size.Z < 0 || (long)size.X * size.Y * size.Z != cells)
            throw new InvalidOperationException($"the snapshot holds {cells} cells, the size {size} describes another grid");
        if (cells == 0) return;

        // One bit per cell that is active and in no group yet: the fill clears a cell's bit when it
        // reaches it, so one test in a small, cache-friendly bitset answers both questions.
        int words = (cells + 63) >> 6;
        var openBits = new NativeArray<ulong>(words, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
        NativeArray<int>? queue = null;
        try
        {
            ulong* open = openBits.GetUnsafePtr();
            int activeCount = MarkActive(voxels.GetUnsafePtr(), cells, open, words);
            if (activeCount == 0) return;
            queue = new NativeArray<int>(activeCount, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
            int* order = queue.GetUnsafePtr();
            int sx = size.X, sy = size.Y, sz = size.Z, layer = sx * sy;
            var byRow = new Divisor(sx);
            var byLayer = new Divisor(layer);
            // Cells still to be grouped, as the count given with the snapshot says; a group is only
            // grown while some are left, and without any the groups get no separator.
            int remaining = left;
            int tail = 0;
            int start = NextOpen(open, words, 0);
            while (true)
            {
                int head = tail;
                open[start >> 6] &= ~(1UL << start);
                order[tail++] = start;
                remaining--;
                if (remaining > 0)
                {
                    for (int q = head; q < tail; q++)
                    {
                        int c = order[q];
                        int z = byLayer.Of(c), inLayer = c - z * layer, y = byRow.Of(inLayer), x = inLayer - y * sx;
                        if (x + 1 < sx) Reach(c + 1, open, order, ref tail);
                        if (y + 1 < sy) Reach(c + sx, open, order, ref tail);
                        if (z + 1 < sz) Reach(c + layer, open, order, ref tail);
                        if (x > 0) Reach(c - 1, open, order, ref tail);
                        if (y > 0) Reach(c - sx, open, order, ref tail);
                        if (z > 0) Reach(c - layer, open, order, ref tail);
                    }
                    remaining -= tail - head - 1;
                }
                sortedVoxels.AddRange(new ReadOnlySpan<int>(order + head, tail - head));
                if (left <= 0) return;
                sortedVoxels.Add(-1);
                // Every cell below the start is inactive or grouped, so the next group starts at the lowest open bit.
                start = NextOpen(open, words, start >> 6);
                if (start < 0) return;
            }
        }
        finally
        {
            queue?.Dispose();
            openBits.Dispose();
        }
    }

    static void Reach(int n, ulong* open, int* order, ref int tail)
    {
        ulong bit = 1UL << n;
        ref ulong word = ref open[n >> 6];
        if ((word & bit) == 0) return;
        word &= ~bit;
        order[tail++] = n;
    }

    /// <summary>Sets one bit per entry of exactly 1 (bits past the last cell stay clear); returns their number.</summary>
    static int MarkActive(int* active, int cells, ulong* open, int words)
    {
        int count = 0;
        for (int w = 0; w < words; w++)
        {
            int from = w << 6, to = Math.Min(from + 64, cells);
            ulong bits = 0;
            for (int i = from; i < to; i++) bits |= (active[i] == 1 ? 1UL : 0UL) << (i - from);
            open[w] = bits;
            count += BitOperations.PopCount(bits);
        }
        return count;
    }

    /// <summary>The lowest set bit from word <paramref name="fromWord"/> on, or −1.</summary>
    static int NextOpen(ulong* open, int words, int fromWord)
    {
        for (int w = fromWord; w < words; w++)
            if (open[w] != 0) return (w << 6) + BitOperations.TrailingZeroCount(open[w]);
        return -1;
    }

    /// <summary>Division of non-negative ints by a fixed positive divisor as one wide multiplication (exact below 2^31).</summary>
    readonly struct Divisor
    {
        readonly ulong magic;
        readonly bool one;

        public Divisor(int divisor)
        {
            one = divisor == 1;
            magic = one ? 0 : ulong.MaxValue / (ulong)divisor + 1;
        }

        public int Of(int n) => one ? n : (int)Math.BigMul((ulong)n, magic, out _);
    }
}
