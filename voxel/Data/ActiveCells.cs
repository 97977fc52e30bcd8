namespace Shardforge;

/// <summary>
/// Which cells of a grid hold a voxel, copied from the grid at one moment: a bit per cell and the
/// count of voxels. What a fragment file is checked against (its fragments may only name the
/// voxels of their model), and small enough to hand to a worker while the grid itself goes on
/// changing.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> immutable once made; any thread may read it.</para>
/// </remarks>
public sealed class ActiveCells
{
    readonly ulong[] bits;

    ActiveCells(Int3 size, ulong[] bits, long count)
    {
        Size = size;
        this.bits = bits;
        Count = count;
    }

    /// <summary>Size of the grid the flags were copied from.</summary>
    public Int3 Size { get; }

    /// <summary>Cells of that grid, active or not.</summary>
    public long CellCount => (long)Size.X * Size.Y * Size.Z;

    /// <summary>Cells that hold a voxel.</summary>
    public long Count { get; }

    /// <summary>The active flags of <paramref name="grid"/> as they are now; later changes of the grid are not seen.</summary>
    public static ActiveCells Of(VoxelData grid)
    {
        var blocks = grid.Blocks ?? throw new ArgumentException("the grid has no cell array", nameof(grid));
        var size = grid.Size;
        if (size.X < 0 || size.Y < 0 || size.Z < 0 || (long)size.X * size.Y * size.Z != blocks.Length)
            throw new ArgumentException($"the grid of size {size} holds {blocks.Length} cells", nameof(grid));
        var bits = new ulong[(blocks.Length + 63) >> 6];
        long count = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            if (!blocks[i].active) continue;
            bits[i >> 6] |= 1UL << (i & 63);
            count++;
        }
        return new ActiveCells(size, bits, count);
    }

    /// <summary>Whether flat index <paramref name="index"/> is a cell of the grid that holds a voxel.</summary>
    public bool IsActive(long index) => (ulong)index < (ulong)CellCount && (bits[index >> 6] & 1UL << (int)(index & 63)) != 0;
}
