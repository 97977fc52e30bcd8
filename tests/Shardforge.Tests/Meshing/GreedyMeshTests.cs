using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

[TestsInParallel(Long = true)]
public class GreedyMeshTests
{
    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(MeshFixtures))]
    public void A_lone_voxel_gets_six_unit_quads_at_half_distances(BuilderKind kind)
    {
        VoxelData grid = Grid(1, 1, 1, (_, _, _) => Red);

        // The voxel object's sizes give this grid a 3-quad buffer; the builder must still keep all six.
        Mesh mesh = Build(kind, grid, (12, 6, 12, 12), use32BitInt: false)!;

        // Six quads with four vertices and six indices each.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Indices.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Red, c));
        // The cell at index 0 is centred on the origin, so its corners lie half a unit away on
        // each axis.
        Assert.All(mesh.Vertices, v => Assert.True(Math.Abs(v.X) == 0.5f && Math.Abs(v.Y) == 0.5f && Math.Abs(v.Z) == 0.5f));
        // Normal is only a sign, shared by three sides, so the quad's centre is needed to tell all
        // six apart.
        Assert.Equal(6, Quads(mesh).Select(q => (q.Normal, (q.BottomLeft + q.TopRight) / 2)).Distinct().Count());
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
    }

    /// <summary>
    /// Each row holds a name, a grid, the quad count and the largest quad area. Two touching voxels
    /// have 12 - 2 = 10 outer faces: with two colours none merge, while with one colour the four
    /// long sides merge into 2 by 1 quads, leaving 6.
    /// </summary>
    public static TheoryData<string, VoxelData, int, float> Shapes() => new()
    {
        { "solid 3x3x3 cube", Grid(3, 3, 3, (_, _, _) => Red), 6, 9 },
        { "two colours along x", Grid(2, 1, 1, (x, _, _) => x == 0 ? Red : Blue), 10, 1 },
        { "one colour along x", Grid(2, 1, 1, (_, _, _) => Red), 6, 2 },
        { "empty grid", Grid(3, 2, 4, (_, _, _) => null), 0, 0 },
        { "zero-sized grid", Grid(0, 3, 2, (_, _, _) => Red), 0, 0 },
        { "checkerboard", Checkerboard(4, 3, 5), 6 * 30, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_builder_merges_faces_into_the_expected_quads(string shape, VoxelData grid, int quadCount, float largestArea)
    {
        foreach (BuilderKind kind in AllKinds)
        {
            Mesh mesh = Build(kind, grid)!;
            List<Quad> quads = Quads(mesh);
            Assert.True(quadCount == quads.Count, $"{shape} with {kind}: {quads.Count} quads");
            Assert.Equal(6 * quadCount, mesh.Indices.Length);
            // Max throws on an empty sequence, so the area is checked only where quads are
            // expected.
            if (quadCount > 0) Assert.Equal(largestArea, quads.Max(q => q.Width * q.Height));
        }
    }

    [Fact]
    public void A_solid_cube_gets_one_three_by_three_quad_per_side()
    {
        List<Quad> quads = Quads(Build(BuilderKind.Normal, Grid(3, 3, 3, (_, _, _) => Red))!);

        Assert.All(quads, q => Assert.Equal((3f, 3f), (q.Width, q.Height)));
        // Opposite sides face opposite ways, so three quads have the sign -1 and three have 1.
        Assert.Equal([-1, -1, -1, 1, 1, 1], quads.Select(q => q.Normal).Order());
    }

    /// <summary>
    /// Each row holds a seed, the three sizes and whether the random grid uses near shades.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> RandomCases() => new()
    {
        { 1, 5, 4, 3, true },
        { 2, 9, 1, 7, false },
        { 3, 70, 3, 5, true },    // rows longer than one 64-bit word along x
        { 4, 3, 67, 66, false },  // and along y and z
        { 5, 17, 16, 15, false },
        { 6, 30, 30, 30, true },
        { 7, 65, 64, 66, false },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void The_sequential_builders_emit_the_reference_quads_in_order(int seed, int sx, int sy, int sz, bool nearShades)
    {
        VoxelData grid = RandomGrid(seed, sx, sy, sz, nearShades: nearShades);
        List<Quad> expected = Reference(grid);

        Mesh normal = Build(BuilderKind.Normal, grid)!;
        Mesh fast = Build(BuilderKind.Fast, grid)!;
        Mesh safe = Build(BuilderKind.Safe, grid)!;

        // No sorting here: the order of the quads is part of what the sequential builders promise.
        Assert.Equal(expected, Quads(normal));
        Assert.Equal(expected, Quads(fast));
        // Same quads in the same order: the quad-buffer and list layouts must agree array by array.
        Assert.Equal(safe.Vertices, normal.Vertices);
        Assert.Equal(safe.Indices, normal.Indices);
        Assert.Equal(safe.Colors, normal.Colors);
        Assert.Equal(safe.Uvs, normal.Uvs);
        // The list builder recalculates normals and bounds; the quad-buffer ones write them with the fill.
        Assert.Equal(safe.Normals, normal.Normals);
        Assert.Equal(safe.Normals, fast.Normals);
        Assert.Equal(safe.Bounds, normal.Bounds);
    }

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void The_parallel_schedules_emit_the_same_set_of_quads(int seed, int sx, int sy, int sz, bool nearShades)
    {
        VoxelData grid = RandomGrid(seed, sx, sy, sz, nearShades: nearShades);
        // Sorting removes the order, which depends on how the workers interleave, but still
        // exposes missing or duplicated quads.
        List<Quad> expected = Sorted(Reference(grid)).ToList();

        foreach (BuilderKind kind in new[] { BuilderKind.NormalParallel, BuilderKind.FastParallel })
        {
            Mesh mesh = Build(kind, grid)!;
            Assert.Equal(expected, Sorted(Quads(mesh)));
            // Large meshes are filled on the workers, normals and bounds included.
            var recalculated = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = mesh.Vertices, Indices = mesh.Indices };
            // Derives bounds and normals afresh from the same vertices and indices, as an
            // independent check on the values written during the fill.
            recalculated.RecalculateBounds();
            recalculated.RecalculateNormals();
            Assert.Equal(recalculated.Normals, mesh.Normals);
            Assert.Equal(recalculated.Bounds, mesh.Bounds);
        }
    }

    /// <summary>
    /// Grids whose slices are mostly sparse (faces on a few of their cells): the merge then reads the
    /// copy's keys where the cells lie instead of gathering them first. Converter colours, so the
    /// copy is keyed; rows longer than one 64-bit word along each axis.
    /// </summary>
    public static TheoryData<string, VoxelData> SparseGrids()
    {
        Color[] bands = [.. new[] { (120, 90, 60), (90, 140, 40), (200, 200, 210), (60, 60, 70) }.Select(c => new Voxel(new Color(c.Item1, c.Item2, c.Item3), true).color)];
        var random = new Random(3);
        var heights = new int[70, 66];
        for (int x = 0; x < 70; x++)
            for (int z = 0; z < 66; z++)
                heights[x, z] = Math.Clamp(20 + (int)(9 * Math.Sin(0.2 * x) * Math.Cos(0.15 * z)) + random.Next(3), 1, 67);
        // A height field banded by depth (its sides change colour along the height), and voxels
        // scattered at one in twenty-five.
        VoxelData field = Grid(70, 67, 66, (x, y, z) => heights[x, z] - y is int depth && depth <= 0 ? null : bands[depth <= 1 ? 0 : depth <= 3 ? 1 : depth <= 6 ? 2 : 3]);
        VoxelData scattered = Grid(66, 33, 70, (_, _, _) => random.Next(25) == 0 ? bands[random.Next(2)] : null);
        return new() { { "height field", field }, { "scattered voxels", scattered } };
    }

    [Theory]
    [MemberData(nameof(SparseGrids))]
    public void Sparse_slices_keep_the_reference_quads_in_every_builder(string name, VoxelData grid)
    {
        List<Quad> expected = Reference(grid);

        foreach (BuilderKind kind in new[] { BuilderKind.Normal, BuilderKind.Fast, BuilderKind.Safe })
            Assert.True(expected.SequenceEqual(Quads(Build(kind, grid)!)), $"{name}: {kind} differs from the reference");
        foreach (BuilderKind kind in new[] { BuilderKind.NormalParallel, BuilderKind.FastParallel })
            Assert.True(Sorted(expected).SequenceEqual(Sorted(Quads(Build(kind, grid)!))), $"{name}: {kind} differs from the reference");

        // A voxel object's rebuild: the kept input swept straight into a mesh storage.
        var kept = new GreedyMeshInput();
        kept.Take(grid);
        using var storage = new VoxelMeshStorage();
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, true, storage, kept);
        Assert.True(Sorted(expected).SequenceEqual(Sorted(Quads(builder.GetVoxelObject(true)!))), $"{name}: the kept input's build differs from the reference");
    }

    [Fact]
    public void Hundreds_of_colours_mixed_cell_by_cell_keep_their_exact_quads()
    {
        // Hundreds of converter colours, drawn so that neighbours often repeat one (runs to merge)
        // and often do not (a key packed anew at nearly every cell of the copy).
        var random = new Random(5);
        // Each component repeats after 256 entries, so entries 256 to 299 equal the first 44 and
        // the palette has 256 distinct colours.
        Color[] palette = [.. Enumerable.Range(0, 300).Select(i => new Voxel(new Color(i % 256, i * 7 % 256, i * 13 % 256), true).color)];
        Color last = palette[0];
        // About 40% of the cells are empty. A solid cell repeats the last solid colour one time in
        // three and otherwise draws a new one, which is stored in last for the cells after it.
        VoxelData grid = Grid(70, 29, 23, (_, _, _) => random.NextDouble() < 0.4 ? null : last = random.Next(3) == 0 ? last : palette[random.Next(palette.Length)]);
        List<Quad> expected = Reference(grid);

        Assert.Equal(expected, Quads(Build(BuilderKind.Normal, grid)!));
        Assert.Equal(Sorted(expected), Sorted(Quads(Build(BuilderKind.FastParallel, grid)!)));
    }

    [Theory]
    [InlineData(BuilderKind.NormalParallel)]
    [InlineData(BuilderKind.FastParallel)]
    public void One_colour_without_a_key_sends_the_whole_parallel_build_to_the_exact_comparison(BuilderKind kind)
    {
        // Converter colours everywhere, copied in many batches, except one cell near the far end
        // whose colour is off the 255 steps, in the top layer: its faces must not merge with the red ones.
        var odd = new Color(1, 0.001f, 0, 1);
        // The odd cell sits in the last red row, y = 39, with red neighbours around it. Its green
        // component is 0.001 * 255 = 0.255 of a step, so it has no key, yet it is very close to
        // red.
        VoxelData grid = Grid(64, 64, 8, (x, y, z) => (x, y, z) == (60, 39, 7) ? odd : y < 40 ? Red : null);

        Assert.Equal(Sorted(Reference(grid)), Sorted(Quads(Build(kind, grid)!)));
    }

    [Fact]
    public void Every_triangle_winds_outward_from_its_solid_cell()
    {
        VoxelData grid = RandomGrid(11, 9, 8, 7);
        Mesh mesh = Build(BuilderKind.Normal, grid)!;
        Assert.NotEmpty(mesh.Indices);

        // Tells whether the cell around a point is solid. Centres lie on whole numbers, so
        // rounding finds the cell, and points outside the grid count as empty, as the outer faces
        // need.
        bool Solid(Vector3 p)
        {
            int x = (int)MathF.Round(p.X), y = (int)MathF.Round(p.Y), z = (int)MathF.Round(p.Z);
            if (x < 0 || y < 0 || z < 0 || x >= grid.Size.X || y >= grid.Size.Y || z >= grid.Size.Z) return false;
            return grid.Blocks[VoxelIndex.Flat(x, y, z, grid.Size)].active;
        }

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // The normal is taken from the order of the corners and not from mesh.Normals, so a
            // triangle with two indices swapped would point into the solid cell and fail.
            Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A point just inside the triangle's first corner cell, half a cell to either side.
            Vector3 onFace = a + (b - a) * 0.01f + (c - a) * 0.01f;
            // The face lies halfway between two cell centres, so a step of 0.5 along the normal
            // lands level with one of them. The small shift along the edges keeps the other
            // coordinates off the .5 borders, where rounding could pick a neighbour.
            Assert.True(Solid(onFace - normal * 0.5f), $"triangle {t / 3}: the cell behind it is not solid");
            Assert.False(Solid(onFace + normal * 0.5f), $"triangle {t / 3}: the cell in front of it is solid");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Uvs_and_colours_follow_the_quad_layout()
    {
        Mesh mesh = Build(BuilderKind.Fast, Grid(2, 1, 1, (x, _, _) => x == 0 ? Red : Blue))!;

        for (int i = 0; i < mesh.Vertices.Length; i += 4)
        {
            Assert.Equal([new(0, 0), new(0, 1), new(1, 0), new(1, 1)], mesh.Uvs[i..(i + 4)]);
            Assert.Single(mesh.Colors[i..(i + 4)].Distinct());
        }
        // Takes one colour per quad from its first vertex. The two voxels have five outer faces
        // each, so 5 of the 10 quads must be red.
        Assert.Equal(mesh.Vertices.Length / 4 / 2, mesh.Colors.Where((_, i) => i % 4 == 0).Count(c => c == Red));
    }

    [Fact]
    public void Changes_to_the_grid_after_the_start_do_not_reach_the_build()
    {
        VoxelData grid = RandomGrid(21, 12, 12, 12);
        // The reference has to be computed before the grid is cleared below.
        List<Quad> expected = Reference(grid);
        using var builder = new MeshBuilder();

        builder.StartMeshDrawing(grid, MeshIndexes(grid), Kiln.Collections.Allocator.Persistent, parallel: true);
        // Clears the cells right after the start, with no wait for the jobs, so the test passes
        // only if the builder works from its own copy.
        Array.Clear(grid.Blocks);

        Assert.Equal(Sorted(expected), Sorted(Quads(builder.GetVoxelObject(true)!)));
    }

    [Fact]
    public void CullVoxels_keeps_solid_colours_and_zeroes_empty_cells()
    {
        var grid = new VoxelData(new Int3(2, 1, 1), [new Voxel { color = Red, active = true }, new Voxel { color = Blue, active = false }]);
        var culled = new TempBlock[2];

        MeshBuilder.CullVoxels(grid, culled);

        Assert.Equal((Red, 1, 0), (culled[0].color, culled[0].active, culled[0].normal));
        Assert.Equal(default(TempBlock), culled[1]);
        // The target must have exactly one slot per cell; three slots for two cells are refused
        // even though the data would fit.
        Assert.Throws<ArgumentException>(() => MeshBuilderSafe.CullVoxels(grid, new TempBlock[3]));
    }
}
