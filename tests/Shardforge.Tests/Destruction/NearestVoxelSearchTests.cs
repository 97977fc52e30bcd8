/*
 * Compares NearestVoxelSearch with ReferenceNearestVoxel.FullScan, which serves as the definition
 * of the right answer. Random grids, points and radii cover the single search and the ordered one,
 * and a table of small cases on a line of cells fixes the rules for ties, limits and refusals. The
 * seeds are constant, so a failing trial number leads to the same input on every run.
 */
using System.Numerics;
using Kiln;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class NearestVoxelSearchTests
{
    /// <summary>
    /// Holds the values where comparisons tend to go wrong: both zeros, negatives, infinity and
    /// NaN. 31.6 lies just under the cap, as 31.6 squared is 998.56, and 32 just over it.
    /// </summary>
    static readonly float[] Radii = [-1f, 0f, -0f, -0.5f, -7f, 0.5f, 1f, 1.5f, 2.9f, 10f, 31.6f, 32f, 100f, float.PositiveInfinity, float.NaN];

    static VoxelData RandomGrid(Random random, out Int3 size)
    {
        // Mostly small grids; some long ones reach past the 31.6-cell cap along one axis.
        size = random.Next(5) == 0
            ? new Int3(random.Next(30, 80), random.Next(1, 4), random.Next(1, 4))
            : new Int3(random.Next(1, 13), random.Next(1, 13), random.Next(1, 13));
        // A fill of 0 gives an empty grid and 1 a full one, since NextDouble is at least 0 and
        // below 1.
        double fill = new[] { 0, 0.002, 0.03, 0.3, 0.8, 1 }[random.Next(6)];
        var blocks = new Voxel[size.Volume];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = new Voxel { color = Color.White, active = random.NextDouble() < fill };
        return new VoxelData(size, blocks);
    }

    /// <summary>
    /// The ranges reach past the grid on both sides: about three cells for whole and half values,
    /// up to 40 for the wide case and one for the last.
    /// </summary>
    static float Coordinate(Random random, int size) => random.Next(4) switch
    {
        // Whole and half coordinates give equal distances, so ties are exercised.
        0 => random.Next(-3, size + 3),
        1 => random.Next(-6, 2 * size + 6) * 0.5f,
        2 => (float)(random.NextDouble() * (size + 80) - 40),
        _ => (float)(random.NextDouble() * (size + 2) - 1),
    };

    [Fact]
    public void The_search_returns_the_full_scans_cell_on_random_grids_points_and_radii()
    {
        var random = new Random(20261225);
        for (int trial = 0; trial < 4000; trial++)
        {
            var grid = RandomGrid(random, out var size);
            var point = new Vector3(Coordinate(random, size.X), Coordinate(random, size.Y), Coordinate(random, size.Z));
            float radius = Radii[random.Next(Radii.Length)];

            int expected = ReferenceNearestVoxel.FullScan(grid, point, radius);
            int actual = NearestVoxelSearch.Nearest(grid, point, radius);
            Assert.True(expected == actual, $"trial {trial}: grid {size}, point {point}, radius {radius}: scan {expected}, search {actual}");
        }
    }

    [Fact]
    public void The_ordered_search_is_the_scan_repeated_with_each_found_cell_switched_off()
    {
        var random = new Random(77);
        for (int trial = 0; trial < 600; trial++)
        {
            var grid = RandomGrid(random, out var size);
            var point = new Vector3(Coordinate(random, size.X), Coordinate(random, size.Y), Coordinate(random, size.Z));
            float radius = Radii[random.Next(Radii.Length)];
            // Can be 0, where the search has to report no cells, or more than the grid has active,
            // where it has to stop early.
            int budget = random.Next(0, 60);

            var order = new int[budget];
            int found = NearestVoxelSearch.NearestInOrder(grid, point, radius, order);

            // Cells are switched off as the scan finds them, so it works on a copy and leaves the
            // grid given to the search as it was.
            var copy = new VoxelData(size, (Voxel[])grid.Blocks.Clone());
            var expected = new List<int>();
            for (int i = 0; i < budget; i++)
            {
                int v = ReferenceNearestVoxel.FullScan(copy, point, radius);
                if (v == -1) break;
                expected.Add(v);
                copy.Blocks[v].active = false;
            }
            // Only the first found entries of order count. Comparing whole sequences also catches
            // a search that stops too early or goes on too long.
            Assert.True(expected.SequenceEqual(order.Take(found)),
                $"trial {trial}: grid {size}, point {point}, radius {radius}, budget {budget}: scan [{string.Join(",", expected)}], search [{string.Join(",", order.Take(found))}]");
        }
    }

    /// <summary>
    /// The grid is one cell high and deep, so a cell's index is its x coordinate.
    /// </summary>
    static VoxelData Line(int length, params int[] active)
    {
        var blocks = new Voxel[length];
        foreach (int x in active) blocks[x].active = true;
        return new VoxelData(new Int3(length, 1, 1), blocks);
    }

    [Theory]
    // Two cells at the same distance: the lower index wins.
    [InlineData(new[] { 2, 4 }, 3f, 10f, 2)]
    // The 999 cap: 31 cells away (961) is found, 32 (1024) never is, whatever the radius.
    [InlineData(new[] { 31 }, 0f, 100f, 31)]
    [InlineData(new[] { 32 }, 0f, float.PositiveInfinity, -1)]
    // A cell exactly at the radius is accepted; radius 0 only takes a cell at the point itself.
    [InlineData(new[] { 5 }, 2f, 3f, 5)]
    [InlineData(new[] { 5 }, 5f, 0f, 5)]
    [InlineData(new[] { 5 }, 4.5f, 0f, -1)]
    // Negative radii accept nothing, −1 included (the caller turns −1 into the settings' radius).
    [InlineData(new[] { 5 }, 5f, -1f, -1)]
    [InlineData(new[] { 5 }, 5f, -0.25f, -1)]
    // No active cell, or a point far outside the grid.
    [InlineData(new int[0], 1f, 10f, -1)]
    [InlineData(new[] { 0 }, -1e9f, float.PositiveInfinity, -1)]
    public void Edge_cases(int[] active, float x, float radius, int expected)
    {
        // With 40 cells, cell 32 lies inside the grid, so it is the distance cap that rejects it
        // and not the grid's edge.
        var grid = Line(40, active);
        var point = new Vector3(x, 0, 0);
        // The reference has to meet the table too, so an error shared by both searches would still
        // show.
        Assert.Equal(expected, ReferenceNearestVoxel.FullScan(grid, point, radius));
        Assert.Equal(expected, NearestVoxelSearch.Nearest(grid, point, radius));
    }

    [Fact]
    public void Non_finite_points_find_nothing()
    {
        // Every cell is active, so only the point can be the reason for finding nothing.
        var grid = Line(4, 0, 1, 2, 3);
        foreach (var p in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, float.PositiveInfinity, 0) })
        {
            Assert.Equal(-1, ReferenceNearestVoxel.FullScan(grid, p, 10f));
            Assert.Equal(-1, NearestVoxelSearch.Nearest(grid, p, 10f));
        }
    }
}
