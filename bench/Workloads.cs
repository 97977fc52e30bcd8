using Kiln;
using Shardforge;

namespace Forgerun.Bench;

public enum MesherWorkload { Solid, Random, Terrain }

/// <summary>
/// The three dense grids the mesher is measured on, built exactly as the workload sheet defines
/// them (cell colour indices 1..255, 0 empty), with the exposed face count each must mesh to.
/// </summary>
public static class Workloads
{
    public static VoxelData Build(MesherWorkload workload) => workload switch
    {
        MesherWorkload.Solid => FromIndices(64, 64, 64, (_, _, _) => 1),
        MesherWorkload.Random => RandomGrid(),
        _ => Terrain(),
    };

    /// <summary>Unit faces between a solid cell and an empty one or the outside: the total quad area of a correct mesh.</summary>
    public static long ExposedFaces(MesherWorkload workload) => workload switch
    {
        MesherWorkload.Solid => 24_576,
        MesherWorkload.Random => 399_658,
        _ => 67_420,
    };

    static VoxelData RandomGrid()
    {
        ulong s = 12345;
        var cells = new byte[64 * 64 * 64];
        for (int i = 0; i < cells.Length; i++)
        {
            s += 0x9E3779B97F4A7C15UL;
            ulong z = s;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            ulong r = z ^ (z >> 31);
            cells[i] = (r & 1) != 0 ? (byte)(1 + ((r >> 8) % 8)) : (byte)0;
        }
        return FromIndices(64, 64, 64, (x, y, z) => cells[x + 64 * (y + 64 * z)]);
    }

    static VoxelData Terrain()
    {
        const int sx = 128, sy = 64, sz = 128;
        var heights = new int[sx, sz];
        for (int x = 0; x < sx; x++)
            for (int z = 0; z < sz; z++)
            {
                double h = 32 + 14 * Math.Sin(0.05 * x) * Math.Cos(0.07 * z) + 9 * Math.Sin(0.031 * (x + 2 * z)) + 4 * Math.Cos(0.19 * x - 0.13 * z);
                heights[x, z] = Math.Clamp((int)Math.Round(h, MidpointRounding.AwayFromZero), 1, 64);
            }
        return FromIndices(sx, sy, sz, (x, y, z) =>
        {
            int h = heights[x, z];
            if (y >= h) return 0;
            if (y < h - 4) return 1;
            if (y < h - 1) return 2;
            return h <= 44 ? 3 : 4;
        });
    }

    static VoxelData FromIndices(int sx, int sy, int sz, Func<int, int, int, int> colourIndex)
    {
        var size = new Int3(sx, sy, sz);
        var blocks = new Voxel[size.Volume];
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    int k = colourIndex(x, y, z);
                    blocks[VoxelIndex.Flat(x, y, z, size)] = k == 0
                        ? new Voxel(new Color(0, 0, 0), false)
                        : new Voxel(new Color(k * 30 % 256, k * 70 % 256, k * 110 % 256), true);
                }
        return new VoxelData(size, blocks);
    }
}
