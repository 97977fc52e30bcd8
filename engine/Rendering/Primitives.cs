using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Ready-made meshes centred on the origin, with normals, uvs and white vertex colours. Every
/// triangle's (second − first) × (third − first) points out of the shape, as in all Kiln meshes.
/// Each call returns a new mesh that the caller owns.
/// </summary>
public static class Primitives
{
    /// <summary>A cube of edge 1, four vertices per face so that each face is lit flat.</summary>
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A box of the given size, four vertices per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        Face(ref b, Vector3.UnitX, Vector3.UnitY, h);
        Face(ref b, -Vector3.UnitX, Vector3.UnitY, h);
        Face(ref b, Vector3.UnitY, Vector3.UnitZ, h);
        Face(ref b, -Vector3.UnitY, -Vector3.UnitZ, h);
        Face(ref b, Vector3.UnitZ, Vector3.UnitY, h);
        Face(ref b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.ToMesh("Cube");

        static void Face(ref Builder b, Vector3 n, Vector3 v, Vector3 half)
        {
            // u × v = n, so the corners below wind outward.
            var u = Vector3.Cross(v, n);
            var c = n * half;
            var hu = u * half;
            var hv = v * half;
            int s = b.Count;
            b.Add(c - hu - hv, n, new Vector2(0, 0));
            b.Add(c + hu - hv, n, new Vector2(1, 0));
            b.Add(c + hu + hv, n, new Vector2(1, 1));
            b.Add(c - hu + hv, n, new Vector2(0, 1));
            b.Tri(s, s + 1, s + 2);
            b.Tri(s, s + 2, s + 3);
        }
    }

    /// <summary>A flat rectangle on the xz plane facing up (+y); uv v runs along +z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a plane needs a positive size");
        var b = new Builder(4, 6);
        float w = width * 0.5f, d = depth * 0.5f;
        b.Add(new(-w, 0, -d), Vector3.UnitY, new(0, 0));
        b.Add(new(w, 0, -d), Vector3.UnitY, new(1, 0));
        b.Add(new(w, 0, d), Vector3.UnitY, new(1, 1));
        b.Add(new(-w, 0, d), Vector3.UnitY, new(0, 1));
        b.Tri(0, 2, 1);
        b.Tri(0, 3, 2);
        return b.ToMesh("Plane");
    }

    /// <summary>A 1 × 1 square on the xy plane facing −z, towards a camera that looks along +z.</summary>
    public static Mesh Quad()
    {
        var b = new Builder(4, 6);
        var n = -Vector3.UnitZ;
        b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Tri(0, 2, 1);
        b.Tri(0, 3, 2);
        return b.ToMesh("Quad");
    }

    /// <summary>A latitude-longitude sphere with <paramref name="segments"/> steps around and half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24)
    {
        if (radius <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "a sphere needs a positive radius");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments");
        int rings = Math.Max(2, segments / 2);
        var b = new Builder((rings + 1) * (segments + 1), rings * segments * 6);
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float p = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                b.Add(n * radius, n, new Vector2(j / (float)segments, 1f - i / (float)rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, below = a + row;
                // The first triangle collapses at the top pole and the second at the bottom one.
                if (i > 0) b.Tri(a, a + 1, below + 1);
                if (i < rings - 1) b.Tri(a, below + 1, below);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>An upright cylinder on the y axis, centred, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "a cylinder needs a positive radius and height");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        var b = new Builder((segments + 1) * 2 + (segments + 2) * 2, segments * 12);
        float h = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float p = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(p), 0, MathF.Sin(p));
            b.Add(n * radius - Vector3.UnitY * h, n, new Vector2(j / (float)segments, 0));
            b.Add(n * radius + Vector3.UnitY * h, n, new Vector2(j / (float)segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            int bottom = j * 2, top = bottom + 1, nextBottom = bottom + 2, nextTop = bottom + 3;
            b.Tri(bottom, top, nextTop);
            b.Tri(bottom, nextTop, nextBottom);
        }
        Cap(ref b, h, 1f);
        Cap(ref b, -h, -1f);
        return b.ToMesh("Cylinder");

        void Cap(ref Builder b, float y, float up)
        {
            var n = Vector3.UnitY * up;
            int centre = b.Count;
            b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float p = 2f * MathF.PI * j / segments;
                float c = MathF.Cos(p), s = MathF.Sin(p);
                b.Add(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                int r = centre + 1 + j;
                if (up > 0) b.Tri(centre, r + 1, r);
                else b.Tri(centre, r, r + 1);
            }
        }
    }

    struct Builder
    {
        readonly List<Vector3> positions, normals;
        readonly List<Vector2> uvs;
        readonly List<int> indices;

        public Builder(int vertices, int indexCount)
        {
            positions = new(vertices); normals = new(vertices); uvs = new(vertices); indices = new(indexCount);
        }

        public readonly int Count => positions.Count;

        public readonly void Add(Vector3 p, Vector3 n, Vector2 uv) { positions.Add(p); normals.Add(n); uvs.Add(uv); }

        public readonly void Tri(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        public readonly Mesh ToMesh(string name)
        {
            var colors = new Color[positions.Count];
            Array.Fill(colors, Color.White);
            var mesh = new Mesh { Name = name };
            mesh.Vertices = positions.ToArray();
            mesh.Indices = indices.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.Uvs = uvs.ToArray();
            mesh.Colors = colors;
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
