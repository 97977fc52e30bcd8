/*
 * Compares the mesh's normals, bounds and index checks with simple reference versions written out
 * here. Build makes repeatable meshes of several awkward kinds, and ReferenceNormals gives the
 * result that RecalculateNormals must match bit for bit. Bounds are compared with a fold over the
 * vertices one at a time. The index tests put a bad value at chosen positions and check both the
 * message and that the mesh stays as it was.
 */
using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>Bounds, normals and index checks of <see cref="Mesh"/> against the plain per-vertex definitions.</summary>
public class MeshRecalculationTests
{
    /// <summary>The definition: area-weighted sums per vertex in triangle order, normalised, +y without area.</summary>
    static Vector3[] ReferenceNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // The cross product is twice as long as the triangle's area, so adding it without
            // normalising gives the area weighting.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // Float addition depends on its order, so the sums must be built triangle by triangle
            // for the bits to agree.
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex without faces, or with only zero-area ones, has a sum near zero; it gets +y
            // rather than a division by almost nothing.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    // The mesher's layout: corners bottom-left, bottom-right, top-left, top-right and six indices
    // whose winding follows the face's side m.
    static void AddQuad(List<Vector3> vertices, List<int> indices, Vector3 bl, Vector3 du, Vector3 dv, int m)
    {
        int b = vertices.Count;
        vertices.AddRange([bl, bl + dv, bl + du, bl + du + dv]);
        // With m = 1 the offsets from b are 0, 1, 3 and 3, 2, 0; with m = -1 they are 0, 3, 1 and
        // 3, 0, 2, the reverse winding. Either way the triangles share the diagonal from b to b +
        // 3.
        indices.AddRange([b, b - m + 2, b + m + 2, b + 3, b + m + 1, b - m + 1]);
    }

    static Vector3 Axis(int d, float length) => d switch { 0 => new(length, 0, 0), 1 => new(0, length, 0), _ => new(0, 0, length) };

    public static TheoryData<string> Meshes() => new(["voxel quads", "tilted quads", "bent quads", "degenerate quads", "tiny and huge quads", "shared corners", "triangles"]);

    static (Vector3[] vertices, int[] indices) Build(string kind)
    {
        // The seed comes from the name's length because string hash codes differ between runs;
        // this way a failing mesh can be built again.
        var random = new Random(kind.Length * 7919);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Gives values from -39.5 to 39.5, always halfway between whole numbers.
        float Half() => random.Next(-40, 40) + 0.5f;
        for (int q = 0; q < 300; q++)
        {
            int d = random.Next(3), m = random.Next(2) * 2 - 1;
            var bl = new Vector3(Half(), Half(), Half());
            // The edges run along the two axes other than d, 1 to 8 long. For d = 2 they are x and
            // y.
            Vector3 du = Axis((d + 1) % 3, random.Next(1, 9)), dv = Axis((d + 2) % 3, random.Next(1, 9));
            switch (kind)
            {
                case "voxel quads":
                    // Some corners carry -0, as a mirrored mesh would.
                    if (q % 7 == 0) bl = new Vector3(-0f, bl.Y, bl.Z);
                    AddQuad(vertices, indices, bl, du, dv, m);
                    break;
                case "tilted quads":
                    // The quad stays flat but leaves the axes, so its normal is no longer a plain
                    // unit axis.
                    AddQuad(vertices, indices, bl, du + new Vector3(0.3f, 0.1f, -0.2f), dv + new Vector3(-0.1f, 0.25f, 0.05f), m);
                    break;
                case "bent quads":
                    AddQuad(vertices, indices, bl, du, dv, m);
                    // Lifts the last corner out of the plane. Its two triangles then face
                    // different ways, and the corners on the diagonal add two unlike normals.
                    vertices[^1] += Axis(d, 0.75f);
                    break;
                case "degenerate quads":
                    // Odd quads collapse to a line and even ones to a point, so every vertex takes
                    // the +y fallback.
                    AddQuad(vertices, indices, bl, q % 2 == 0 ? Vector3.Zero : du, Vector3.Zero, m);
                    break;
                case "tiny and huge quads":
                    // At 1e-7 the cross products run from about 1e-14 to 6.4e-13, under the 1e-12
                    // limit, but a corner in two triangles can reach 1.28e-12 and pass it. At 1e10
                    // the squared length overflows to infinity, so the division yields signed
                    // zeros.
                    float scale = q % 3 == 0 ? 1e-7f : q % 3 == 1 ? 1e10f : 1f;
                    AddQuad(vertices, indices, bl * scale, du * scale, dv * scale, m);
                    break;
                case "shared corners":
                    AddQuad(vertices, indices, bl, du, dv, m);
                    // Entry ^9 is the fourth index of the previous quad, its b + 3. The first quad
                    // has no predecessor, hence the check.
                    if (q > 0) indices[^1] = indices[^9]; // reaches into the quad before
                    break;
                default:
                    vertices.AddRange([bl, bl + du, bl + dv]);
                    indices.AddRange([vertices.Count - 3, vertices.Count - 2, vertices.Count - 1]);
                    break;
            }
        }
        return (vertices.ToArray(), indices.ToArray());
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Normals_are_bit_for_bit_the_normalised_area_weighted_sums(string kind)
    {
        (Vector3[] vertices, int[] indices) = Build(kind);
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = vertices, Indices = indices };

        mesh.RecalculateNormals();

        Vector3[] expected = ReferenceNormals(vertices, indices);
        Assert.Equal(expected.Length, mesh.Normals.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Compared as bits, so that even the sign of a zero component must agree.
            Assert.True(Bits(expected[i]) == Bits(mesh.Normals[i]), $"{kind}, vertex {i}: {mesh.Normals[i]} instead of {expected[i]}");
        }
    }

    static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(1001, false)]
    [InlineData(1001, true)]
    public void Bounds_span_every_vertex(int count, bool withNaN)
    {
        var random = new Random(count);
        var vertices = new Vector3[count];
        // y is never negative and z never positive, so bounds that wrongly took in other points
        // would have a good chance of showing.
        for (int i = 0; i < count; i++) vertices[i] = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 50, -random.NextSingle() * 9);
        // The expected box folds the same NaN with Vector3.Min and Max in vertex order, so
        // RecalculateBounds must treat it as they do.
        if (withNaN) vertices[count / 2].Y = float.NaN;
        var mesh = new Mesh { Vertices = vertices };

        mesh.RecalculateBounds();

        // Starting from the first vertex rather than zero keeps the origin out of the box; it
        // needs at least one vertex.
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds expected = Bounds.FromMinMax(min, max);
        Assert.Equal(expected.Center, mesh.Bounds.Center);
        Assert.Equal(expected.Extents, mesh.Bounds.Extents);
    }

    /// <summary>
    /// Positions 5 and 40 lie in whole groups of eight and 50 is the last of the tail. 100 is the
    /// first index past 100 vertices.
    /// </summary>
    [Theory]
    [InlineData(IndexFormat.UInt32, 5, -1, "outside the")]
    [InlineData(IndexFormat.UInt32, 40, 100, "outside the")]
    [InlineData(IndexFormat.UInt32, 50, 101, "outside the")]
    [InlineData(IndexFormat.UInt16, 7, 65536, "does not fit 16-bit")]
    public void An_index_outside_the_vertices_or_the_format_is_named(IndexFormat format, int position, int index, string message)
    {
        // With 70,000 vertices, 65536 is a valid vertex number, so only the 16-bit format can
        // refuse it.
        var mesh = new Mesh { IndexFormat = format, Vertices = new Vector3[format == IndexFormat.UInt16 ? 70_000 : 100] };
        // 51 indices: whole vectors of eight and a tail of three.
        int[] indices = Enumerable.Range(0, 51).Select(i => i % 100).ToArray();
        mesh.Indices = indices;
        int version = mesh.Version;

        int[] wrong = (int[])indices.Clone();
        wrong[position] = index;
        var error = Assert.Throws<ArgumentException>(() => mesh.Indices = wrong);

        Assert.Contains($"index {index} ", error.Message);
        Assert.Contains(message, error.Message);
        Assert.Same(indices, mesh.Indices);
        Assert.Equal(version, mesh.Version);

        // A builder that knows its largest index gets the same checks on that one.
        var known = Assert.Throws<ArgumentException>(() => mesh.SetIndices(indices, index));
        Assert.Equal(error.Message, known.Message);
        Assert.Same(indices, mesh.Indices);
        mesh.SetIndices(indices[..48], 99);
        // One step up after two refusals and one success, so the refused calls did not count.
        Assert.Equal(version + 1, mesh.Version);
    }
}
