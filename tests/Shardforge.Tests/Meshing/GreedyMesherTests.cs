using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

public class GreedyMesherTests
{
    [Theory]
    [MemberData(nameof(GreedyMeshTests.RandomCases), MemberType = typeof(GreedyMeshTests))]
    public void The_plain_call_emits_the_reference_quads_in_order(int seed, int sx, int sy, int sz, bool nearShades)
    {
        VoxelData grid = RandomGrid(seed, sx, sy, sz, nearShades: nearShades);
        var output = new GreedyMeshOutput();
        GreedyMesher.Mesh(grid, new GreedyMeshInput(), output);

        var mesh = new Mesh();
        output.Publish(mesh, use32BitInt: true);
        Assert.Equal(Reference(grid), Quads(mesh));
        // Same layout, normals and bounds as the list builder, which recalculates them.
        Mesh safe = Build(BuilderKind.Safe, grid)!;
        Assert.Equal(safe.Vertices, mesh.Vertices);
        Assert.Equal(safe.Indices, mesh.Indices);
        Assert.Equal(safe.Colors, mesh.Colors);
        Assert.Equal(safe.Uvs, mesh.Uvs);
        Assert.Equal(safe.Normals, mesh.Normals);
        Assert.Equal(safe.Bounds, mesh.Bounds);
    }

    public static TheoryData<int, int, int, int, int, bool> BoxCases() => new()
    {
        { 1, 9, 7, 5, 4, true },     // boxes that do not divide the grid
        { 2, 20, 20, 20, 8, false },
        { 3, 70, 6, 9, 32, false },  // box rows longer than half a word, last box short
        { 4, 66, 65, 3, 64, true },  // boxes one cell past a 64-bit word
        { 5, 5, 5, 5, 1, false },    // every cell its own box
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Boxes_tiling_a_grid_cover_exactly_its_faces(int seed, int sx, int sy, int sz, int edge, bool nearShades)
    {
        VoxelData grid = RandomGrid(seed, sx, sy, sz, fill: 0.6, nearShades: nearShades);
        var whole = new GreedyMeshOutput();
        GreedyMesher.Mesh(grid, new GreedyMeshInput(), whole);
        var expected = CoveredFaces(whole);

        // One input and one output for every box: taking and meshing again reuses them.
        var input = new GreedyMeshInput();
        var output = new GreedyMeshOutput();
        var covered = new List<Face>();
        for (int z = 0; z < sz; z += edge)
            for (int y = 0; y < sy; y += edge)
                for (int x = 0; x < sx; x += edge)
                {
                    var min = new Int3(x, y, z);
                    var size = new Int3(Math.Min(edge, sx - x), Math.Min(edge, sy - y), Math.Min(edge, sz - z));
                    GreedyMesher.Mesh(grid, min, size, input, output);
                    var faces = CoveredFaces(output);
                    // A box's quads stay on its own cells' faces.
                    Assert.All(faces, f => Assert.True(InBox(f.Cell, min, size), $"{f} lies outside the box at {min}"));
                    covered.AddRange(faces);
                }

        Assert.Equal(covered.Count, covered.Distinct().Count());
        Assert.Equal(expected.OrderBy(f => f.ToString()), covered.OrderBy(f => f.ToString()));
    }

    [Fact]
    public void Meshing_again_into_a_kept_input_and_output_allocates_nothing()
    {
        VoxelData grid = RandomGrid(7, 40, 30, 20, nearShades: false);
        var input = new GreedyMeshInput();
        var output = new GreedyMeshOutput();
        GreedyMesher.Mesh(grid, new Int3(4, 4, 4), new Int3(16, 16, 16), input, output);
        int first = output.QuadCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        GreedyMesher.Mesh(grid, new Int3(4, 4, 4), new Int3(16, 16, 16), input, output);
        GreedyMesher.Mesh(grid, new Int3(20, 10, 2), new Int3(16, 16, 16), input, output);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(first > 0 && output.QuadCount > 0);
    }

    [Theory]
    [InlineData(-1, 0, 0, 2, 2, 2)]
    [InlineData(0, 0, 0, 5, 2, 2)]
    [InlineData(3, 3, 3, 2, 2, 2)]
    [InlineData(0, 0, 0, -1, 2, 2)]
    public void A_box_outside_the_grid_is_refused(int x, int y, int z, int w, int h, int d)
    {
        VoxelData grid = Checkerboard(4, 4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            GreedyMesher.Mesh(grid, new Int3(x, y, z), new Int3(w, h, d), new GreedyMeshInput(), new GreedyMeshOutput()));
    }

    /// <summary>
    /// One unit face: the solid cell it belongs to, the axis it faces along, its side and its colour
    /// in 0..255 steps (a quad takes its first cell's colour, so near-equal shades that merged differ
    /// by far less than a step).
    /// </summary>
    public readonly record struct Face(Int3 Cell, int Axis, int Normal, int Color);

    static int Steps(Color c) => (int)MathF.Round(c.R * 255) | (int)MathF.Round(c.G * 255) << 8 | (int)MathF.Round(c.B * 255) << 16 | (int)MathF.Round(c.A * 255) << 24;

    /// <summary>The unit faces the quads of an output cover (a face covered twice appears twice).</summary>
    public static List<Face> CoveredFaces(GreedyMeshOutput output)
    {
        var mesh = new Mesh();
        output.Publish(mesh, use32BitInt: true);
        return CoveredFaces(Quads(mesh));
    }

    public static List<Face> CoveredFaces(IEnumerable<Quad> quads)
    {
        var faces = new List<Face>();
        foreach (var q in quads)
        {
            int d = q.BottomLeft.X == q.TopRight.X ? 0 : q.BottomLeft.Y == q.TopRight.Y ? 1 : 2;
            int u = (d + 1) % 3, v = (d + 2) % 3;
            float depth = Get(q.BottomLeft, d);
            // Normal -1: the solid cell lies on the low side of the plane.
            int cellD = q.Normal < 0 ? (int)MathF.Floor(depth) : (int)MathF.Ceiling(depth);
            int u0 = (int)MathF.Round(Get(q.BottomLeft, u) + 0.5f), v0 = (int)MathF.Round(Get(q.BottomLeft, v) + 0.5f);
            int w = (int)MathF.Round(q.Width), h = (int)MathF.Round(q.Height);
            for (int b = 0; b < h; b++)
                for (int a = 0; a < w; a++)
                {
                    var p = new int[3];
                    p[d] = cellD; p[u] = u0 + a; p[v] = v0 + b;
                    faces.Add(new Face(new Int3(p[0], p[1], p[2]), d, q.Normal, Steps(q.Color)));
                }
        }
        return faces;
    }

    static float Get(Vector3 p, int axis) => axis switch { 0 => p.X, 1 => p.Y, _ => p.Z };

    static bool InBox(Int3 c, Int3 min, Int3 size) =>
        c.X >= min.X && c.Y >= min.Y && c.Z >= min.Z && c.X < min.X + size.X && c.Y < min.Y + size.Y && c.Z < min.Z + size.Z;
}
