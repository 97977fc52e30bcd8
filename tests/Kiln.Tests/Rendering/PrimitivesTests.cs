/*
 * Checks the geometry of the built-in shapes. The theory builds each shape from a factory and
 * walks its triangles, testing attribute counts, bounds, winding and that vertex normals agree
 * with their triangle. The fact clears the cube's normals and recalculates them to compare with
 * the ones it was built with.
 */
using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// The vector is the expected bounds size, not the arguments: a radius of 0.5 gives a width of
    /// 1, and the plane has height 0.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Shapes => new()
    {
        { "cube", Primitives.Cube, new Vector3(1, 1, 1) },
        { "box", () => Primitives.Box(new Vector3(2, 3, 4)), new Vector3(2, 3, 4) },
        { "plane", () => Primitives.Plane(4, 2), new Vector3(4, 0, 2) },
        { "quad", Primitives.Quad, new Vector3(1, 1, 0) },
        { "sphere", () => Primitives.Sphere(0.5f, 16), new Vector3(1, 1, 1) },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_outward_and_normals_uvs_colours_and_bounds_fit(string name, Func<Mesh> make, Vector3 size)
    {
        var mesh = make();
        Assert.True(mesh.TriangleCount > 0, name);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        AssertNear(Vector3.Zero, mesh.Bounds.Center, name);
        AssertNear(size, mesh.Bounds.Size, name);

        // The flat shapes lie in a plane through the origin, so their triangle centres give a dot
        // product of 0 with the face normal; they need a fixed facing direction instead.
        var flatFacing = name is "plane" ? Vector3.UnitY : name is "quad" ? -Vector3.UnitZ : (Vector3?)null;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[idx[t]], b = mesh.Vertices[idx[t + 1]], c = mesh.Vertices[idx[t + 2]];
            // Vertex order sets the sign: a = (0, 0, 0), b = (0, 0, 1), c = (1, 0, 0) gives (0, 1,
            // 0), facing up. The length is twice the triangle's area, so a collapsed triangle
            // gives 0.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} is degenerate");
            // Convex shapes around the origin: outward means away from the centre.
            var outward = flatFacing ?? (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{name}: triangle {t / 3} faces inward");
            // Normals need only lie on the face's side, not equal it, which leaves room for smooth
            // shading on curved shapes.
            foreach (int v in idx.AsSpan(t, 3))
                Assert.True(Vector3.Dot(mesh.Normals[v], face) > 0, $"{name}: normal of vertex {v} disagrees with its triangle");
        }
    }

    [Fact]
    public void Recalculated_normals_of_the_cube_match_its_face_normals()
    {
        var cube = Primitives.Cube();
        var given = cube.Normals.ToArray();
        // Six faces with four corners of their own: no vertex is shared across an edge, so
        // recalculating cannot blend neighbouring faces.
        Assert.Equal(24, given.Length);
        // Cleared first: a recalculation that left the normals alone would otherwise match.
        cube.Normals = new Vector3[given.Length];
        cube.RecalculateNormals();
        for (int i = 0; i < given.Length; i++) AssertNear(given[i], cube.Normals[i], $"vertex {i}");
    }

    static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
