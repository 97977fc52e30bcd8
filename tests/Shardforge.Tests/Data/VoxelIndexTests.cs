/*
 * Checks the conversion between cells and flat indices, with x running fastest, then y, then z,
 * and the componentwise minimum built on it. The same cases go through each overload, so the float
 * and integer forms must agree.
 */
using System.Numerics;
using Xunit;

namespace Shardforge.Tests.Data;

public class VoxelIndexTests
{
    /// <summary>
    /// By hand, (7, 0, 3) in 8×1×4 gives 7 + 8 × (0 + 1 × 3) = 31. The 256³ row ends at 2²⁴ - 1,
    /// still within the whole numbers a float holds exactly.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, 3, 2, 2, 11)]
    [InlineData(0, 0, 0, 3, 2, 2, 0)]
    [InlineData(255, 255, 255, 256, 256, 256, 16_777_215)]
    [InlineData(7, 0, 3, 8, 1, 4, 31)]
    public void To1D_and_To3D_map_cells_and_flat_indices_both_ways(int x, int y, int z, int sx, int sy, int sz, int flat)
    {
        var cell = new Vector3(x, y, z);

        Assert.Equal(flat, VoxelIndex.To1D(cell, new Int3(sx, sy, sz)));
        Assert.Equal(flat, VoxToVoxelData.To1D(cell, new Vector3(sx, sy, sz)));
        Assert.Equal(flat, VoxelIndex.Flat(x, y, z, new Int3(sx, sy, sz)));
        // The way back needs no z size, because z is what remains after dividing by a full layer.
        Assert.Equal(cell, VoxelIndex.To3D(flat, sx, sy));
    }

    [Fact]
    public void To1D_truncates_fractional_coordinates_toward_zero()
    {
        Assert.Equal(11, VoxelIndex.To1D(new Vector3(2.7f, 1, 1), new Int3(3, 2, 2)));
    }

    [Fact]
    public void Every_flat_index_of_a_grid_round_trips()
    {
        var size = new Int3(5, 3, 4);
        for (int i = 0; i < size.Volume; i++) Assert.Equal(i, VoxelIndex.To1D(VoxelIndex.To3D(i, size.X, size.Y), size));
    }

    [Fact]
    public void GetMinV3_and_GetMinV3I_take_the_componentwise_minimum()
    {
        var size = new Int3(4, 4, 4);
        // Each voxel supplies the minimum of a different axis, so the expected (1, 1, 0) is none
        // of the three positions.
        ModelVoxel[] voxels = [new(new Vector3(3, 1, 2), Kiln.Color.White), new(new Vector3(1, 2, 3), Kiln.Color.White), new(new Vector3(2, 3, 0), Kiln.Color.White)];
        int[] indices = voxels.Select(v => VoxelIndex.To1D(v.position, size)).ToArray();

        Assert.Equal(new Vector3(1, 1, 0), VoxelIndex.GetMinV3(voxels));
        Assert.Equal(new Vector3(1, 1, 0), VoxelIndex.GetMinV3I(indices, size));
        Assert.Throws<ArgumentException>(() => VoxelIndex.GetMinV3([]));
        Assert.Throws<ArgumentException>(() => VoxelIndex.GetMinV3I([], size));
    }
}
