/*
 * Checks that a mesh too large for 16-bit indices is cut into parts that still describe the same
 * triangles. Random meshes with small limits are mapped back through SourceOf and compared with
 * the input; a large quad mesh checks that parts are well filled, and a small one that nothing is
 * renumbered.
 */
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class MeshSplitterTests
{
    [Theory]
    [InlineData(40, 300, 7)]     // tiny parts, many shared vertices
    [InlineData(1000, 5000, 64)]
    [InlineData(10, 200, 3)]     // one triangle per part at worst
    public void Parts_stay_under_the_limit_and_rebuild_the_same_triangles_in_order(int vertices, int triangles, int limit)
    {
        // Seeding from the row's own numbers gives each case the same triangles on every run.
        var rng = new Rng.Stream(vertices * 31 + triangles);
        var indices = new int[triangles * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = rng.Range(0, vertices);

        var parts = MeshSplitter.Split(vertices, indices, limit);

        var rebuilt = new List<int>();
        foreach (var part in parts)
        {
            Assert.InRange(part.VertexCount, 1, limit);
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.VertexCount - 1));
            rebuilt.AddRange(part.Indices.Select(i => part.SourceOf(i)));
        }
        // The order is compared as well, so the parts, read one after the other, must hold the
        // triangles in their first sequence.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void A_voxel_sized_quad_mesh_splits_into_full_parts_without_duplicating_vertices()
    {
        // 50,000 quads of the mesher's layout: 4 vertices and 6 indices each, 200,000 vertices.
        const int quads = 50_000;
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            int[] quad = [b, b + 2, b + 1, b + 3, b + 1, b + 2];
            quad.CopyTo(indices, q * 6);
        }
        var parts = MeshSplitter.Split(quads * 4, indices);

        // A part's ushort indices reach at most 65,536 vertices. Three parts would hold 196,608,
        // so 200,000 need four.
        Assert.Equal(4, parts.Count);
        Assert.All(parts, p => Assert.True(p.VertexCount <= MeshSplitter.MaxPartVertices));
        // A vertex used in two parts would be counted twice, so an equal sum means that no quad
        // was cut apart.
        Assert.Equal(quads * 4, parts.Sum(p => p.VertexCount));
        Assert.Equal(indices.Length, parts.Sum(p => p.Indices.Length));
    }

    [Fact]
    public void A_mesh_that_fits_stays_one_part_with_its_own_numbering()
    {
        int[] indices = [0, 1, 2, 2, 1, 3];
        var parts = MeshSplitter.Split(4, indices);
        var only = Assert.Single(parts);
        // Null stands for unchanged numbering: the part's indices are the mesh's own, only
        // narrowed to ushort.
        Assert.Null(only.SourceVertices);
        Assert.Equal(indices.Select(i => (ushort)i), only.Indices);
        // No vertices give no parts, rather than one empty part.
        Assert.Empty(MeshSplitter.Split(0, []));
    }
}
