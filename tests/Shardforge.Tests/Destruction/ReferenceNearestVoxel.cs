using System.Numerics;

namespace Shardforge.Tests.Destruction;

/// <summary>
/// The nearest-voxel rule as a plain scan over every cell in index order: a cell replaces the best
/// only when its squared distance is strictly smaller, starting from 999; the best is refused when
/// none was found or its root exceeds the radius. The bounded search must return exactly this.
/// Also linked into the benchmarks, which time the search against it.
/// </summary>
static class ReferenceNearestVoxel
{
    public static int FullScan(in VoxelData grid, Vector3 point, float maxDistance)
    {
        var blocks = grid.Blocks;
        float best = 999f;
        int bestIndex = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            if (!blocks[i].active) continue;
            var p = VoxelIndex.To3D(i, grid.Size.X, grid.Size.Y);
            float dx = point.X - p.X, dy = point.Y - p.Y, dz = point.Z - p.Z;
            float d2 = dx * dx + dy * dy + dz * dz;
            if (d2 < best)
            {
                best = d2;
                bestIndex = i;
            }
        }
        if (best == 999f || MathF.Sqrt(best) > maxDistance) return -1;
        return bestIndex;
    }
}
