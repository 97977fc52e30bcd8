using System.Numerics;
using Kiln;

namespace Shardforge.Tests.Fragments;

/// <summary>
/// Carving as its rules read, step by step, kept here as the reference the fast carving must
/// match: a working copy of the grid, the seed rule walking every cell, and a sphere test of every
/// cell per fragment.
/// </summary>
static class LiteralCarving
{
    public static int[][]? Carve(VoxelData grid, float radiusMin, float radiusMax, Func<float, float, float> range)
    {
        var size = grid.Size;
        var copy = new VoxelData(size, new Voxel[grid.Blocks.Length]);
        for (int i = 0; i < copy.Blocks.Length; i++) copy.Blocks[i] = new Voxel(grid.Blocks[i]);
        int cells = copy.Blocks.Length;
        var fragments = new List<int[]>();
        int seed = GetNext(copy);
        int k = 0;
        if (seed != -1)
        {
            while (k < cells)
            {
                float radius = range(radiusMin, radiusMax);
                var sphere = new SimpleSphere(VoxelIndex.To3D(seed, size.X, size.Y), radius);
                var fragment = new List<int>();
                for (int i = 0; i < cells; i++)
                {
                    if (!copy.Blocks[i].active || !sphere.IsInsideSphere(VoxelIndex.To3D(i, size.X, size.Y))) continue;
                    fragment.Add(i);
                    copy.Blocks[i] = new Voxel(new Color(0, 0, 0), false);
                }
                fragments.Add(fragment.ToArray());
                seed = GetNext(copy);
                k++;
                if (seed == -1) break;
            }
        }
        if (k >= cells) return null;
        return fragments.ToArray();
    }

    public static int GetNext(VoxelData temp)
    {
        int chosen = -1;
        Vector3 chosenPosition = default;
        for (int i = 0; i < temp.Blocks.Length; i++)
        {
            if (!temp.Blocks[i].active) continue;
            var p = VoxelIndex.To3D(i, temp.Size.X, temp.Size.Y);
            if (chosen == -1 || Vector3.Min(p, chosenPosition) != chosenPosition)
            {
                chosen = i;
                chosenPosition = p;
            }
        }
        return chosen;
    }
}
