/*
 * Holds FragmentCarver.Carve to LiteralCarving.Carve, a second implementation of the same rules
 * whose result is taken as the expected one. Both sides get the same grid and limits but their own
 * radius source started from the same seed, so a difference in the fragments, their order or the
 * number of draws fails a test. Other tests fix edge cases by hand: a null result stands for a
 * failed carving, an empty array for a grid with nothing to carve. FragmentCarving, which is
 * started and then waited for, is compared with a direct call. The closing tests treat the seed
 * rule alike, VoxelObject.GetNext against LiteralCarving.GetNext.
 */
using Kiln;
using Xunit;

namespace Shardforge.Tests.Fragments;

public class FragmentCarverTests
{
    /// <summary>Radii drawn from a seeded stream, counting the draws so that two carvings can be compared draw for draw.</summary>
    sealed class Radii
    {
        readonly Rng.Stream stream;
        public int Draws;
        public Radii(int seed) => stream = new Rng.Stream(seed);
        public float Range(float min, float max)
        {
            Draws++;
            return stream.Range(min, max);
        }
    }

    public static TheoryData<float, float> RadiusRanges => new()
    {
        { 2f, 5f },      // the default settings
        { 0f, 0.5f },    // every fragment one voxel
        { 1f, 1.5f },
        { 0.9f, 3.3f },
        { -4f, -1f },    // a negative radius counts by its square
        { 6f, 9f },      // spheres larger than the grid
        { 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(RadiusRanges))]
    public void Carving_matches_the_literal_rules_on_random_grids(float min, float max)
    {
        // The seed is derived from the range, so each row gets its own repeatable grids: (2, 5)
        // gives 7919 + 20 + 500 = 8439.
        var random = new Random(7919 + (int)(min * 10) + (int)(max * 100));
        for (int round = 0; round < 40; round++)
        {
            // The upper bound is exclusive: sides run from 1 to 9, so grids one cell thick can
            // occur.
            var size = new Int3(random.Next(1, 10), random.Next(1, 10), random.Next(1, 10));
            // Sparse, dense and full grids: full ones with tiny spheres end in the carving error.
            double fill = round % 4 switch { 0 => 0.15, 1 => 0.6, 2 => 0.95, _ => 1.0 };
            var grid = Grids.Random(random, size, fill);
            int seed = random.Next();
            // Two sources with one seed. A shared one would already be advanced by the first
            // carving and hand the second other radii.
            var literalRadii = new Radii(seed);
            var fastRadii = new Radii(seed);

            var expected = LiteralCarving.Carve(grid, min, max, literalRadii.Range);
            var actual = FragmentCarver.Carve(grid, min, max, fastRadii.Range);

            string where = $"round {round}, size {size}, fill {fill}, seed {seed}";
            // Both must fail or both succeed; only then is comparing the contents meaningful.
            Assert.True((expected == null) == (actual == null), where);
            if (expected != null) Assert.Equal(expected, actual!);
            // Checked after failed carvings too: the radii drawn before giving up must match as
            // well.
            Assert.True(literalRadii.Draws == fastRadii.Draws, where);
        }
    }

    [Fact]
    public void Carving_of_a_larger_terrain_matches_the_literal_rules()
    {
        // Hills with overhang-free columns, as the ground models are: long runs of the seed rule.
        var grid = Grids.Make(new Int3(24, 12, 20), (x, y, z) => y < 4 + (x * 3 + z * 5) % 7);
        // The columns are 4 to 10 cells high in a grid of 12. Each side needs a fresh stream, as
        // drawing moves it on.
        var expected = LiteralCarving.Carve(grid, 2f, 5f, new Rng.Stream(11).Range);
        var actual = FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(11).Range);
        // Without this, two failed carvings would pass as equal, null against null.
        Assert.NotNull(expected);
        Assert.Equal(expected, actual!);
    }

    [Fact]
    public void Fragments_partition_the_active_voxels_in_ascending_order()
    {
        var grid = Grids.Random(new Random(5), new Int3(9, 7, 8), 0.7);
        var fragments = FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(3).Range)!;
        var all = fragments.SelectMany(f => f).ToList();
        // Equality of the sorted lists shows two things at once: a missing voxel would shorten the
        // list and one held by two fragments would lengthen it.
        Assert.Equal(Enumerable.Range(0, grid.Blocks.Length).Where(i => grid.Blocks[i].active), all.Order());
        Assert.All(fragments, f => Assert.Equal(f.Order(), f));
        Assert.True(grid.Blocks.Count(b => b.active) > 0, "the carving reads the grid, it does not change it");
    }

    [Fact]
    public void One_active_voxel_gives_one_fragment_of_one_voxel()
    {
        var grid = Grids.Make(new Int3(4, 3, 2), (x, y, z) => (x, y, z) == (2, 1, 1));
        var fragments = FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(1).Range)!;
        // Flat index of cell (2, 1, 1) in a 4x3x2 grid: x + 4 * (y + 3 * z) = 18.
        Assert.Equal([[2 + 4 * (1 + 3 * 1)]], fragments);
    }

    [Fact]
    public void Radii_below_one_give_one_fragment_per_voxel_and_a_full_grid_fails()
    {
        // A checkerboard: 14 of the 27 cells have an even coordinate sum, and no two of them share
        // a face.
        var sparse = Grids.Make(new Int3(3, 3, 3), (x, y, z) => (x + y + z) % 2 == 0);
        var fragments = FragmentCarver.Carve(sparse, 0f, 0.5f, new Rng.Stream(1).Range)!;
        Assert.Equal(14, fragments.Length);
        Assert.All(fragments, f => Assert.Single(f));

        Assert.Null(FragmentCarver.Carve(Grids.Solid(3, 3, 3), 0f, 0.5f, new Rng.Stream(1).Range));
    }

    [Fact]
    public void An_empty_grid_has_no_fragments_and_a_grid_without_cells_fails()
    {
        Assert.Empty(FragmentCarver.Carve(Grids.Make(new Int3(3, 2, 2), (_, _, _) => false), 2f, 5f, new Rng.Stream(1).Range)!);
        Assert.Null(FragmentCarver.Carve(new VoxelData(new Int3(0, 4, 4), []), 2f, 5f, new Rng.Stream(1).Range));
    }

    [Fact]
    public void A_radius_that_is_not_a_number_fails_after_drawing_every_radius()
    {
        var grid = Grids.Solid(2, 2, 2);
        int draws = 0;
        // The source ignores its limits and counts its calls. The 2x2x2 grid has 8 cells, so one
        // radius is drawn for each before the carving fails.
        Assert.Null(FragmentCarver.Carve(grid, float.NaN, float.NaN, (a, b) => { draws++; return float.NaN; }));
        Assert.Equal(8, draws);
    }

    [Fact]
    public void Progress_rises_to_one_and_cancelling_stops()
    {
        var grid = Grids.Solid(20, 20, 20);
        var seen = new List<float>();
        FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(1).Range, seen.Add);
        Assert.True(seen.Count > 2);
        // Equal neighbours pass: progress may repeat a value but not fall.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);

        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(1).Range, null, cancel.Token));
    }

    [Fact]
    public void Carving_off_the_frame_thread_gives_the_same_fragments_as_the_same_seed_on_it()
    {
        var grid = Grids.Random(new Random(9), new Int3(16, 10, 12), 0.8);
        using var carving = FragmentCarving.Start(grid, 2f, 5f, seed: 42);
        var fragments = carving.Wait();
        Assert.True(carving.IsCompleted);
        Assert.Null(carving.Error);
        Assert.Equal(1f, carving.Progress);
        // The seed given to Start must lead to the same draws as a stream made from it here.
        Assert.Equal(FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(42).Range), fragments!);

        using var failing = FragmentCarving.Start(Grids.Solid(2, 2, 2), 0f, 0.5f, seed: 1);
        // A failed carving shows as a null result with a message in Error; Wait does not throw.
        Assert.Null(failing.Wait());
        Assert.Equal(FragmentCarver.OverflowMessage, failing.Error);
    }

    public static TheoryData<string, int> SeedCases => new()
    {
        // Active cells listed in index order; the expected seed is one of them.
        { "3,0,0 0,1,0", 1 },       // a later cell with a smaller x replaces the first
        { "0,0,0 2,1,0 1,2,1", 0 }, // nothing is smaller than (0, 0, 0)
        { "1,0,0 0,2,0 3,0,1", 2 }, // a smaller y in a later layer wins, though its x is the largest
        { "2,1,0 3,2,0 1,3,1", 2 },
        { "", -1 },
    };

    [Theory]
    [MemberData(nameof(SeedCases))]
    public void The_seed_rule_follows_its_one_pass_walk(string cells, int expectedCell)
    {
        // Dropping empty entries lets the empty text stand for a grid without active cells;
        // otherwise int.Parse would throw on it.
        var listed = cells.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(',').Select(int.Parse).ToArray()).ToArray();
        var grid = Grids.Make(new Int3(4, 4, 2), (x, y, z) => listed.Any(c => c[0] == x && c[1] == y && c[2] == z));
        // Turns the position in the list into a grid index. The third case expects entry 2, (3, 0,
        // 1), which is 3 + 4 * (0 + 4 * 1) = 19.
        int expected = expectedCell < 0 ? -1 : VoxelIndex.Flat(listed[expectedCell][0], listed[expectedCell][1], listed[expectedCell][2], grid.Size);

        Assert.Equal(expected, LiteralCarving.GetNext(grid));
        Assert.Equal(expected, new VoxelObject().GetNext(grid));
    }

    [Fact]
    public void The_seed_rule_of_the_voxel_object_matches_the_literal_walk_on_random_grids()
    {
        var random = new Random(31);
        // One object serves all 200 grids, so anything GetNext carried over from an earlier grid
        // would show as a mismatch.
        var vo = new VoxelObject();
        for (int round = 0; round < 200; round++)
        {
            var grid = Grids.Random(random, new Int3(random.Next(1, 7), random.Next(1, 7), random.Next(1, 7)), random.NextDouble() * 0.5);
            Assert.Equal(LiteralCarving.GetNext(grid), vo.GetNext(grid));
        }
    }
}
