namespace Shardforge;

/// <summary>
/// The voxel grid of one model: <see cref="Size"/> cells per axis and <see cref="Blocks"/> in flat
/// index order (cell (x, y, z) at x + Size.X × (y + Size.Y × z), see <see cref="VoxelIndex"/>).
/// Copies of this value share one <see cref="Blocks"/> array: the owner of the grid keeps it alive,
/// and workers that need a stable snapshot copy the cells themselves.
/// </summary>
public struct VoxelData
{
    public Int3 Size;
    public Voxel[] Blocks;

    /// <summary>Stores both; the array is not copied.</summary>
    public VoxelData(Int3 length, Voxel[] blocks)
    {
        Size = length;
        Blocks = blocks;
    }

    /// <summary>One entry per cell in flat index order: 1 for an active cell, else 0.</summary>
    public readonly int[] GetVoxels()
    {
        var result = new int[Blocks.Length];
        for (int i = 0; i < result.Length; i++) result[i] = Blocks[i].active ? 1 : 0;
        return result;
    }
}
