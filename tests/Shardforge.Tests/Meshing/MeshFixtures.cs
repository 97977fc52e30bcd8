using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Meshing;

public enum BuilderKind { Normal, NormalParallel, Fast, FastParallel, Safe }

/// <summary>One quad as a mesh holds it, comparable by value.</summary>
public readonly record struct Quad(Vector3 BottomLeft, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight, Color Color, int Normal)
{
    public static Quad From(MeshQuad q) => new(q.bottomLeft, q.topLeft, q.topRight, q.bottomRight, q.mask.color, q.mask.normal);

    public float Width => (TopLeft - BottomLeft).Length();
    public float Height => (BottomRight - BottomLeft).Length();
}

static class MeshFixtures
{
    public static readonly BuilderKind[] AllKinds = Enum.GetValues<BuilderKind>();

    public static TheoryData<BuilderKind> Kinds() => new(AllKinds);

    public static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>A grid whose cell (x, y, z) is solid in the colour <paramref name="cell"/> returns, or empty for null.</summary>
    public static VoxelData Grid(int sx, int sy, int sz, Func<int, int, int, Color?> cell)
    {
        var size = new Int3(sx, sy, sz);
        var blocks = new Voxel[size.Volume];
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    Color? c = cell(x, y, z);
                    // Empty cells keep a colour on purpose: only `active` may decide.
                    blocks[x + sx * (y + sy * z)] = new Voxel { color = c ?? Blue, active = c.HasValue };
                }
        return new VoxelData(size, blocks);
    }

    /// <summary>
    /// Random cells. With <paramref name="nearShades"/> the colours include near-equal ones: shades
    /// 6e-6 apart count as equal to their neighbours but the ends of a chain of them do not, which
    /// only a merge that compares every cell with the quad's first cell gets right. Without, the
    /// colours are the converter's (0..255 steps), the ones the mesher compares as packed keys.
    /// </summary>
    public static VoxelData RandomGrid(int seed, int sx, int sy, int sz, double fill = 0.55, bool nearShades = true)
    {
        var random = new Random(seed);
        Color[] palette = nearShades
            ?
            [
                new(0.2f, 0.4f, 0.6f, 1), new(0.2f, 0.4f + 6e-6f, 0.6f, 1), new(0.2f, 0.4f + 12e-6f, 0.6f, 1),
                new(0.9f, 0.1f, 0.1f, 1), new(0.1f, 0.8f, 0.2f, 1),
            ]
            : [.. new[] { (10, 20, 30), (10, 21, 30), (200, 0, 255), (0, 0, 0), (255, 255, 255) }.Select(c => new Voxel(new Color(c.Item1, c.Item2, c.Item3), true).color)];
        return Grid(sx, sy, sz, (_, _, _) => random.NextDouble() < fill ? palette[random.Next(4) == 0 ? random.Next(palette.Length) : random.Next(3)] : null);
    }

    public static VoxelData Checkerboard(int sx, int sy, int sz) => Grid(sx, sy, sz, (x, y, z) => (x + y + z) % 2 == 0 ? Red : null);

    /// <summary>The (12N, 6N, 12N, 12N) sizes the voxel object passes.</summary>
    public static (int, int, int, int) MeshIndexes(VoxelData grid)
    {
        int n = grid.Size.Volume;
        return (12 * n, 6 * n, 12 * n, 12 * n);
    }

    public static Mesh? Build(BuilderKind kind, VoxelData grid, bool use32BitInt = true) => Build(kind, grid, MeshIndexes(grid), use32BitInt);

    public static Mesh? Build(BuilderKind kind, VoxelData grid, (int, int, int, int) meshIndexes, bool use32BitInt)
    {
        switch (kind)
        {
            case BuilderKind.Safe:
            {
                using var builder = new MeshBuilderSafe();
                builder.StartMeshDrawing(grid, Allocator.Persistent);
                return builder.GetVoxelObject(use32BitInt);
            }
            case BuilderKind.Normal or BuilderKind.NormalParallel:
            {
                using var builder = new MeshBuilder();
                builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, kind == BuilderKind.NormalParallel);
                return builder.GetVoxelObject(use32BitInt);
            }
            default:
            {
                using var builder = new MeshBuilderParallel();
                builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, kind == BuilderKind.FastParallel);
                return builder.GetVoxelObject(use32BitInt);
            }
        }
    }

    /// <summary>The quads of a mesh in mesh order, read back from its per-quad layout.</summary>
    public static List<Quad> Quads(Mesh mesh)
    {
        var quads = new List<Quad>();
        for (int i = 0; i < mesh.Vertices.Length / 4; i++)
        {
            int b = 4 * i;
            Vector3[] v = mesh.Vertices;
            int normal = b + 2 - mesh.Indices[6 * i + 1];
            quads.Add(new Quad(v[b], v[b + 2], v[b + 3], v[b + 1], mesh.Colors[b], normal));
        }
        return quads;
    }

    public static List<Quad> Reference(VoxelData grid) => ReferenceMesher.Mesh(grid).Select(Quad.From).ToList();

    public static IEnumerable<Quad> Sorted(IEnumerable<Quad> quads) =>
        quads.OrderBy(q => q.BottomLeft.X).ThenBy(q => q.BottomLeft.Y).ThenBy(q => q.BottomLeft.Z)
             .ThenBy(q => q.TopRight.X).ThenBy(q => q.TopRight.Y).ThenBy(q => q.TopRight.Z).ThenBy(q => q.Normal);
}
