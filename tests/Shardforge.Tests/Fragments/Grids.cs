using Kiln;

namespace Shardforge.Tests.Fragments;

/// <summary>Small grids for the fragment tests.</summary>
static class Grids
{
    /// <summary>A grid of <paramref name="size"/> whose cells are active where <paramref name="active"/> says, each with a colour of its own.</summary>
    public static VoxelData Make(Int3 size, Func<int, int, int, bool> active)
    {
        var blocks = new Voxel[size.Volume];
        for (int z = 0, i = 0; z < size.Z; z++)
            for (int y = 0; y < size.Y; y++)
                for (int x = 0; x < size.X; x++, i++)
                    blocks[i] = new Voxel(new Color(40 + x * 7 % 200, 40 + y * 11 % 200, 40 + z * 13 % 200), active(x, y, z));
        return new VoxelData(size, blocks);
    }

    public static VoxelData Solid(int x, int y, int z) => Make(new Int3(x, y, z), (_, _, _) => true);

    /// <summary>A random grid: each cell active with probability <paramref name="fill"/>.</summary>
    public static VoxelData Random(Random random, Int3 size, double fill) =>
        Make(size, (_, _, _) => random.NextDouble() < fill);
}
