/*
 * Checks the conversion of a parsed model into a voxel grid through
 * VoxToVoxelData.GenerateVoxelData. Model and At build the input in memory, with every voxel's
 * second vector set to (9, 9, 9) and its alpha to 17 unless a test says otherwise. One test covers
 * cells that no voxel fills, one covers index and colour, and one covers the refusal of a position
 * outside the grid.
 */
using System.Numerics;
using Kiln;
using Xunit;

namespace Shardforge.Tests.Data;

public class VoxToVoxelDataTests
{
    static ParsedModel Model(Vector3 size, params ModelVoxel[] voxels) => new(size, voxels.ToList());

    static ModelVoxel At(float x, float y, float z, float r = 255, float g = 0, float b = 0, float a = 17) =>
        new(new Vector3(x, y, z), new Vector3(9, 9, 9), new Color(r, g, b, a));

    [Fact]
    public void A_model_without_voxels_gives_a_full_grid_of_inactive_opaque_black_cells()
    {
        VoxelData data = VoxToVoxelData.GenerateVoxelData(Model(new Vector3(4.0f, 5.0f, 6.0f)));

        Assert.Equal(new Int3(4, 5, 6), data.Size);
        Assert.Equal(120, data.Blocks.Length);
        Assert.All(data.Blocks, v => { Assert.False(v.active); Assert.Equal(Color.Black, v.color); });
    }

    [Fact]
    public void Voxels_land_at_their_flat_index_with_their_colour_and_the_last_duplicate_wins()
    {
        // The size is cut to whole cells, 3.9 to 3. A cell's index is x + 3 * (y + 2 * z), so (2,
        // 1, 1) lands at 11 and (0.7, 0, 1) at 6.
        VoxelData data = VoxToVoxelData.GenerateVoxelData(Model(new Vector3(3.9f, 2, 2),
            At(2, 1, 1, r: 10),
            At(0.7f, 0, 1, g: 127.9f),
            At(2, 1, 1, r: 20, b: 256)));

        Assert.Equal(new Int3(3, 2, 2), data.Size);
        // The blue of 256 comes out as 0 and the alpha of 17 as 1. Red is 20 because the later
        // voxel replaces the earlier one.
        Assert.Equal(new Color(20 / 255f, 0, 0, 1), data.Blocks[11].color);
        Assert.True(data.Blocks[11].active);
        Assert.Equal(new Color(1, 127 / 255f, 0, 1), data.Blocks[6].color);
        Assert.Equal(2, data.Blocks.Count(v => v.active));
    }

    [Theory]
    [InlineData(1, 3, 1, 2, 3, 1, 2)]
    [InlineData(0, 0, -1, 0, 0, -1, 0)]
    [InlineData(1, 0, 0, 4, 0, 0, 4)]
    public void A_voxel_outside_the_grid_logs_a_warning_and_the_error_reaches_the_caller(
        int place, float x, float y, float z, int px, int py, int pz)
    {
        ParsedModel model = Model(new Vector3(3, 2, 4), At(1, 1, 1), At(x, y, z));
        // Dropping the valid first voxel makes the bad one voxel 0, so the warning must report the
        // position in the list.
        if (place == 0) model.voxels.RemoveAt(0);
        using var capture = Log.Capture();

        // The conversion's own refusal, not whatever a write outside the grid would have thrown.
        var error = Assert.Throws<InvalidDataException>(() => VoxToVoxelData.GenerateVoxelData(model));
        Assert.Contains($"({px}, {py}, {pz}) lies outside the model size", error.Message);

        string warning = Assert.Single(capture.Messages(LogLevel.Warning));
        string prefix = $"Error sorting Voxel Array! \n Voxel: {place}, Array Position: {px}/{py}/{pz}";
        Assert.StartsWith(prefix + error.Message, warning);
        Assert.Contains(nameof(VoxToVoxelData.GenerateVoxelData), warning[(prefix + error.Message).Length..]);
    }
}
