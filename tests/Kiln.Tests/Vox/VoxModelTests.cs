/*
 * Checks the data types behind the reader without parsing a file: the size limits of VoxModel, how
 * it places a voxel in the world, the algebra of rotation bytes, and the default palette.
 */
using System.Numerics;
using Kiln.Vox;
using Xunit;

namespace Kiln.Tests.Vox;

public class VoxModelTests
{
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(257, 1, 1)]
    [InlineData(1, -1, 1)]
    [InlineData(1, 1, 300)]
    public void Size_outside_1_to_256_is_refused(int x, int y, int z) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxModel(x, y, z));

    [Fact]
    public void Global_position_turns_about_the_floored_half_size_then_translates()
    {
        var model = new VoxModel(4, 5, 6) { Translation = new Vector3(10, 20, 30), Rotation = 17 };

        // Pivot (2, 2, 3): voxel (3, 4, 5) sits at (1, 2, 2); a quarter turn about z gives (-2, 1, 2).
        Assert.Equal(new Vector3(8, 21, 32), model.GlobalPosition(new VoxVoxel(3, 4, 5, 1)));
        // Without a turn only the pivot and the translation count: (0, 0, 0) - (2, 2, 3) + (10,
        // 20, 30) = (8, 18, 27).
        model.Rotation = VoxRotation.Identity;
        Assert.Equal(new Vector3(8, 18, 27), model.GlobalPosition(new VoxVoxel(0, 0, 0, 1)));
    }

    [Fact]
    public void Rotation_bytes_compose_like_the_matrices_they_stand_for()
    {
        // A valid byte picks an axis order and a sign for each axis: 6 orders times 8 sign choices
        // give 48.
        var valid = Enumerable.Range(0, 128).Select(i => (byte)i).Where(VoxRotation.IsValid).ToList();
        Assert.Equal(48, valid.Count);
        var v = new Vector3(1, 2, 3);
        foreach (byte a in valid)
        {
            // Exact comparison works because the matrix entries are 0, 1 or -1 and the vector
            // holds small whole numbers.
            Assert.Equal(VoxRotation.Apply(a, v), Vector3.Transform(v, VoxRotation.ToMatrix(a)));
            // Fixes the order of Combine: the second argument turns the vector first, then the
            // first one does.
            foreach (byte b in valid)
                Assert.Equal(VoxRotation.Apply(a, VoxRotation.Apply(b, v)), VoxRotation.Apply(VoxRotation.Combine(a, b), v));
        }
        Assert.Equal(VoxRotation.Identity, VoxRotation.Combine(VoxRotation.Identity, VoxRotation.Identity));
        Assert.Equal(new Vector3(0, 1, 0), VoxRotation.Apply(17, Vector3.UnitX));
        Assert.Throws<ArgumentException>(() => VoxRotation.Apply(3, v));
        Assert.Throws<ArgumentException>(() => new VoxModel(1, 1, 1).Rotation = 0);
    }

    [Fact]
    public void Default_palette_holds_the_format_colours_and_is_never_shared()
    {
        var palette = VoxPalette.Default;
        Assert.Equal(Color.Clear, palette[0]);
        Assert.Equal(Color.White, palette[1]);
        Assert.Equal(Color.FromHex("ffffccff"), palette[2]);
        Assert.Equal(Color.FromHex("005500ff"), palette[232]);
        Assert.Equal(Color.FromHex("111111ff"), palette[255]);

        // Changing this palette must affect neither a later Default nor the palette of a new
        // VoxFile.
        palette[1] = Color.Black;
        Assert.Equal(Color.White, VoxPalette.Default[1]);
        Assert.Equal(Color.White, new VoxFile().Palette[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => palette[256]);
        Assert.Throws<ArgumentOutOfRangeException>(() => palette[-1] = Color.White);
    }
}
