using System.Numerics;

namespace Kiln.Physics;

/// <summary>A triangle of a chunked mesh and the cell it lies in (mesh units).</summary>
internal readonly record struct CellTriangle(ChunkKey Key, Vector3 A, Vector3 B, Vector3 C);

/// <summary>
/// Cuts triangles along the planes between the cubic cells of a chunked mesh, so that each cell
/// holds exactly the part of the surface inside it. Cells can then be swapped one at a time and in
/// any order without a moment where a piece of the surface is in neither the old nor the new cells:
/// a big merged face reaching across a cell border would otherwise belong to one cell only, and
/// replacing the other cell first would open a hole until the first one follows.
/// Pure; runs on the worker that prepares the cells.
/// </summary>
internal static class CellSplitter
{
    // Each cut adds at most one corner to a convex piece: a triangle sliced along one axis leaves
    // pieces of at most 5 corners, 7 after the second axis and 9 after the third.
    const int MaxCorners = 16;

    /// <summary>Adds the triangle (a, b, c), cut into one or more triangles per cell it crosses, to <paramref name="into"/>.</summary>
    public static void Split(Vector3 a, Vector3 b, Vector3 c, float cellSize, List<CellTriangle> into)
    {
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        var first = new ChunkKey(First(min.X, cellSize), First(min.Y, cellSize), First(min.Z, cellSize));
        var last = new ChunkKey(Last(min.X, max.X, cellSize), Last(min.Y, max.Y, cellSize), Last(min.Z, max.Z, cellSize));
        if (first == last)
        {
            into.Add(new CellTriangle(first, a, b, c));
            return;
        }
        Span<Vector3> corners = [a, b, c];
        Cut(corners, 0, first, last, first, cellSize, into);
    }

    static int First(float min, float size) => (int)MathF.Floor(min / size);

    // A triangle that ends exactly on a cell plane does not reach into the next cell; one lying in
    // the plane belongs to the cell above it, as its corners do.
    static int Last(float min, float max, float size) => Math.Max(First(min, size), (int)MathF.Ceiling(max / size) - 1);

    /// <summary>Cuts a convex polygon along the cell planes of one axis, then each slice along the next axis.</summary>
    static void Cut(ReadOnlySpan<Vector3> polygon, int axis, ChunkKey first, ChunkKey last, ChunkKey at, float size, List<CellTriangle> into)
    {
        if (axis == 3)
        {
            Emit(polygon, at, into);
            return;
        }
        int from = Get(first, axis), to = Get(last, axis);
        Span<Vector3> rest = stackalloc Vector3[MaxCorners];
        Span<Vector3> below = stackalloc Vector3[MaxCorners];
        Span<Vector3> above = stackalloc Vector3[MaxCorners];
        polygon.CopyTo(rest);
        int n = polygon.Length;
        for (int k = from; k < to; k++)
        {
            ClipAt(rest[..n], axis, (k + 1) * size, below, out int inBelow, above, out int inAbove);
            if (inBelow >= 3) Cut(below[..inBelow], axis + 1, first, last, With(at, axis, k), size, into);
            above[..inAbove].CopyTo(rest);
            n = inAbove;
            if (n < 3) return;
        }
        Cut(rest[..n], axis + 1, first, last, With(at, axis, to), size, into);
    }

    /// <summary>Both sides of a convex polygon cut by the plane where coordinate <paramref name="axis"/> equals <paramref name="plane"/>.</summary>
    static void ClipAt(ReadOnlySpan<Vector3> polygon, int axis, float plane, Span<Vector3> below, out int inBelow, Span<Vector3> above, out int inAbove)
    {
        inBelow = inAbove = 0;
        // Corners within rounding of the plane count as on it, so a face lying (almost) in the plane
        // is not shredded into slivers whose corners flip sides by chance.
        float onPlane = 1e-6f * MathF.Max(1f, MathF.Abs(plane));
        Span<int> side = stackalloc int[polygon.Length];
        bool anyBelow = false, anyAbove = false;
        for (int i = 0; i < polygon.Length; i++)
        {
            float d = Get(polygon[i], axis) - plane;
            side[i] = d < -onPlane ? -1 : d > onPlane ? 1 : 0;
            anyBelow |= side[i] < 0;
            anyAbove |= side[i] > 0;
        }
        if (!anyBelow || !anyAbove)
        {
            // Wholly on one side; a face in the plane goes above, like a corner exactly on it.
            polygon.CopyTo(anyBelow ? below : above);
            if (anyBelow) inBelow = polygon.Length; else inAbove = polygon.Length;
            return;
        }
        for (int i = 0; i < polygon.Length; i++)
        {
            int j = i + 1 == polygon.Length ? 0 : i + 1;
            var p = polygon[i];
            if (side[i] <= 0) below[inBelow++] = p;
            if (side[i] >= 0) above[inAbove++] = p;
            if (side[i] * side[j] < 0)
            {
                var x = Crossing(p, polygon[j], axis, plane);
                below[inBelow++] = x;
                above[inAbove++] = x;
            }
        }
    }

    /// <summary>Where the edge p–q crosses the plane, the same to the last bit whichever way the edge runs.</summary>
    static Vector3 Crossing(Vector3 p, Vector3 q, int axis, float plane)
    {
        // The neighbouring triangle sees the shared edge the other way round: order the ends so both
        // compute the same point and no crack opens between their pieces.
        if (Before(q, p)) (p, q) = (q, p);
        float t = (plane - Get(p, axis)) / (Get(q, axis) - Get(p, axis));
        return With(p + (q - p) * t, axis, plane);
    }

    static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    /// <summary>A fan of triangles over the convex piece, dropping slivers of no area.</summary>
    static void Emit(ReadOnlySpan<Vector3> polygon, ChunkKey at, List<CellTriangle> into)
    {
        for (int i = 1; i + 1 < polygon.Length; i++)
        {
            var a = polygon[0]; var b = polygon[i]; var c = polygon[i + 1];
            if (Vector3.Cross(b - a, c - a) == Vector3.Zero) continue;
            into.Add(new CellTriangle(at, a, b, c));
        }
    }

    static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
    static int Get(ChunkKey k, int axis) => axis switch { 0 => k.X, 1 => k.Y, _ => k.Z };
    static ChunkKey With(ChunkKey k, int axis, int value) => axis switch
    {
        0 => k with { X = value },
        1 => k with { Y = value },
        _ => k with { Z = value },
    };
}
