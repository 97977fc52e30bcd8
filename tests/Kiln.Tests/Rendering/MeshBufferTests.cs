/*
 * Pins the contract of Mesh.SetBuffers, which takes arrays with spare room plus counts saying how
 * much of them is in use. The tests share a helper mesh whose unused tail holds recognisable stale
 * values, then read it back through the copying properties and the spans. They also refill it to
 * follow the version number and the cached copies, and pass bad counts or indices to see that a
 * refused call changes nothing.
 */
using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>A mesh on arrays kept between rebuilds (<see cref="Mesh.SetBuffers"/>): only the counted part is the mesh.</summary>
public class MeshBufferTests
{
    // Two quads' worth of room, one quad used: the rest holds stale values that must never show.
    static Mesh OneQuadOnRoomForTwo(out Vector3[] vertices)
    {
        vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(9, 9, 9), new(9, 9, 9), new(9, 9, 9), new(9, 9, 9)];
        // The tail index 7 fits the array of 8 vertices but lies past the 4 in use, so reading it
        // would pick up a (9, 9, 9) corner.
        int[] indices = [0, 3, 1, 3, 0, 2, 7, 7, 7, 7, 7, 7];
        var colors = Enumerable.Repeat(new Color(1, 0, 0, 1), 8).ToArray();
        var uvs = new Vector2[8];
        var normals = Enumerable.Repeat(Vector3.UnitZ, 8).ToArray();
        var mesh = new Mesh();
        // The numbers are 4 vertices in use, 6 indices in use and 3 as the largest index among
        // those six.
        mesh.SetBuffers(vertices, 4, indices, 6, colors, uvs, normals, 3, Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)));
        return mesh;
    }

    [Fact]
    public void Only_the_counted_elements_are_the_mesh()
    {
        Mesh mesh = OneQuadOnRoomForTwo(out Vector3[] storage);

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        // Vertices is cut to the counted length, so the eight-element storage array reads back as
        // four.
        Assert.Equal(storage.AsSpan(0, 4).ToArray(), mesh.Vertices);
        Assert.Equal([0, 3, 1, 3, 0, 2], mesh.Indices);
        Assert.Equal(4, mesh.Colors.Length);
        Assert.Equal(4, mesh.Uvs.Length);
        Assert.Equal(4, mesh.Normals.Length);
        Assert.True(mesh.VertexData.SequenceEqual(mesh.Vertices));
        Assert.True(mesh.IndexData.SequenceEqual(mesh.Indices));
        // The copies are made once per version: a second read gives the first one's array.
        Vector3[] firstRead = mesh.Vertices;
        Assert.Same(firstRead, mesh.Vertices);
        // Recomputing must also skip the tail: counting one stale corner would move Max from (1,
        // 1, 0) to (9, 9, 9).
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);
    }

    [Fact]
    public void A_refill_of_the_same_arrays_is_one_new_version_with_fresh_copies()
    {
        Mesh mesh = OneQuadOnRoomForTwo(out Vector3[] storage);
        int version = mesh.Version;
        // This read makes the copy for the current version; the check on it further down shows
        // that it does not follow later writes to the storage.
        Vector3[] before = mesh.Vertices;

        storage[0] = new Vector3(-1, 0, 0);
        // Only the vertex array is reused here, and its changed corner counts as part of the mesh
        // from this call on.
        mesh.SetBuffers(storage, 4, [0, 3, 1, 3, 0, 2, 0, 0, 0, 0, 0, 0], 6, new Color[8], new Vector2[8], new Vector3[8], 3, default);

        // The direct write to the storage and the call together raise the version by exactly one.
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Vertices[0]);
        Assert.Equal(Vector3.Zero, before[0]);
        // Setting a whole array the old way makes the mesh exactly that array again.
        mesh.Vertices = [Vector3.One];
        Assert.Equal(1, mesh.VertexCount);
        // Assigning Vertices leaves the six indices in place, even though they now reach past the
        // single vertex.
        Assert.Equal(6, mesh.Indices.Length);
    }

    /// <summary>
    /// The helper's accepted call uses counts 4 and 6 with largest index 3, on arrays of 8 vertices
    /// and 12 indices. The first four rows each change one of these: 9 &gt; 8, 15 &gt; 12, 5 is not
    /// a multiple of 3, and 4 is outside 0 to 3. The last row counts all 12 indices and passes -1,
    /// so the scan itself has to meet the stale 7.
    /// </summary>
    public static TheoryData<string, int, int, int, int> BadBuffers() => new()
    {
        // name, vertex count, index count, largest index, index format bits
        { "more vertices than the array", 9, 6, 3, 32 },
        { "more indices than the array", 4, 15, 3, 32 },
        { "not whole triangles", 4, 5, 3, 32 },
        { "largest index past the vertices", 4, 6, 4, 32 },
        { "stale index read when checked one by one", 4, 12, -1, 32 },
    };

    [Theory]
    [MemberData(nameof(BadBuffers))]
    public void Wrong_counts_and_indices_are_refused_and_leave_the_mesh_alone(string name, int vertexCount, int indexCount, int largest, int bits)
    {
        Mesh mesh = OneQuadOnRoomForTwo(out Vector3[] storage);
        mesh.IndexFormat = bits == 16 ? IndexFormat.UInt16 : IndexFormat.UInt32;
        int version = mesh.Version;
        int[] indices = [0, 3, 1, 3, 0, 2, 7, 7, 7, 7, 7, 7];

        // ThrowsAny also accepts types derived from ArgumentException, so the rows need not agree
        // on the exact one.
        var e = Assert.ThrowsAny<ArgumentException>(() =>
            mesh.SetBuffers(storage, vertexCount, indices, indexCount, new Color[8], new Vector2[8], new Vector3[8], largest, default));

        Assert.False(string.IsNullOrEmpty(e.Message), name);
        // An unchanged version and count mean the arguments are checked before the mesh takes on
        // any of them.
        Assert.Equal(version, mesh.Version);
        Assert.Equal(4, mesh.VertexCount);
    }

    [Fact]
    public void Sixteen_bit_indices_refuse_a_largest_index_above_their_range()
    {
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt16 };
        // 65540 vertices make the largest index 65539, above the 65535 that 16 bits can hold.
        int n = 65540;
        Assert.Throws<ArgumentException>(() =>
            mesh.SetBuffers(new Vector3[n], n, [0, 1, n - 1], 3, new Color[n], new Vector2[n], new Vector3[n], n - 1, default));
        Assert.Equal(0, mesh.VertexCount);
    }
}
