/*
 * Checks the small value types behind the grid: how Voxel stores a colour, how VoxelData exposes
 * its cells, how TempBlock compares, and how a cell turns back into a ModelVoxel. Voxel takes
 * components on the 0–255 scale and reads them back as 0–1, so expected values are divided by 255.
 */
using Kiln;
using Xunit;

namespace Shardforge.Tests.Data;

public class VoxelRecordTests
{
    /// <summary>
    /// Components are truncated first and then cut to 8 bits: 255.9 gives 255, while 300 gives 300
    /// - 256 = 44.
    /// </summary>
    [Theory]
    [InlineData(127.9f, 127)]
    [InlineData(255.9f, 255)]
    [InlineData(256f, 0)]
    [InlineData(300f, 44)]
    [InlineData(0.99f, 0)]
    public void Voxel_keeps_the_low_8_bits_of_each_truncated_component(float component, int stored)
    {
        var voxel = new Voxel(new Color(component, component, component, 7f), true);

        Assert.Equal(stored / 255f, voxel.color.R);
        Assert.Equal(stored / 255f, voxel.color.G);
        Assert.Equal(stored / 255f, voxel.color.B);
        // The alpha passed in was 7, but a voxel always reads back as opaque.
        Assert.Equal(1f, voxel.color.A);
        Assert.True(voxel.active);
    }

    [Fact]
    public void GetVoxels_marks_active_cells_in_flat_order()
    {
        var blocks = new Voxel[4];
        blocks[1].active = true;
        blocks[3] = new Voxel(new Color(9, 9, 9), true);
        blocks[2].color = Color.White; // an empty cell may keep a colour

        // The active flag decides, not the colour, so the white cell 2 still counts as 0.
        Assert.Equal([0, 1, 0, 1], new VoxelData(new Int3(2, 2, 1), blocks).GetVoxels());
    }

    [Fact]
    public void VoxelData_copies_share_one_cell_array()
    {
        var a = new VoxelData(new Int3(1, 1, 1), new Voxel[1]);
        var b = a;
        // Writing through one copy changes the other, so a caller that needs an independent grid
        // must copy the array itself.
        b.Blocks[0].active = true;

        Assert.True(a.Blocks[0].active);
    }

    /// <summary>
    /// The colour pairs put the tolerance between 5e-6 and 2e-5. The last row shows that two zero
    /// normals do not make different colours equal.
    /// </summary>
    public static TheoryData<TempBlock, TempBlock, bool> EqualsCases()
    {
        var red = new Color(1, 0, 0, 1);
        return new()
        {
            { new(red, 1, 1), new(red, 0, 1), true },                       // active is not compared
            { new(red, 0, 1), new(red, 0, -1), false },                     // opposite sides
            { new(red, 0, 1), new(new Color(1, 5e-6f, 0, 1), 0, 1), true }, // within the tolerance
            { new(red, 0, 1), new(new Color(1, 2e-5f, 0, 1), 0, 1), false },
            { new(red, 0, 0), new(default, 0, 0), false },
        };
    }

    [Theory]
    [MemberData(nameof(EqualsCases))]
    public void TempBlock_Equals_compares_normal_and_colour_within_tolerance(TempBlock a, TempBlock b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
        // Equal blocks must share a hash even when they differ in active or slightly in colour, so
        // the hash must not depend on those differences.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void TempBlock_ToString_writes_colour_active_and_normal()
    {
        var block = new TempBlock(new Color(1, 0.5f, 0.25f, 1), 1, -1);

        Assert.Equal("Color: RGBA(1.000, 0.500, 0.250, 1.000), Active: 1, Normal: -1", block.ToString());
    }

    [Fact]
    public void ModelVoxel_built_from_a_cell_uses_the_255_scale_and_no_global_position()
    {
        // The cell holds 51 as 0.2, and the model voxel scales it back to 51, with the opaque
        // alpha becoming 255.
        var voxel = new ModelVoxel(new System.Numerics.Vector3(1, 2, 3), new Voxel(new Color(51, 102, 255), true));

        Assert.Equal(new Color(51, 102, 255, 255), voxel.color);
        Assert.Equal(System.Numerics.Vector3.Zero, voxel.globalPosition);
    }
}
