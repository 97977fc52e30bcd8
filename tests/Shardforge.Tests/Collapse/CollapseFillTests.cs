/*
 * Checks the flood fill that splits a voxel grid into connected groups. Hand-written lists and the
 * slower LiteralCollapseFill give the expected order, and Check runs the same input through a
 * CollapseBuilder. One test executes a CollapseJob directly, to give it counts that do not fit its
 * cells. The last two compare native allocation counts, which other tests could disturb, so the
 * class joins a collection whose classes xUnit does not run in parallel with each other.
 */
using Kiln;
using Kiln.Collections;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Collapse;

[Collection(ProcessWideCollection.Name)]
public class CollapseFillTests
{
    static List<int> Check(int[] v, Int3 size)
    {
        using var builder = new CollapseBuilder(v, size);
        return builder.GetResult();
    }

    /// <summary>
    /// Grid size, cells with x running fastest, then the expected list: each group's cell indices
    /// followed by -1. In a 2×2×1 grid, index 2 is therefore (0, 1, 0). A grid without active cells
    /// gives an empty list, with no separator.
    /// </summary>
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        // 3×1×1, middle cell removed: two one-cell groups, in the order of their lowest index.
        { "3x1x1", [1, 0, 1], [0, -1, 2, -1] },
        // 2×2×1, all active: cell 0, its +x neighbour 1, its +y neighbour 2, then 3 reached from 1.
        { "2x2x1", [1, 1, 1, 1], [0, 1, 2, 3, -1] },
        { "2x2x1", [0, 0, 0, 0], [] },
        // Diagonal neighbours are not connected.
        { "2x2x1", [1, 0, 0, 1], [0, -1, 3, -1] },
        // +x from the end of a row must not wrap onto the next row: (1,0) and (0,1) are apart.
        { "2x2x1", [0, 1, 1, 0], [1, -1, 2, -1] },
        // One group: cell 2 is reached from above, after 3, 4 and 5.
        { "3x2x1", [1, 0, 1, 1, 1, 1], [0, 3, 4, 5, 2, -1] },
        // Only entries of exactly 1 are active.
        { "3x1x1", [1, 2, 1], [0, -1, 2, -1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_come_in_order_of_their_lowest_cell_each_in_flood_order(string dims, int[] v, int[] expected)
    {
        var d = dims.Split('x').Select(int.Parse).ToArray();
        var size = new Int3(d[0], d[1], d[2]);

        Assert.Equal(expected, Check(v, size));
        Assert.Equal(expected, LiteralCollapseFill.Run(v, size, v.Count(c => c == 1)));
    }

    [Fact]
    public void The_linear_fill_matches_the_literal_one_on_random_grids()
    {
        // The fixed seed makes a failing round repeatable, and the assertion message prints its
        // whole grid.
        var rng = new Random(20261225);
        for (int round = 0; round < 410; round++)
        {
            // Mostly tiny grids, where every shape turns up; a few larger ones span many bitset words.
            int most = round < 400 ? 7 : 15;
            var size = new Int3(rng.Next(1, most), rng.Next(1, most), rng.Next(1, most));
            double density = rng.NextDouble();
            var v = new int[size.Volume];
            // About one in eight of the cells that are not active becomes 2 instead of 0, so a
            // fill that merely tests for non-zero would differ.
            for (int i = 0; i < v.Length; i++) v[i] = rng.NextDouble() < density ? 1 : (rng.Next(8) == 0 ? 2 : 0);

            var expected = LiteralCollapseFill.Run(v, size, v.Count(c => c == 1));
            Assert.True(expected.SequenceEqual(Check(v, size)), $"round {round}, size {size}, cells [{string.Join(",", v)}]");
        }
    }

    /// <summary>
    /// In the literal fill, 0 and -2 return just [0], with no separator. A count of 1 is used up by
    /// each start cell, so every active cell becomes its own group. With 3, the first pass runs to
    /// its end before the count is looked at again and gives 0, 1, 3, 4, 5, 7, 8, -1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-2)]
    public void A_count_that_disagrees_with_the_snapshot_acts_as_the_literal_fill_does(int left)
    {
        // 3×3×1 with a plus shape and two corners: the count given decides how far groups grow.
        int[] v = [1, 1, 0, 1, 1, 1, 0, 1, 1];
        var size = new Int3(3, 3, 1);
        // Executed on the test's own thread, so left can be set freely and both containers are the
        // test's to dispose.
        var job = new CollapseJob
        {
            voxels = new NativeArray<int>(v, Allocator.Persistent),
            sortedVoxels = new NativeList<int>(0, Allocator.Persistent),
            size = size,
            left = left,
        };
        try
        {
            job.Execute();
            Assert.Equal(LiteralCollapseFill.Run(v, size, left), job.sortedVoxels.ToArray());
        }
        finally
        {
            job.voxels.Dispose();
            job.sortedVoxels.Dispose();
        }
    }

    [Fact]
    public void The_grid_form_takes_the_same_snapshot_as_the_active_list()
    {
        var rng = new Random(7);
        var size = new Int3(9, 5, 7);
        var blocks = new Voxel[size.Volume];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = new Voxel(new Color(10, 20, 30), rng.Next(3) != 0);
        var grid = new VoxelData(size, blocks);

        using var fromGrid = new CollapseBuilder(grid);
        Assert.Equal(Check(grid.GetVoxels(), size), fromGrid.GetResult());
        // The grid form must also count the active cells itself, since left steers how far the
        // fill grows.
        Assert.Equal(grid.GetVoxels().Count(c => c == 1), fromGrid.collapseJob.left);
    }

    [Fact]
    public void The_check_runs_on_a_worker_and_is_released_once()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        CollapseBuilder builder;
        using (var gate = new WorkerGate())
        {
            builder = new CollapseBuilder([1, 0, 1], new Int3(3, 1, 1));
            Assert.False(builder.IsCompleted());
            // The job holds two native containers, voxels and sortedVoxels.
            Assert.Equal(before + 2, NativeAllocations.LiveCount);
            // Must come before GetResult, which needs the finished job.
            gate.Open();
            Assert.Equal([0, -1, 2, -1], builder.GetResult());
            Assert.True(builder.IsCompleted());
        }

        // The second call must release nothing: the count below has to return to its starting
        // value exactly.
        builder.Dispose();
        builder.Dispose();
        Assert.True(builder.IsDisposed);
        Assert.Equal(before, NativeAllocations.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => builder.GetResult());
    }

    [Fact]
    public void A_snapshot_that_is_not_the_grids_size_is_refused()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        Assert.Throws<ArgumentNullException>(() => new CollapseBuilder(null!, new Int3(1, 1, 1)));
        Assert.Throws<ArgumentException>(() => new CollapseBuilder([1, 1], new Int3(3, 1, 1)));
        // The size asks for 8 cells and the array has 4.
        Assert.Throws<ArgumentException>(() => new CollapseBuilder(new VoxelData(new Int3(2, 2, 2), new Voxel[4])));
        Assert.Equal(before, NativeAllocations.LiveCount);
    }
}
